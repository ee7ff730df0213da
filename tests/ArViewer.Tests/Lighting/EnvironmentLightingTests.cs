/*
 * Compares the output of EnvironmentPrefilter with cases whose answer can be worked out by hand: a
 * uniform sky, a small sun of known irradiance, a patch in a known direction and a single bright
 * pixel. Each test paints an HdrPicture, prefilters it, then reads Diffuse for matt surfaces or
 * the Specular levels for reflections, where level 0 is the sharpest. The picture's direction
 * mapping and the BRDF table are checked on their own, since the lighting depends on both.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Lighting;

/// <summary>The prefiltered environment, its irradiance and the BRDF table, against what the maths says.</summary>
public class EnvironmentLightingTests
{
    [Fact]
    public void A_uniform_environment_stays_uniform_at_every_roughness_and_lights_a_white_surface_by_its_own_value()
    {
        var lighting = EnvironmentPrefilter.Make("white", HdrPicture.Uniform(64, 32, new Vector3(1, 1, 1)));

        // The chain starts at 512 wide although the picture is only 64, and halving 512 down to 1
        // gives ten levels.
        Assert.Equal(10, lighting.Specular.Length);
        Assert.Equal((512, 256), (lighting.Specular[0].Width, lighting.Specular[0].Height));
        foreach (var level in lighting.Specular.Take(EnvironmentLighting.RoughnessLevels))
            Assert.All(level.Rgb, v => Assert.InRange(v, 0.999f, 1.001f));
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitY, new Vector3(1, 2, -3) })
            Assert.InRange(lighting.Diffuse(n).X, 0.995f, 1.005f);
    }

    [Theory]
    [InlineData(0f)] // straight down −Z
    [InlineData(1.1f)] // high in the sky, off to one side
    public void A_small_bright_sun_lights_each_side_by_its_cosine_and_leaves_the_far_side_to_the_sky(float elevation)
    {
        // A sky of 0.2 and a sun some degrees wide giving irradiance 2π (ten times the sky's diffuse light).
        var sun = Vector3.Normalize(new Vector3(0.3f * MathF.Cos(elevation), MathF.Sin(elevation), -MathF.Cos(elevation)));
        var picture = HdrPicture.Uniform(128, 64, new Vector3(0.2f));
        var inside = new List<(int X, int Y, float SolidAngle)>();
        // Collects the pixels whose centre is within 0.08 radians, about 4.6°, of the sun. A
        // pixel's solid angle is its width times its height in radians times the sine of its angle
        // from the top, so pixels near the poles count for less.
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (Vector3.Dot(HdrPicture.Direction((x + 0.5f) / picture.Width, (y + 0.5f) / picture.Height), sun) > MathF.Cos(0.08f))
                    inside.Add((x, y, 2 * MathF.PI / picture.Width * (MathF.PI / picture.Height) * MathF.Sin((y + 0.5f) / picture.Height * MathF.PI)));
        // Radiance times solid angle gives irradiance, so dividing 2π by the summed solid angle
        // fixes the sun's strength however many pixels it covers. A white Lambert surface sends
        // back irradiance / π, hence 2 when it faces the sun.
        float radiance = 2 * MathF.PI / inside.Sum(t => t.SolidAngle);
        foreach (var (x, y, _) in inside) picture[x, y] = new Vector3(radiance);

        var lighting = EnvironmentPrefilter.Make("sunny", picture);

        // What a white Lambert surface sends back: the sky's 0.2 plus the sun's 2 × cos, none where the sun is behind.
        var side = Vector3.Normalize(Vector3.Cross(sun, Vector3.UnitY));
        // The side direction is at right angles to the sun, so its cosine is 0; sun + side is at
        // 45° and expects 0.2 + 2 × 0.707 = 1.614. The tolerance is 3% plus 0.01, which is 0.076
        // at 2.2 and 0.016 at 0.2.
        foreach (var (n, expected) in new[] { (sun, 2.2f), (-sun, 0.2f), (side, 0.2f), (Vector3.Normalize(sun + side), 0.2f + 2 * MathF.Sqrt(0.5f)), (Vector3.Normalize(side - sun), 0.2f) })
            Assert.True(MathF.Abs(lighting.Diffuse(n).X - expected) < 0.03f * expected + 0.01f, $"at {n}: {lighting.Diffuse(n).X:0.000}, expected {expected:0.000}");
    }

    [Fact]
    public void The_picture_is_read_with_its_centre_ahead_down_minus_z_its_right_quarter_at_plus_x_and_its_top_up()
    {
        Assert.Equal(new Vector2(0.5f, 0.5f), HdrPicture.Coordinate(-Vector3.UnitZ));
        Assert.Equal(0.75f, HdrPicture.Coordinate(Vector3.UnitX).X, 5);
        Assert.Equal(0.25f, HdrPicture.Coordinate(-Vector3.UnitX).X, 5);
        // Straight up, every u means the same direction, so only v is compared.
        Assert.Equal(0f, HdrPicture.Coordinate(Vector3.UnitY).Y, 5);
        // A bright patch at u = 0.75 on the horizon lights a surface facing +X, and not one facing −X.
        var picture = HdrPicture.Uniform(64, 32, Vector3.Zero);
        // Rows 14–17 and columns 46–49 are centred on 16 / 32 = 0.5 and 48 / 64 = 0.75.
        for (int y = 14; y < 18; y++)
            for (int x = 46; x < 50; x++) picture[x, y] = new Vector3(50, 50, 50);
        var lighting = EnvironmentPrefilter.Make("patch", picture);
        // The added 0.01 keeps the check meaningful when the −X side is exactly 0: +X must then
        // still receive some light.
        Assert.True(lighting.Diffuse(Vector3.UnitX).X > 10 * lighting.Diffuse(-Vector3.UnitX).X + 0.01f);
        var mirror = lighting.Specular[0];
        Assert.True(mirror.Sample(0.75f, 0.5f).X > 40 && mirror.Sample(0.25f, 0.5f).X < 1e-3f);
    }

    [Fact]
    public void Rougher_levels_spread_a_bright_spot_wider_and_keep_its_energy_bounded()
    {
        var picture = HdrPicture.Uniform(256, 128, new Vector3(0.1f));
        picture[128, 40] = new Vector3(50000);
        var lighting = EnvironmentPrefilter.Make("sun", picture);
        var spot = HdrPicture.Coordinate(HdrPicture.Direction(128.5f / 256, 40.5f / 128));
        // The share of the row through the spot that is brighter than 0.5, five times the
        // background. It is a fraction because the levels differ in width and plain counts could
        // not be compared.
        float Spread(HdrPicture level) => Enumerable.Range(0, level.Width).Count(x => level.Sample((x + 0.5f) / level.Width, spot.Y).X > 0.5f) / (float)level.Width;
        // Level 0 is left out, so entry k holds level k + 1, as the failure message below counts
        // them. Equal neighbours pass; only a narrower spread fails.
        var spreads = lighting.Specular.Skip(1).Take(EnvironmentLighting.RoughnessLevels - 1).Select(Spread).ToArray();
        for (int k = 1; k < spreads.Length; k++) Assert.True(spreads[k] >= spreads[k - 1], $"level {k + 1} spreads {spreads[k]}, level {k} {spreads[k - 1]}");
        // Levels 2 to 5 must all peak below the source pixel's 50000, since blurring averages it
        // with darker surroundings.
        Assert.All(lighting.Specular.Skip(2).Take(4), level => Assert.True(level.Rgb.Max() < 50000));
    }

    [Fact]
    public void The_brdf_table_keeps_all_light_when_smooth_and_loses_some_when_rough()
    {
        // The arguments are the cosine of the view angle and the roughness. Reflectance is F0 × X
        // + Y, so X + Y is the share a fully reflecting surface (F0 = 1) returns.
        var smooth = BrdfTable.At(0.99f, 0.02f);
        Assert.InRange(smooth.X + smooth.Y, 0.97f, 1.01f);
        var rough = BrdfTable.At(0.5f, 0.99f);
        Assert.InRange(rough.X + rough.Y, 0.45f, 0.9f);
        // Grazing light is mostly Fresnel (B), head-on mostly A.
        Assert.True(BrdfTable.At(0.05f, 0.3f).Y > BrdfTable.At(0.95f, 0.3f).Y);
    }
}
