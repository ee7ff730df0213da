/*
 * Runs the program once on its built-in check scene and verifies the screenshot and the log that
 * this one run leaves. The nested fixture launches the program on the first request and keeps the
 * picture for later tests. Tests that read the log must ask for the picture first, since that is
 * what causes the log to be written. Positions and log prefixes come from the scene's own
 * constants, so the scene and these checks move together.
 */
using System.Numerics;
using ArViewer.Desktop;
using ArViewer.Runtime;
using Card = ArViewer.Desktop.RendererCheckScene;

namespace ArViewer.WindowTests;

/// <summary>
/// The renderer's test card, read off one screenshot: each case is a pixel at a known place with
/// the colour the feature must give there.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RendererCheckTests(DisplayFixture display, RendererCheckTests.Run run) : IClassFixture<RendererCheckTests.Run>
{
    /// <summary>
    /// The room fills the card behind the fixtures, so this is the colour expected wherever
    /// something is cut out, culled or clipped.
    /// </summary>
    private static readonly Color32 Room = Picture.Bytes(Card.Room);

    public sealed class Run : IDisposable
    {
        private readonly TempFolder _folder = new();
        private Picture? _picture;

        /// <summary>
        /// Read from disk at each access and not cached; before the first run the file does not
        /// exist and reading it throws.
        /// </summary>
        public string Log => File.ReadAllText(Path.Combine(_folder.File("data"), ArViewer.Desktop.Program.LogFileName));

        internal Picture Get(string display)
        {
            // Held during the whole run, so callers arriving meanwhile wait for the picture and do
            // not launch a second program into the same folder.
            lock (_folder)
            {
                if (_picture != null) return _picture;
                var result = DesktopProgram.Run(
                    ["--scene", Card.Name, "--frames", "60", "--screenshot", _folder.File("card.png"), "--data", _folder.File("data"), "--service", "http://127.0.0.1:9"],
                    display);
                Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
                return _picture = Picture.Load(_folder.File("card.png"));
            }
        }

        public void Dispose() => _folder.Dispose();
    }

    /// <summary>
    /// Offsets of 0.4 pick a half or a quadrant of a fixture. The expected values are bytes as they
    /// appear on screen: half of blue over full red gives 128, 0, 128. The last number is the
    /// largest colour distance that passes.
    /// </summary>
    public static TheoryData<string, float, float, byte, byte, byte, int> WorldCases => new()
    {
        // case, world x, y, expected r, g, b, tolerance
        { "the room (background layer) shows where nothing else is", 3, -2, Room.R, Room.G, Room.B, 3 },
        { "an object behind the room in depth draws over it", -1, -2, 255, 128, 0, 3 },
        { "half-transparent blue over opaque red", Card.Blend.X, Card.Blend.Y, 128, 0, 128, 4 },
        { "two blended quads listed near-first draw far-first", Card.BlendOrder.X, Card.BlendOrder.Y, 19, 147, 83, 6 },
        { "mask: the transparent half is cut out", Card.Mask.X - 0.4f, Card.Mask.Y, Room.R, Room.G, Room.B, 3 },
        { "mask: the opaque half is drawn", Card.Mask.X + 0.4f, Card.Mask.Y, 255, 255, 0, 3 },
        { "chroma key: the key colour vanishes", Card.Chroma.X - 0.4f, Card.Chroma.Y, Room.R, Room.G, Room.B, 3 },
        { "chroma key: other colours stay", Card.Chroma.X + 0.4f, Card.Chroma.Y, 255, 0, 255, 3 },
        { "a double-sided quad facing away is drawn", Card.DoubleSided.X, Card.DoubleSided.Y, 0, 255, 0, 3 },
        { "a single-sided quad facing away is culled", Card.BackFace.X, Card.BackFace.Y, Room.R, Room.G, Room.B, 3 },
        { "a mirrored quad is drawn", Card.Mirrored.X, Card.Mirrored.Y, 0, 255, 255, 3 },
        { "texture top left", Card.Textured.X - 0.4f, Card.Textured.Y + 0.4f, 255, 0, 0, 3 },
        { "texture top right", Card.Textured.X + 0.4f, Card.Textured.Y + 0.4f, 0, 255, 0, 3 },
        { "texture bottom left", Card.Textured.X - 0.4f, Card.Textured.Y - 0.4f, 0, 0, 255, 3 },
        { "texture bottom right", Card.Textured.X + 0.4f, Card.Textured.Y - 0.4f, 255, 255, 255, 3 },
        { "vertex colours of a mesh over 65,535 vertices, left", Card.BigMesh.X - 3, Card.BigMesh.Y, 255, 0, 0, 3 },
        { "vertex colours of a mesh over 65,535 vertices, right", Card.BigMesh.X + 3, Card.BigMesh.Y, 0, 0, 255, 3 },
        { "a render texture shows this frame's picture", Card.Video.X, Card.Video.Y, 180, 64, 0, 3 },
        { "a GPU-only texture, freed and drawn again: top left", Card.GpuOnly.X - 0.4f, Card.GpuOnly.Y + 0.4f, 255, 0, 0, 3 },
        { "a GPU-only texture, freed and drawn again: bottom left", Card.GpuOnly.X - 0.4f, Card.GpuOnly.Y - 0.4f, 0, 0, 255, 3 },
        { "a GPU-only texture, freed and drawn again: bottom right", Card.GpuOnly.X + 0.4f, Card.GpuOnly.Y - 0.4f, 255, 255, 255, 3 },
    };

    [SkippableTheory]
    [MemberData(nameof(WorldCases))]
    public void Each_marked_spot_of_the_card_has_its_colour(string what, float x, float y, byte r, byte g, byte b, int tolerance)
    {
        // Asking for the display first lets the case be skipped before the shared run is started.
        var shot = run.Get(display.Require());
        var p = Card.ToPixel(new Vector2(x, y));
        var actual = shot[(int)p.X, (int)p.Y];
        Assert.True(Picture.Distance(actual, new Color32(r, g, b)) <= tolerance, $"{what}: {actual} at {p}, expected ({r}, {g}, {b})");
    }

    [SkippableFact]
    public void Component_code_can_read_the_screen_at_the_end_of_a_frame()
    {
        var shot = run.Get(display.Require());
        var centre = shot[shot.Width / 2, shot.Height / 2];
        // The centre of the card is the room: the same picture the screenshot shows.
        Assert.Equal(Room, centre);
        // The program logs the centre at frame 30, while the screenshot belongs to the end of the
        // 60-frame run. Comparing them works because the centre shows the room at both moments.
        Assert.Contains($"{Card.CaptureLogPrefix}540x960 at frame 30, centre ({centre.R}, {centre.G}, {centre.B})", run.Log);
    }

    [SkippableFact]
    public void A_grab_holds_the_screen_as_it_is_top_left_first_in_the_picture_a_buffer_and_a_texture()
    {
        var shot = run.Get(display.Require());
        foreach (var (x, y) in Card.GrabPoints)
        {
            var seen = shot[x, y];
            string rgb = $"({seen.R}, {seen.G}, {seen.B})";
            // The same colour must appear three times in a line, once for each way of grabbing,
            // and match the screenshot exactly, with no tolerance.
            Assert.Contains($"{Card.GrabLogPrefix}({x}, {y}): {rgb} {rgb} {rgb}", run.Log);
        }
        // The second point is the filled rectangle near the bottom: a grab upside down would see the room there.
        var (fx, fy) = Card.GrabPoints[1];
        Assert.Equal(new Color32(0, 128, 255), shot[fx, fy]);
        // Row y mirrors to height - 1 - y, so in a picture 960 high row 900 pairs with row 59. If
        // both had the same colour, a grab upside down would go unnoticed.
        Assert.NotEqual(shot[fx, fy], shot[fx, shot.Height - 1 - fy]);
    }

    [SkippableFact]
    public void A_texture_no_code_reads_gives_up_its_pixels_once_drawn_and_gets_them_back_before_its_GPU_copy_is_freed()
    {
        // The picture is not needed here; the call makes sure that the run has happened and its
        // log exists.
        run.Get(display.Require());
        Assert.Contains($"{Card.GpuOnlyLogPrefix}dropped after upload True, read back on unload True, dropped again True", run.Log);
    }

    [SkippableFact]
    public void The_big_mesh_has_no_holes()
    {
        var shot = run.Get(display.Require());
        // The corner is taken 0.7 above the mesh's centre because world y points up, while the
        // rectangle is measured downwards in pixels.
        var topLeft = Card.ToPixel(Card.BigMesh + new Vector2(-4.1f, 0.7f));
        var area = new Rect(topLeft.X, topLeft.Y, 8.2f * Card.PixelsPerUnit, 1.4f * Card.PixelsPerUnit);
        var holes = shot.Pixels(area).Count(p => Picture.Distance(p, new Color32(255, 0, 0)) > 3 && Picture.Distance(p, new Color32(0, 0, 255)) > 3);
        // The seam between red and blue is one column of blended vertex colours.
        Assert.True(holes <= area.Height * 2, $"{holes} pixels of the big mesh are neither red nor blue");
    }

    [SkippableFact]
    public void Lights_reach_where_they_should()
    {
        var shot = run.Get(display.Require());
        // The whole-number mean of the three channels, so the checks below look at how much light
        // arrives and not at its tint.
        int Brightness(Vector2 world) { var p = Card.ToPixel(world); var c = shot[(int)p.X, (int)p.Y]; return (c.R + c.G + c.B) / 3; }
        Assert.InRange(Brightness(Card.Spot), 220, 255);
        // The upper limit shows that the light has fallen off 1.4 units from the spot's centre;
        // the lower one shows that the surface there is still drawn and not black.
        Assert.InRange(Brightness(Card.Spot + new Vector2(1.4f, 0)), 40, 90);
        Assert.InRange(Brightness(Card.PointLit + new Vector2(1.4f, 0)), 150, 255);
        // The point light's two samples are equally far from the fixture's centre, so a bright
        // right and a dim left show which side the light is on.
        Assert.InRange(Brightness(Card.PointLit - new Vector2(1.4f, 0)), 40, 90);
    }

    [SkippableFact]
    public void Overlay_rectangles_textures_and_clips()
    {
        var shot = run.Get(display.Require());
        Color32 At(float x, float y) => shot[(int)x, (int)y];
        var filled = Card.OverlayCases.FilledRect;
        Assert.Equal(new Color32(0, 128, 255), At(filled.Center.X, filled.Center.Y));
        var textured = Card.OverlayCases.TextureRect;
        Assert.True(Picture.Distance(At(textured.Center.X, textured.Center.Y), new Color32(0, 255, 0)) <= 3, "the UV rectangle picks the green quadrant");
        var clip = Card.OverlayCases.ClipRect;
        float y = Card.OverlayCases.ClippedRect.Center.Y;
        // Two samples on one row, 5 pixels either side of the clip's right edge: the rectangle's
        // yellow must show inside, and the untouched room outside.
        Assert.Equal(new Color32(255, 255, 0), At(clip.XMax - 5, y));
        Assert.Equal(Room, At(clip.XMax + 5, y));
    }
}
