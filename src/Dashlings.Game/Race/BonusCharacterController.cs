using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>The bonus crowd: spawns, lists and steers the crowd runners and feeds the camera's target group.</summary>
public sealed class BonusCharacterController : Behaviour
{
    public static BonusCharacterController? instance;

    static BonusCharacterController() => StaticState.Register(() => instance = null);

    public int characters = 20;
    public List<BonusCharacter> bonusCharacters = new();
    public TargetGroup? targetGroup;
    public Template? bonusCharacterPrefab;
    public Transform[] spawnPoints = Array.Empty<Transform>();

    protected override void Awake()
    {
        instance = this;
        targetGroup = World.FindObjectOfType<TargetGroup>();
        SpawnCharacters();
    }

    private void SpawnCharacters()
    {
        if (bonusCharacterPrefab == null) { World.Log.Error("BonusCharacterController: no crowd runner template"); return; }
        for (int i = 0; i < characters; i++)
        {
            var runner = World.Instantiate(bonusCharacterPrefab, Transform);
            var bc = runner.GetBehaviour<BonusCharacter>();
            if (bc == null) { World.Log.Error("BonusCharacterController: crowd runner template has no BonusCharacter"); continue; }
            bonusCharacters.Add(bc);
            if (targetGroup != null) targetGroup.AddMember(runner.Transform, 1f, 4f);
            var cc = runner.GetBehaviour<CharacterController>();
            if (cc != null && i < spawnPoints.Length && spawnPoints[i] != null) cc.offset = spawnPoints[i].LocalPosition;
        }
    }

    public void Move(bool value)
    {
        for (int i = 0; i < bonusCharacters.Count; i++) bonusCharacters[i].Move(value);
    }

    public void ChangeCameraTarget()
    {
        if (bonusCharacters.Count == 0)
        {
            if (GameManager.instance != null) GameManager.instance.StartGameOver();
            return;
        }
        if (CameraController.instance != null)
            CameraController.instance.SetTarget(bonusCharacters[bonusCharacters.Count / 2].Transform);
    }
}
