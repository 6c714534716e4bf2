/*
 * Checks that reserving slots in the physics pair table changes its size and nothing else. Two
 * identical piles of boxes are stepped alike, one has its table resized between two runs, and the
 * final poses are compared exactly. A theory then ties reserved pair counts to table sizes.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

public class PhysicsPairTableTests
{
    private static (World world, List<SceneObject> boxes) Pile()
    {
        var w = PhysicsScene.NewWorld();
        PhysicsScene.MeshFloor(w);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            // Integer division stacks the boxes in layers of three: box 4 gets x 0.7, y 1.5, z
            // 0.4.
            var box = PhysicsScene.Box(w, "box " + i, new Vector3(i % 3 * 0.7f, 0.6f + i / 3 * 0.9f, i / 3 % 2 * 0.4f), new Vector3(0.6f));
            box.AddBehaviour<RigidBody>();
            boxes.Add(box);
        }
        return (w, boxes);
    }

    // Resized while the pile's pairs are in it, the table keeps every one of them; and as contacts are
    // solved in an order of their own, not the table's, the pile lands exactly as in the untouched table.
    [Fact]
    public void ATableResizedMidRunKeepsItsPairsAndChangesNothing()
    {
        var (plain, plainBoxes) = Pile();
        var (resized, resizedBoxes) = Pile();
        var physics = resized.GetSystem<PhysicsSystem>();
        PhysicsScene.Run(plain, 0.4f);
        PhysicsScene.Run(resized, 0.4f);
        // Without pairs in the table at this point, the resize would have nothing to carry over
        // and the test would prove little.
        Assert.True(resized.GetSystem<PhysicsSystem>().JitterWorld.DynamicTree.HashSetInfo.Count > 10);

        physics.ReservePairs(100);
        Assert.Equal(256, physics.PairTableSize);
        PhysicsScene.Run(plain, 3f);
        PhysicsScene.Run(resized, 3f);

        Assert.Equal(256, physics.PairTableSize);
        for (int i = 0; i < plainBoxes.Count; i++)
        {
            Assert.Equal(plainBoxes[i].Transform.Position, resizedBoxes[i].Transform.Position);
            Assert.Equal(plainBoxes[i].Transform.Rotation, resizedBoxes[i].Transform.Rotation);
        }
        foreach (var box in resizedBoxes) Assert.True(box.Transform.Position.Y > 0.25f, box.Name + " fell through at " + box.Transform.Position);
    }

    /// <summary>
    /// The expected sizes are twice the pairs, rounded up to a power of two, and at least 256: 480
    /// pairs need 960 slots and get 1024.
    /// </summary>
    [Theory]
    [InlineData(0, 256)]
    [InlineData(480, 1024)]
    [InlineData(3200, 8192)]
    public void ReservedPairsFitInHalfTheTable(int pairs, int slots)
    {
        var physics = PhysicsScene.NewWorld().GetSystem<PhysicsSystem>();
        physics.ReservePairs(pairs);
        Assert.Equal(slots, physics.PairTableSize);
    }
}
