using Dashlings.Platform;
using Dashlings.Game.Effects;
using Dashlings.Game.Sounds;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Screens;

/// <summary>
/// The coins of a result panel counted out: when the panel opens with coins earned, gold chips burst
/// from the figure a few times, each with a ping; more coins, more bursts.
/// </summary>
public sealed class CoinShower : Behaviour
{
    public const int MaxBursts = 6;
    public const float Interval = 0.18f;
    /// <summary>The panel's coins figure (digits only).</summary>
    public Text? coins;

    private AnchoredRect? rect;
    private int left;
    private float next;

    /// <summary>Bursts still to come.</summary>
    public int BurstsLeft => left;

    /// <summary>How many bursts a payout of <paramref name="earned"/> coins gets.</summary>
    public static int BurstsFor(int earned) => earned <= 0 ? 0 : Math.Min(MaxBursts, 1 + earned / 10);

    protected override void Awake() => rect = GetBehaviour<AnchoredRect>();

    protected override void OnEnable()
    {
        int earned = coins != null && int.TryParse(coins.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
        left = BurstsFor(earned);
        // The panel's own fade-in goes first.
        next = 0.25f;
    }

    protected override void Update()
    {
        if (left <= 0) return;
        next -= Time.DeltaTime;
        if (next > 0f) return;
        next += Interval;
        left--;
        Bursts.FromUi(World, Bursts.Coins, rect);
        if (SoundManager.instance != null) SoundManager.instance.PlaySound(SoundBank.CoinTick);
    }
}
