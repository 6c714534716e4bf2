/*
 * Moves a HUD marker by its anchors: Awake fixes the row, SetUp gives it a runner and a look, and
 * Update copies the runner's normalised path position to the horizontal anchor. Until SetUp has
 * supplied a target, Update does nothing.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;

namespace Dashlings.Game.Ui;

/// <summary>One runner's marker on the HUD, sliding left to right as the runner travels its path.</summary>
public sealed class Tracker : Behaviour
{
    public Image? image;
    public float value;
    public Vector2 minAnchor;
    public Vector2 maxAnchor;
    public CharacterController? target;
    public AnchoredRect? anchorRect;

    protected override void Awake()
    {
        anchorRect = GetBehaviour<AnchoredRect>();
        var gm = GameManager.instance;
        int n = gm != null ? gm.players.Count : 0;
        // The row depends on how many players are registered when this marker wakes: none gives
        // 0.3, one gives 0.6, two give 0.9.
        float row = 0.3f + 0.3f * n;
        minAnchor.Y = row;
        maxAnchor.Y = row;
    }

    public void SetUp(CharacterController newTarget, CharacterInfo? skin, float sizeMultiplyier)
    {
        target = newTarget;
        if (image != null && skin != null)
        {
            image.Sprite = skin.icon;
            image.Color = skin.skinMaterial.GetColor("_ColorHigh");
        }
        Transform.LocalScale = Vector3.One * sizeMultiplyier;
    }

    protected override void Update()
    {
        if (target == null || anchorRect == null) return;
        float v = target.GetCurrentPosNormilized();
        value = v;
        minAnchor.X = maxAnchor.X = v;
        // Equal minimum and maximum anchors pin the marker to a point, so it slides without
        // stretching.
        anchorRect.AnchorMin = new Vector2(v, minAnchor.Y);
        anchorRect.AnchorMax = new Vector2(v, maxAnchor.Y);
        anchorRect.AnchoredPosition = Vector2.Zero;
    }
}
