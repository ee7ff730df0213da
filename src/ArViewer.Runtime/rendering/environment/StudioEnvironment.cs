using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The default environment, made in code: a soft grey studio, lighter overhead and darker below,
/// with a few large soft light panels (a key to the front left, a fill to the right, a strip
/// overhead behind) that give glossy surfaces something to reflect. Neutral in colour. Any thread.
/// </summary>
public static class StudioEnvironment
{
    public const int Width = 512, Height = 256;

    private readonly record struct Panel(Vector3 Direction, float HalfAngle, float Softness, float Radiance);

    private static readonly Panel[] Panels =
    [
        new(Vector3.Normalize(new Vector3(-0.6f, 0.55f, 0.6f)), 0.32f, 0.12f, 2.5f),
        new(Vector3.Normalize(new Vector3(0.9f, 0.25f, 0.35f)), 0.26f, 0.14f, 1.1f),
        new(Vector3.Normalize(new Vector3(0.1f, 0.85f, -0.5f)), 0.22f, 0.10f, 1.5f),
    ];

    public static HdrPicture Make()
    {
        var picture = new HdrPicture(Width, Height, new float[Width * Height * 3]);
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                var d = HdrPicture.Direction((x + 0.5f) / Width, (y + 0.5f) / Height);
                picture[x, y] = new Vector3(Radiance(d));
            }
        });
        return picture;
    }

    /// <summary>The studio's (grey) radiance seen along a direction.</summary>
    public static float Radiance(Vector3 d)
    {
        // Floor 0.09, horizon 0.22, ceiling 0.3, blended smoothly: about the app's ambient level,
        // since the scenes bring their own key light.
        float up = d.Y;
        float grey = up >= 0 ? 0.22f + 0.08f * MathF.Sqrt(up) : 0.22f - 0.13f * MathF.Sqrt(-up);
        foreach (var p in Panels)
        {
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(d, p.Direction), -1, 1));
            float t = Math.Clamp((p.HalfAngle + p.Softness - angle) / (2 * p.Softness), 0, 1);
            grey += p.Radiance * t * t * (3 - 2 * t);
        }
        return grey;
    }
}
