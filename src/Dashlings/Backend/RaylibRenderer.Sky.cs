using System.Numerics;
using Dashlings.Platform;
using Raylib_cs;
using PColor = Dashlings.Platform.Color;

namespace Dashlings.Backend;

// The gradient sky behind the scene.
public sealed partial class RaylibRenderer
{
    private const int SkyBands = 16;

    // The sky brightens from the horizon colour to the background colour with the height of the
    // view ray. Below the horizon the cleared horizon colour shows (the fog's colour).
    private static void DrawSky(Camera cam, Vector3 forward, Vector3 up, float fov, int w, int h)
    {
        float tanHalf = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        float prevT = SkyHeight(forward, up, tanHalf, 0f);
        for (int b = 0; b < SkyBands; b++)
        {
            float nextT = SkyHeight(forward, up, tanHalf, (b + 1) / (float)SkyBands);
            if (prevT <= 0f && nextT <= 0f) break;
            int y0 = h * b / SkyBands, y1 = h * (b + 1) / SkyBands;
            Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0,
                ToRl(PColor.Lerp(cam.HorizonColor, cam.BackgroundColor, prevT)),
                ToRl(PColor.Lerp(cam.HorizonColor, cam.BackgroundColor, nextT)));
            prevT = nextT;
        }
    }

    /// <summary>0 at and below the horizon, 1 high up, for a row of the screen (0 top, 1 bottom).</summary>
    private static float SkyHeight(Vector3 forward, Vector3 up, float tanHalf, float screenY)
    {
        var dir = forward + up * ((1f - 2f * screenY) * tanHalf);
        float sinElevation = dir.Y / MathF.Max(1e-6f, dir.Length());
        float t = Math.Clamp(sinElevation / 0.6f, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
