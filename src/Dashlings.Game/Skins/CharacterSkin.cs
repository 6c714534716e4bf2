using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Skins;

/// <summary>Dresses a runner (or the shop's display figure) in the selected skin or a random one.</summary>
public sealed class CharacterSkin : Behaviour
{
    public bool randomSkin = true;
    public CharacterInfo? skin;
    public SkinnedMeshRenderer? skinnedMesh;
    public List<CharacterInfo> skinList = new();
    public CharacterSkin? character;
    public int selected;

    public void Init()
    {
        skinnedMesh = SceneObject.GetBehaviourInChildren<SkinnedMeshRenderer>();
        if (skinList.Count == 0) InitSkinList();
        if (randomSkin) RandomSkin();
        else SetUp(SkinAt(selected));
    }

    /// <summary>Reads the skin list now (a runner built ahead for later, so that waking it reads nothing).</summary>
    public void LoadSkins()
    {
        if (skinList.Count == 0) InitSkinList();
    }

    private CharacterInfo? SkinAt(int index)
    {
        if (skinList.Count == 0) return null;
        if (index < 0 || index >= skinList.Count)
        {
            // A stored index from another build of the skin list: wear the first skin rather than fail.
            World.Log.Error("stored skin index " + index + " is outside the skin list (" + skinList.Count + " skins); using the first skin");
            return skinList[0];
        }
        return skinList[index];
    }

    private void InitSkinList()
    {
        skinList.AddRange(SkinList.Load(World));
        selected = World.Settings.GetInt(SavedProgress.SelectedSkin, 0);
    }

    public void RandomSkin()
    {
        if (skinList.Count == 0) InitSkinList();
        SetUp(skinList[World.Random.Range(0, skinList.Count)]);
    }

    public void SetUp(CharacterInfo? newSkin)
    {
        if (newSkin != null) skin = newSkin;
        if (skin == null) return;
        if (skinnedMesh == null) skinnedMesh = SceneObject.GetBehaviourInChildren<SkinnedMeshRenderer>();
        if (skinnedMesh != null) skinnedMesh.Material = skin.skinMaterial;
    }
}
