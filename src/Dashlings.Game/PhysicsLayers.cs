using Dashlings.Game.Figures;
using Dashlings.Platform;

namespace Dashlings.Game;

/// <summary>The game's physics layers beyond the runners' own, and which of them meet.</summary>
public static class PhysicsLayers
{
    /// <summary>The road surfaces of a level.</summary>
    public const int Track = 11;
    /// <summary>Triggers that only watch for runners: the finish line, jump and ladder triggers, camera events.</summary>
    public const int Markers = 12;

    public static void Configure(PhysicsSystem physics)
    {
        // A runner's root carries only its trigger capsule, which looks for hazards, the finish and the
        // jump, ladder and camera triggers: never for the road under it, other runners or anyone's bones.
        physics.IgnoreLayerCollision(RunnerTemplates.RunnerLayer, Track);
        physics.IgnoreLayerCollision(RunnerTemplates.RunnerLayer, RunnerTemplates.RunnerLayer);
        physics.IgnoreLayerCollision(RunnerTemplates.RunnerLayer, FigureSkeleton.RagdollLayer);
        // Markers react to runners' roots alone; limp or dancing bones next to one are no news to it.
        for (int layer = 0; layer < 32; layer++)
            if (layer != RunnerTemplates.RunnerLayer) physics.IgnoreLayerCollision(Markers, layer);
    }
}
