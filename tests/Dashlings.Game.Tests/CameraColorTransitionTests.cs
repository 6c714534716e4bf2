/*
 * Checks how a CameraColorTransition on one object recolours the camera of a seeded world. Scene
 * builds the world with a grey camera and hands both back, and the tests then step the world by
 * hand with fixed frame times. They read BackgroundColor between the steps, so each judgement
 * rests on the frame count and the seed alone.
 */
using Dashlings.Platform;
using Dashlings.Game.Ui;

namespace Dashlings.Game.Tests;

public class CameraColorTransitionTests
{
    private static (World, Camera) Scene(int seed)
    {
        var w = new World(seed);
        w.Log.WriteToStdErr = false;
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var c = cam.AddBehaviour<Camera>();
        c.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        w.CreateObject("Backdrop").AddBehaviour<CameraColorTransition>();
        return (w, c);
    }

    [Fact]
    public void Background_drifts_without_pause_and_reaches_a_new_colour_every_transition()
    {
        var (w, cam) = Scene(3);
        var seen = new List<Color>();
        const float dt = 0.05f;
        // 10 s: five transitions of 2 s each; sample the colour at each transition's end.
        for (int frame = 1; frame <= 200; frame++)
        {
            var before = cam.BackgroundColor;
            w.Step(dt);
            if (frame > 1) Assert.NotEqual(before, cam.BackgroundColor);   // never pauses
            Assert.Equal(1f, cam.BackgroundColor.a);
            // Frames of 0.05 s put 40 into a 2 s transition, so samples fall on frames 40, 80,
            // 120, 160 and 200.
            if (frame % 40 == 0) seen.Add(cam.BackgroundColor);
        }
        Assert.Equal(5, seen.Count);
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
    }

    [Fact]
    public void First_frame_jumps_from_the_scene_colour_to_near_the_first_random_colour()
    {
        var (w, cam) = Scene(5);
        var sceneColour = cam.BackgroundColor;
        w.Step(0.02f);
        var first = cam.BackgroundColor;
        Assert.NotEqual(sceneColour, first);
        w.Step(0.02f);
        // After the jump, each frame moves it only by about one frame's share of the transition.
        var d = MathF.Abs(cam.BackgroundColor.r - first.r) + MathF.Abs(cam.BackgroundColor.g - first.g) + MathF.Abs(cam.BackgroundColor.b - first.b);
        // A 0.02 s frame is a hundredth of 2 s, so at an even pace even a full change in all three
        // channels adds only about 0.03.
        Assert.True(d < 0.05f, "step " + d);
    }

    [Fact]
    public void Same_seed_gives_the_same_colours()
    {
        var (w1, c1) = Scene(11);
        var (w2, c2) = Scene(11);
        // 90 frames of 1/30 s make 3 s, which runs past the first 2 s transition into the second.
        for (int i = 0; i < 90; i++) { w1.Step(1 / 30f); w2.Step(1 / 30f); }
        Assert.Equal(c1.BackgroundColor, c2.BackgroundColor);
    }
}
