using System.Numerics;
using ArViewer.Runtime;
using Card = ArViewer.Desktop.PbrCheckScene;

namespace ArViewer.WindowTests;

/// <summary>
/// The physically based materials' reference cards, drawn by the real renderer in environments a
/// test writes: uniform white (the furnace, a matte sphere, unlit colours) and a blue one with one
/// small white panel (the metal-rough grid). Colours are read at marked spots; tone mapping none.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PbrCardTests(DisplayFixture display, PbrCardTests.Runs runs) : IClassFixture<PbrCardTests.Runs>
{
    private static Vector2 Pixel(Vector2 world) => new(270 + world.X * 60, 480 - world.Y * 60);

    // Points on a sphere seen head on: its centre and four points 3/4 of the way to its rim.
    private static IEnumerable<Vector2> Spots(Vector2 centre, float radius)
    {
        yield return centre;
        foreach (var d in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY }) yield return centre + d * radius * 0.75f;
    }

    [SkippableFact]
    public void White_spheres_of_every_roughness_metal_or_not_vanish_into_a_uniform_white_environment()
    {
        // Exposure −1 halves the light, so an overshoot past white would show (0.5 ± 3 % is sRGB 188 ± 3).
        var shot = runs.Get(display.Require(), "furnace", Uniform(1), "--exposure", "-1");
        for (int k = 0; k < Card.FurnaceCount; k++)
            foreach (bool metal in new[] { false, true })
                foreach (var spot in Spots(Card.Furnace(k, metal), Card.FurnaceRadius))
                {
                    var p = Pixel(spot);
                    var c = shot[(int)p.X, (int)p.Y];
                    Assert.True(Picture.Distance(c, new Color32(188, 188, 188)) <= 3, $"{(metal ? "metal" : "dielectric")} roughness {k / 5f}: {c} at {p}");
                }
    }

    [SkippableFact]
    public void A_half_metal_white_sphere_is_as_white_as_a_whole_metal_or_dielectric_one()
    {
        // glTF's material is the metallic share's mix of the metal and the dielectric BRDFs, and both keep all of a white furnace.
        var shot = runs.Get(display.Require(), "furnace", Uniform(1), "--exposure", "-1");
        foreach (var spot in Spots(Card.HalfMetal, Card.FurnaceRadius))
        {
            var p = Pixel(spot);
            var c = shot[(int)p.X, (int)p.Y];
            Assert.True(Picture.Distance(c, new Color32(188, 188, 188)) <= 3, $"half metal: {c} at {p}");
        }
    }

    [SkippableFact]
    public void A_matte_sphere_of_base_colour_half_reads_srgb_188_all_over_and_unlit_colours_show_exactly()
    {
        var shot = runs.Get(display.Require(), "matte", Uniform(1));
        foreach (var spot in Spots(Card.Matte, Card.MatteRadius))
        {
            var p = Pixel(spot);
            Assert.True(Picture.Distance(shot[(int)p.X, (int)p.Y], new Color32(188, 188, 188)) <= 3, $"{shot[(int)p.X, (int)p.Y]} at {p}");
        }
        // Linear 0.5, 0.25, 1 encode to sRGB 188, 137, 255; a texel shows as it is.
        var factor = Pixel(Card.UnlitFactor);
        Assert.True(Picture.Distance(shot[(int)factor.X, (int)factor.Y], new Color32(188, 137, 255)) <= 1, $"{shot[(int)factor.X, (int)factor.Y]}");
        var texel = Pixel(Card.UnlitTexture);
        Assert.True(Picture.Distance(shot[(int)texel.X, (int)texel.Y], Card.UnlitTexel) <= 1, $"{shot[(int)texel.X, (int)texel.Y]}");
    }

    // Linear 0.5 through each curve: Khronos PBR Neutral takes 0.04 off (0.46), Hill's ACES fit
    // with its 1/0.6 boost gives 0.558, none keeps it; then the exposure and the sRGB encoding.
    [SkippableTheory]
    [InlineData("neutral", "0", 181)]
    [InlineData("aces", "0", 197)]
    [InlineData("none", "-1", 137)]
    [InlineData("none", "1", 255)]
    public void The_matte_sphere_goes_through_the_tone_curve_and_exposure_asked_for(string curve, string exposure, int expected)
    {
        var shot = runs.Get(display.Require(), $"matte-{curve}-{exposure}", Uniform(1), "--tone-mapping", curve, "--exposure", exposure);
        var p = Pixel(Card.Matte);
        var c = shot[(int)p.X, (int)p.Y];
        Assert.True(Picture.Distance(c, new Color32((byte)expected, (byte)expected, (byte)expected)) <= 3, $"{curve} at {exposure} stops: {c}");
    }

    [SkippableFact]
    public void On_the_metal_rough_grid_highlights_grow_with_roughness_metals_take_the_environments_colour_and_dielectrics_stay_white()
    {
        var shot = runs.Get(display.Require(), "grid", Panelled());
        List<Color32> Sphere(int k, bool metal)
        {
            var p = Pixel(Card.Grid(k, metal));
            float r = Card.GridRadius * 60 * 0.95f;
            return shot.Pixels(new Rect(p.X - r, p.Y - r, 2 * r, 2 * r)).ToList();
        }
        // The highlight: pixels past half way between the sphere's darkest and brightest, in a channel the surroundings (metal: red) or the base colour (dielectric: green) hardly has.
        int Highlight(List<Color32> pixels, Func<Color32, int> channel)
        {
            int max = pixels.Max(channel), min = pixels.Min(channel);
            return pixels.Count(c => channel(c) > (max + min) / 2);
        }
        foreach (bool metal in new[] { true, false })
        {
            var sizes = Enumerable.Range(0, 4).Select(k => Highlight(Sphere(k, metal), c => metal ? c.R : c.G)).ToArray();
            for (int k = 1; k < sizes.Length; k++)
                Assert.True(sizes[k] > sizes[k - 1], $"{(metal ? "metal" : "dielectric")} highlight sizes {string.Join(", ", sizes)}");
        }
        // A white metal mirrors the blue surroundings: blue well over red.
        var rough = Sphere(4, true);
        var mean = new Vector3((float)rough.Average(c => c.R), (float)rough.Average(c => c.G), (float)rough.Average(c => c.B));
        Assert.True(mean.Z > 1.5f * mean.X && mean.Z > mean.Y, $"rough metal's mean colour {mean}");
        // A smooth red dielectric's highlight is the panel's white (4 % of 20), not red.
        var brightest = Sphere(0, false).MaxBy(c => c.R + c.G + c.B);
        Assert.True(brightest.G >= 200 && brightest.B >= 200, $"the dielectric's highlight is {brightest}");
    }

    [SkippableFact]
    public void A_clear_coat_keeps_a_small_sharp_highlight_over_a_rough_base()
    {
        var shot = runs.Get(display.Require(), "grid", Panelled());
        // The pixels inside a sphere's outline.
        List<Color32> Sphere(Vector2 centre)
        {
            var p = Pixel(centre);
            int r = (int)(Card.LayerRadius * 60 * 0.95f);
            var inside = new List<Color32>();
            for (int y = -r; y <= r; y++)
                for (int x = -r; x <= r; x++)
                    if (x * x + y * y <= r * r) inside.Add(shot[(int)p.X + x, (int)p.Y + y]);
            return inside;
        }
        // Green: the panel's white has it, the red base hardly any.
        var bare = Sphere(Card.Bare);
        var coated = Sphere(Card.Coated);
        Assert.True(bare.Max(c => c.G) < 100, $"the bare rough sphere's brightest green is {bare.Max(c => c.G)}");
        Assert.True(coated.Max(c => c.G) >= 180, $"the coated sphere's brightest green is {coated.Max(c => c.G)}");
        int highlight = coated.Count(c => c.G >= 150);
        Assert.True(highlight > 0 && highlight < coated.Count / 25, $"{highlight} of {coated.Count} coated pixels are in the highlight");
    }

    [SkippableFact]
    public void A_sheen_brightens_the_grazing_rim_of_a_dark_sphere()
    {
        var shot = runs.Get(display.Require(), "matte", Uniform(1));
        Color32 At(Vector2 world) { var p = Pixel(world); return shot[(int)p.X, (int)p.Y]; }
        foreach (var d in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
        {
            var rim = d * Card.LayerRadius * 0.93f;
            Color32 sheened = At(Card.Sheened + rim), bare = At(Card.Unsheened + rim);
            Assert.True(sheened.G > bare.G + 40, $"the rim at {d} reads {sheened} with a sheen and {bare} without");
        }
        // Head on the sheen is faint: the centre stays near the bare sphere's.
        Color32 centre = At(Card.Sheened), bareCentre = At(Card.Unsheened);
        Assert.True(Math.Abs(centre.G - bareCentre.G) < 25, $"the centre reads {centre} with a sheen and {bareCentre} without");
    }

    [SkippableFact]
    public void A_transmissive_sphere_shows_the_wall_behind_it_and_keeps_its_reflection()
    {
        var shot = runs.Get(display.Require(), "matte", Uniform(1));
        Color32 At(Vector2 world) { var p = Pixel(world); return shot[(int)p.X, (int)p.Y]; }
        var wall = At(Card.Transmissive + new Vector2(0, Card.TransmissionRadius * 1.3f));
        Assert.True(wall.G > 150 && wall.R < 10, $"the wall reads {wall}");
        // The opaque sphere hides the wall: white in a white environment.
        var opaque = At(Card.Opaque);
        Assert.True(opaque.R > 200 && Math.Abs(opaque.R - opaque.G) < 10, $"the opaque sphere reads {opaque}");
        foreach (var spot in Spots(Card.Transmissive, Card.TransmissionRadius))
        {
            var c = At(spot);
            // Green from the wall through it, and the white reflection over it (red the wall has none of).
            Assert.True(c.G - c.R > 100, $"the transmissive sphere reads {c} at {spot}");
            Assert.True(c.R > 30, $"the transmissive sphere lost its reflection: {c} at {spot}");
        }
    }

    [SkippableFact]
    public void A_matte_sphere_turned_away_from_a_small_bright_sun_shows_the_sky_alone()
    {
        // Sky 0.2 all round and a sun behind the sphere giving ten times the sky's light: the side we see gets none of the sun.
        var shot = runs.Get(display.Require(), "sunny", Sunny());
        foreach (var spot in Spots(Card.Matte, Card.MatteRadius))
        {
            var p = Pixel(spot);
            // Base colour 0.5 of a sky of 0.2: linear 0.1, sRGB 89.
            Assert.True(Picture.Distance(shot[(int)p.X, (int)p.Y], new Color32(89, 89, 89)) <= 3, $"{shot[(int)p.X, (int)p.Y]} at {p}");
        }
    }

    /// <summary>A sky of 0.2 and a sun a few degrees wide straight down −Z (behind the cards) of irradiance 2π.</summary>
    private static HdrPicture Sunny()
    {
        var picture = HdrPicture.Uniform(256, 128, new Vector3(0.2f));
        var inside = new List<(int X, int Y)>();
        float solidAngle = 0;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (Vector3.Dot(HdrPicture.Direction((x + 0.5f) / picture.Width, (y + 0.5f) / picture.Height), -Vector3.UnitZ) > MathF.Cos(0.06f))
                {
                    inside.Add((x, y));
                    solidAngle += 2 * MathF.PI / picture.Width * (MathF.PI / picture.Height) * MathF.Sin((y + 0.5f) / picture.Height * MathF.PI);
                }
        foreach (var (x, y) in inside) picture[x, y] = new Vector3(2 * MathF.PI / solidAngle);
        return picture;
    }

    // The programs are compiled when something first draws with them, in the middle of the first
    // frame's camera: that frame must already show them as every later one does.
    [SkippableFact]
    public void The_first_frame_that_draws_the_cards_shows_them_as_the_later_frames_do()
    {
        string screen = display.Require();
        using var folder = new TempFolder();
        var hdr = folder.File("grid.hdr");
        File.WriteAllBytes(hdr, RgbeReader.Write(Panelled()));
        var script = folder.File("script.json");
        File.WriteAllText(script, $$"""[{"frame":1,"screenshot":"{{folder.File("first.png")}}"},{"frame":6,"screenshot":"{{folder.File("later.png")}}"}]""");
        var result = DesktopProgram.Run(
            ["--scene", Card.Name, "--environment", hdr, "--tone-mapping", "none", "--script", script, "--frames", "8",
             "--data", folder.File("data"), "--service", "http://127.0.0.1:9"], screen);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var first = Picture.Load(folder.File("first.png"));
        var later = Picture.Load(folder.File("later.png"));
        int differing = 0;
        for (int y = 0; y < first.Height; y++)
            for (int x = 0; x < first.Width; x++)
                if (Picture.Distance(first[x, y], later[x, y]) > 3) differing++;
        Assert.True(differing == 0, $"{differing} pixels of the first frame differ from the sixth");
    }

    /// <summary>An environment of one colour.</summary>
    private static HdrPicture Uniform(float value) => HdrPicture.Uniform(64, 32, new Vector3(value));

    /// <summary>Blue-grey surroundings and one small warm-white panel behind the camera, up and to the right.</summary>
    private static HdrPicture Panelled()
    {
        var picture = HdrPicture.Uniform(256, 128, new Vector3(0.1f, 0.3f, 0.8f));
        var panel = Vector3.Normalize(new Vector3(0.45f, 0.55f, 0.7f));
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (Vector3.Dot(HdrPicture.Direction((x + 0.5f) / picture.Width, (y + 0.5f) / picture.Height), panel) > MathF.Cos(0.15f))
                    picture[x, y] = new Vector3(20);
        return picture;
    }

    public sealed class Runs : IDisposable
    {
        private readonly TempFolder _folder = new();
        private readonly Dictionary<string, Picture> _shots = new();

        internal Picture Get(string display, string name, HdrPicture environment, params string[] more)
        {
            lock (_folder)
            {
                if (_shots.TryGetValue(name, out var known)) return known;
                var hdr = _folder.File(name + ".hdr");
                File.WriteAllBytes(hdr, RgbeReader.Write(environment));
                var png = _folder.File(name + ".png");
                var result = DesktopProgram.Run(
                    ["--scene", Card.Name, "--environment", hdr, "--tone-mapping", "none", .. more, "--frames", "10", "--screenshot", png,
                     "--data", _folder.File("data-" + name), "--service", "http://127.0.0.1:9"],
                    display);
                Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
                return _shots[name] = Picture.Load(png);
            }
        }

        public void Dispose() => _folder.Dispose();
    }
}
