/*
 * Runs the skin shop's browsing and remembers the chosen skin. Awake dresses the display figure,
 * loads the skins and shows the stored one; the arrows then call ChangeSkin, which moves the
 * selection and refills the cards through SelectSkin. Only an owned skin goes on to the figure,
 * the glow and the saved settings.
 */
using Dashlings.Platform;
using Dashlings.Game.Race;

namespace Dashlings.Game.Skins;

/// <summary>Browses the skin list in three holders and equips owned skins on the display figure.</summary>
public sealed class SkinShopManager : Behaviour
{
    /// <summary>
    /// Previous, current and next card, in that order.
    /// </summary>
    public UISkinHolder[] skinHolders = new UISkinHolder[3];
    public List<CharacterInfo> skinList = new();
    public SpriteRenderer[] characterGlow = Array.Empty<SpriteRenderer>();
    public AudioClip? swipe;
    public CharacterSkin? character;
    /// <summary>
    /// Index of the skin on the middle card. It may be a locked one, so it can differ from the
    /// saved index.
    /// </summary>
    public int selected;
    public Animator? anim;
    public AudioSource? audioSource;

    protected override void Awake()
    {
        audioSource = GetBehaviour<AudioSource>();
        anim = GetBehaviour<Animator>();
        character = World.FindObjectOfType<CharacterSkin>();
        // Init finds the figure's mesh and loads its skins before anything here dresses it.
        if (character != null) character.Init();
        skinList.AddRange(SkinList.Load(World));
        selected = World.Settings.GetInt(SavedProgress.SelectedSkin, 0);
        // SkinList.Load returns at least one skin, so index 0 is valid as the fallback.
        if (selected < 0 || selected >= skinList.Count)
        {
            World.Log.Error("stored skin index " + selected + " is outside the skin list; the shop shows the first skin");
            selected = 0;
        }
        SelectSkin(selected);
        TintGlow(skinList[selected]);
    }

    /// <summary>
    /// Only refreshes the cards and plays the swipe; it neither moves the selection nor saves. The
    /// id must be within the list. Side cards without a neighbour are hidden: with 5 skins, id 4
    /// hides the next card and shows skin 3 as previous.
    /// </summary>
    public void SelectSkin(int id)
    {
        if (anim != null) anim.SetTrigger("Swipe");
        if (audioSource != null) audioSource.PlayOneShot(swipe);
        var prev = skinHolders.Length > 0 ? skinHolders[0] : null;
        var cur = skinHolders.Length > 1 ? skinHolders[1] : null;
        var next = skinHolders.Length > 2 ? skinHolders[2] : null;
        if (prev != null)
        {
            if (id < 1) prev.SceneObject.SetActive(false);
            else { prev.SceneObject.SetActive(true); prev.SetSkin(skinList[id - 1]); }
        }
        if (cur != null) cur.SetSkin(skinList[id]);
        if (next != null)
        {
            if (id >= skinList.Count - 1) next.SceneObject.SetActive(false);
            else { next.SceneObject.SetActive(true); next.SetSkin(skinList[id + 1]); }
        }
    }

    public void ChangeSkin(int amount)
    {
        int n = selected + amount;
        // A step past either end is ignored, without wrapping round and without a swipe.
        if (n < 0 || n > skinList.Count - 1) return;
        selected = n;
        SelectSkin(n);
        var skin = skinList[n];
        // A locked skin can be looked at, but the figure and the saved choice stay with the last
        // owned one.
        if (!IsOwned(World, skin)) return;
        World.Settings.SetString(SavedProgress.SkinSelectedName, skin.name);
        if (character != null) character.SetUp(skin);
        TintGlow(skinList[selected]);
        // The index is what Awake and CharacterSkin read back at the next start.
        World.Settings.SetInt(SavedProgress.SelectedSkin, selected);
    }

    /// <summary>
    /// Uses the highlight colour at a fixed opacity of 0.3 and skips empty entries.
    /// </summary>
    private void TintGlow(CharacterInfo skin)
    {
        var c = skin.skinMaterial.GetColor("_ColorHigh");
        foreach (var g in characterGlow) if (g != null) g.Color = new Color(c.r, c.g, c.b, 0.3f);
    }

    /// <summary>
    /// A skin with no stored state reads as 0 and counts as locked unless it is free from the
    /// start.
    /// </summary>
    public static bool IsOwned(World world, CharacterInfo skin) =>
        skin.isPreUnlocked || world.Settings.GetInt(SavedProgress.SkinStateKey(skin.name), 0) == 1;
}
