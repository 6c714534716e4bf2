/*
 * Assembles the home screen's skin shop in code and wires its buttons to the manager that does the
 * browsing. Create builds an inactive host holding the animator, manager and swipe look, with the
 * panel as its child; Card builds each of the three cards. A separate starter object later
 * activates the host, which wakes the manager, and then hands it the swipe sound. From then on an
 * arrow press goes to ChangeSkin, which fills the cards and fires the trigger of the shared
 * animator controller.
 */
using Dashlings.Game.Sounds;
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Icons;
using Dashlings.Game.Skins;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>The parts of the skin shop.</summary>
public sealed record SkinShopParts(
    SkinShopManager Manager, SceneObject Panel, UISkinHolder[] Holders, Button Left, Button Right, Button Close, Button[] BuyButtons);

/// <summary>
/// The skin shop panel along the bottom of the home screen: three cards (previous, current,
/// next) between arrow buttons. A locked card shows its price with a coin and a lock overlay
/// that is itself the buy button. The display figure stands above the panel in the 3D view.
/// </summary>
public static class SkinShop
{
    /// <summary>
    /// ShopSwipeLook compares the running state's name with SwipeState to decide when to pop the
    /// cards.
    /// </summary>
    public const string IdleState = "Idle";
    public const string SwipeState = "Swipe";
    /// <summary>
    /// SkinShopManager.SelectSkin sets this trigger by the literal "Swipe", so a new value here has
    /// to be changed there too.
    /// </summary>
    public const string SwipeTrigger = "Swipe";
    /// <summary>The panel's top edge above the bottom of the screen: keep the display figure above it.</summary>
    public const float PanelTop = 720f;

    /// <summary>
    /// Full size of a card. Side cards keep this size and are scaled by SideScale, so they are
    /// drawn 187.2 by 244.8.
    /// </summary>
    private static readonly Vector2 CardSize = new(260f, 340f);
    private const float SideScale = 0.72f;

    /// <summary>
    /// Built on the first read of Controller and shared by later shops until the registered reset
    /// clears it.
    /// </summary>
    private static AnimatorController? controller;

    static SkinShop() => StaticState.Register(static () => controller = null);

    /// <summary>
    /// The states only supply timing: Idle loops, and Swipe runs for 0.28 s while ShopSwipeLook
    /// turns its progress into a size.
    /// </summary>
    public static AnimatorController Controller
    {
        get
        {
            if (controller != null) return controller;
            var c = new AnimatorController("Skin Shop");
            c.AddTrigger(SwipeTrigger);
            var idle = c.AddState(IdleState, new AnimationClip("shop idle", 1f, loop: true));
            var swipe = c.AddState(SwipeState, new AnimationClip("shop swipe", 0.28f));
            c.DefaultState = idle;
            // Starts from whichever state is playing. Allowing a transition to itself lets a
            // second press during the 0.28 s restart the swipe.
            var t = c.AddAnyStateTransition(swipe).WhenTrigger(SwipeTrigger).WithDuration(0f);
            t.CanTransitionToSelf = true;
            // Exit time 1 lets the swipe clip play to its end before Idle returns; without this
            // transition the state would stay on Swipe.
            c.AddTransition(swipe, idle).WithExitTime(1f).WithDuration(0f);
            return controller = c;
        }
    }

