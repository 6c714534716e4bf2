using System.Runtime.CompilerServices;
using Dashlings.Platform;

namespace Dashlings.Testing;

/// <summary>
/// Tests step a world through a host with a manual clock, the frame loop the program runs; a
/// world gets its host the first time it is stepped.
/// </summary>
internal static class HostedSteps
{
    private static readonly ConditionalWeakTable<World, Host> hosts = new();

    public static Host HostOf(this World world) => hosts.GetValue(world, Host.Manual);

    /// <summary>One whole frame of <paramref name="dt"/> seconds.</summary>
    public static void Step(this World world, float dt) => world.HostOf().Step(dt);
}
