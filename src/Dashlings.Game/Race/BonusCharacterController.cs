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

    /// <summary>Runners a row of the crowd as it stands at the finish, and the room between neighbours.</summary>
    public const int SpreadColumns = 5;
    public const float SpreadSpacing = 1.35f;

    private GameOverAction? spreadAction;
    private readonly List<BonusCharacter> order = new();
    private static readonly Comparison<BonusCharacter> FrontToBack = static (a, b) => OffsetOf(b).Z.CompareTo(OffsetOf(a).Z);
    private static readonly IComparer<BonusCharacter> LeftToRight = Comparer<BonusCharacter>.Create(static (a, b) => OffsetOf(a).X.CompareTo(OffsetOf(b).X));

    private static System.Numerics.Vector3 OffsetOf(BonusCharacter b) => b.characterController != null ? b.characterController.offset : default;

    protected override void Awake()
    {
        instance = this;
        targetGroup = World.FindObjectOfType<TargetGroup>();
        SpawnCharacters();
    }

    protected override void OnEnable() => GameManager.OnGameOver += spreadAction ??= Spread;

    protected override void OnDisable() => GameManager.OnGameOver -= spreadAction;

    /// <summary>
    /// The crowd that made it stands in rows as it stops: a single file seen from the front reads as one
    /// figure with many arms. From the front back, every <see cref="SpreadColumns"/> runners make a row at
    /// the place of its foremost one, side by side in the order they had from left to right.
    /// </summary>
    public void Spread()
    {
        int n = bonusCharacters.Count;
        order.Clear();
        order.AddRange(bonusCharacters);
        order.Sort(FrontToBack);
        for (int start = 0; start < n; start += SpreadColumns)
        {
            int k = Math.Min(SpreadColumns, n - start);
            float z = OffsetOf(order[start]).Z;
            order.Sort(start, k, LeftToRight);
            // Every other row half a place over, so the row behind shows between the heads in front.
            float shift = (start / SpreadColumns & 1) * 0.5f * SpreadSpacing;
            for (int j = 0; j < k; j++)
                order[start + j].spreadGoal = new System.Numerics.Vector3((j - 0.5f * (k - 1)) * SpreadSpacing + shift, 0f, z);
        }
        order.Clear();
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
