namespace Dashlings.Platform;

/// <summary>
/// One reset point for state kept in static members: a new application run, and every test,
/// calls <see cref="ResetAll"/>.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> resets = new();

    public static void Register(Action reset)
    {
        lock (resets) if (!resets.Contains(reset)) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var r in all) r();
    }
}