    /// <summary>
    /// Builds the shop under <paramref name="parent"/>: the manager (it dresses the display figure
    /// on the scene's first frame) and the panel, hidden until opened.
    /// </summary>
    public static SkinShopParts Create(World world, Transform parent, SoundManager? sounds, SpriteRenderer[]? characterGlow)
    {
        // Filled inside the callback, so the return below relies on Construct having run it by
        // then.
        SkinShopParts parts = null!;
        world.Construct(() =>
        {
            var host = world.CreateObject("Skin Shop", parent);
            // Kept inactive so that the manager's Awake waits for ShopStarter; by then its holders
            // and glow sprites are set and the display figure can be found.
            host.SetActive(false);
            var animator = host.AddBehaviour<Animator>();
            animator.Controller = Controller;

            // 180 and PanelTop - 180 = 540 add up to PanelTop, so the panel follows that constant.
            var panelRect = Kit.Band(host.Transform, "Shop Panel", 0f, 180f, PanelTop - 180f, 20f);
            Kit.Panel(panelRect);
            var panel = panelRect.SceneObject;
            // Only the panel is hidden here and by the close button; the host is switched
            // separately, so the manager can wake and dress the figure while the shop is closed.
            panel.SetActive(false);

            var title = Kit.Rect(panelRect.Transform, "Title", new Vector2(0f, 1f), new Vector2(40f, -20f), new Vector2(500f, 90f));
            Kit.Label(title, "Skins", Palette.ButtonSize, Palette.Ink, TextAlign.Left);

            var close = Kit.RoundButton(panelRect.Transform, "Close Shop", ButtonStyle.Secondary, new Vector2(1f, 1f), new Vector2(-16f, 50f), 160f, GameIcons.Close);
            close.IsCancel = true;

            var cards = Kit.Rect(panelRect.Transform, "Cards", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1000f, CardSize.Y));
            // A centred pivot makes the swipe pop grow from the middle of the row. The position is
            // then raised by half a card, 30 + 170 = 200, which leaves the bottom edge at 30.
            cards.Pivot = new Vector2(0.5f, 0.5f);
            cards.AnchoredPosition = new Vector2(0f, 30f + CardSize.Y * 0.5f);
            var holders = new UISkinHolder[3];
            var buys = new Button[3];
            // Half the middle card, a gap of 16 and half a scaled side card: 130 + 16 + 93.6 =
            // 239.6.
            float sideX = CardSize.X * 0.5f + 16f + CardSize.X * SideScale * 0.5f;
            for (int i = 0; i < 3; i++)
            {
                // Gives -239.6, 0 and 239.6 for the three cards.
                float x = (i - 1) * sideX;
                (holders[i], buys[i]) = Card(cards.Transform, i == 0 ? "Previous Skin" : i == 1 ? "Current Skin" : "Next Skin", x, i == 1 ? 1f : SideScale);
            }
            // From the side card's centre to its outer edge, a gap of 12, then half the 160 wide
            // arrow: 239.6 + 93.6 + 12 + 80 = 425.2.
            float arrowX = sideX + CardSize.X * SideScale * 0.5f + 12f + 80f;
            // Centres the 160 high arrows on the cards: 30 + 90 = 120 for the lower edge, so the
            // middle is at 200 like the cards'.
            float arrowY = 30f + (CardSize.Y - 160f) * 0.5f;
            var left = Kit.Button(panelRect.Transform, "Previous", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(-arrowX, arrowY),
                new Vector2(160f, 160f), null, GameIcons.ArrowLeft);
            var right = Kit.Button(panelRect.Transform, "Next", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(arrowX, arrowY),
                new Vector2(160f, 160f), null, GameIcons.ArrowRight);

            var manager = host.AddBehaviour<SkinShopManager>();
            // The order matters: SelectSkin treats index 0 as previous, 1 as current and 2 as
            // next.
            manager.skinHolders = holders;
            manager.swipe = SoundBank.Swipe;
            manager.characterGlow = characterGlow ?? Array.Empty<SpriteRenderer>();

            var look = host.AddBehaviour<ShopSwipeLook>();
            look.animator = animator;
            look.cards = cards;

            // Each arrow moves one skin; ChangeSkin itself ignores a step past either end of the
            // list.
            left.OnClick.AddListener(() => manager.ChangeSkin(-1));
            right.OnClick.AddListener(() => manager.ChangeSkin(1));
            close.OnClick.AddListener(() => panel.SetActive(false));

            // The starter needs an object of its own: on the inactive host its Start would not
            // run, and nothing would activate the shop.
            var starter = world.CreateObject("Skin Shop Starter", parent).AddBehaviour<ShopStarter>();
            starter.shop = host;
            starter.manager = manager;
            // The source sits outside the host, so the manager's own lookup in Awake finds none
            // and the first selection makes no sound.
            starter.swipeSource = SoundRig.AddEffectsSource(world.CreateObject("Swipe Sound", parent), sounds);
            parts = new SkinShopParts(manager, panel, holders, left, right, close, buys);
        });
        return parts;
    }

    /// <summary>
    /// Builds one card centred on x and returns its holder with its buy button. The scale must be
    /// above zero because the caption sizes are divided by it.
    /// </summary>
    private static (UISkinHolder, Button) Card(Transform parent, string name, float x, float scale)
    {
        var card = Kit.Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), CardSize);
        // With the pivot in the centre, scaling shrinks the card around x, which the spacing
        // computed in Create counts on.
        card.Pivot = new Vector2(0.5f, 0.5f);
        card.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var back = Kit.Panel(card, Palette.Well, 32f, shadow: false);
        back.OutlineColor = Palette.Secondary;
        back.OutlineWidth = 4f;

        var iconRect = Kit.Rect(card.Transform, "Skin Icon", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(196f, 196f));
        var icon = Kit.Icon(iconRect, GameIcons.Runner);
        var captionRect = Kit.Rect(card.Transform, "Caption", new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(CardSize.X - 16f, 72f));
        // Side cards are drawn smaller: their captions grow by the inverse so they stay readable.
        var caption = Kit.Label(captionRect, "", Palette.BodySize / scale, Palette.Ink);
        caption.BestFit = true;
        // At scale 0.72 this is about 44.4, which is drawn as 32 once the card is scaled.
        caption.MinFontSize = 32f / scale;

        var priceRect = Kit.Rect(card.Transform, "Price", new Vector2(0.5f, 0f), new Vector2(30f, 14f), new Vector2(150f, 76f));
        var price = Kit.Label(priceRect, "0", 56f, Palette.Ink, TextAlign.Left);
        Kit.Icon(priceRect.Transform, "Coin", GameIcons.Coin, new Vector2(0f, 0.5f), new Vector2(-72f, 0f), 60f);

        var lockRect = Kit.Stretch(card.Transform, "Lock", 14f, 100f, 14f, 14f);
        Kit.Panel(lockRect, new Color(0.114f, 0.208f, 0.341f, 0.78f), 24f, shadow: false);
        // The button is on the lock object itself, so a card can be bought only while its lock is
        // showing.
        var buy = lockRect.SceneObject.AddBehaviour<Button>();
        Kit.Icon(lockRect.Transform, "Lock Icon", GameIcons.Lock, new Vector2(0.5f, 1f), new Vector2(0f, -22f), 120f);
        var buyLabel = Kit.Rect(lockRect.Transform, "Buy Label", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(200f, 70f));
        Kit.Label(buyLabel, "Buy", 56f, Color.White);

        var holder = card.SceneObject.AddBehaviour<UISkinHolder>();
        holder.buy = SoundBank.Purchase;
        holder.skinCost = price;
        holder.skinIcon = icon;
        // SkinCaption also reads this object's active flag to tell a locked card from an owned
        // one.
        holder.skinLock = lockRect.SceneObject;
        buy.OnClick.AddListener(holder.Buy);
        // It switches off the Text and not the object, so its LateUpdate keeps running and can
        // show the caption again after a purchase.
        var captionLook = captionRect.SceneObject.AddBehaviour<SkinCaption>();
        captionLook.holder = holder;
        captionLook.text = caption;
        return (holder, buy);
    }
}
