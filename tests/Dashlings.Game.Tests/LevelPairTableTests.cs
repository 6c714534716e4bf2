using Dashlings.Platform;

namespace Dashlings.Game.Tests;

// The broad phase's pair table is sized when a scene is built and scanned whole every physics step; past
// half full it would grow (allocating, and to twice or more the slots) in the middle of the level.
[Collection(LevelTestCollection.Name)]
public sealed class LevelPairTableTests
{
    [Theory]
    [InlineData(4, 1024)]   // a race: three runners
    [InlineData(12, 1024)]
    [InlineData(14, 8192)]  // a bonus level: a crowd of twenty, the busiest falls
    [InlineData(15, 8192)]
    [InlineData(0, 1024)]   // home, and obstacle courses: nothing reserved
    [InlineData(25, 1024)]
    [InlineData(26, 1024)]
    public void A_played_level_keeps_the_pair_table_it_was_built_with(int scene, int most)
    {
        StaticState.ResetAll();
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        GameApp.Configure(world, g => { g.Headless = true; g.Autoplay = true; g.Offline = true; });
        world.LoadSceneNow(scene);
        var physics = world.GetSystem<PhysicsSystem>();
        world.Step(1f / 60f);
        int slots = physics.PairTableSize;
        Assert.InRange(slots, 256, most);
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            world.Step(1f / 60f);
            if (physics.PairTableSize != slots) Assert.Fail("the pair table grew to " + physics.PairTableSize + " slots at frame " + frame);
        }
    }
}
