/*
 * Checks the list of draw commands that a frame hands to the renderer for the UI. Tests build a
 * canvas, run one Step, and read host.Renderer.LastOverlay, where the order of the commands is the
 * drawing order. They cover order and scaling, the cropping of a texture to its surface, and
 * colours changed in Update.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ui;

public sealed class OverlayTests
{
    [Fact]
    public void Canvases_draw_parents_before_children_and_siblings_in_order()
    {
        // Twice the size at which the canvas scale is 1, so areas and font sizes double: 300 x 200
        // becomes 600 x 400 and font size 20 becomes 40.
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UiFixture.Canvas();
        var texture = new Texture2D(4, 4);
        var panel = UiFixture.Image(canvas.SceneObject, "Panel", 0, 0, 300, 200, new Color(0, 0, 1, 0.8f));
        var title = UiFixture.Stretch(panel.SceneObject, "Title").AddComponent<Label>();
        title.Text = "Projects";
        title.FontSize = 20;
        title.Color = new Color(1, 1, 1, 0.25f);
        title.Alignment = TextAnchor.MiddleCenter;
        UiFixture.Image(canvas.SceneObject, "Hidden", 0, 0, 10, 10).SceneObject.SetActive(false);
        // Fully transparent, so it produces no command, just like the inactive image before it.
        UiFixture.Image(canvas.SceneObject, "Blocker", 0, 0, 10, 10, Color.Clear);
        var feed = UiFixture.Place(canvas.SceneObject, "Feed", 0, 300, 100, 100).AddComponent<RawImage>();
        feed.Texture = texture;
        // A part of the texture in fractions from 0 to 1, which the canvas scale does not change.
        feed.UvRect = new Rect(0, 0, 0.5f, 1);

        host.Step();

        var drawn = host.Renderer.LastOverlay;
        Assert.Equal([UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Texture], drawn.Select(c => c.Kind));
        Assert.Equal(new UiDrawCommand(UiDrawKind.Rect, new Rect(0, 0, 600, 400), new Color(0, 0, 1, 0.8f)), drawn[0]);
        Assert.Equal(new UiDrawCommand(UiDrawKind.Text, new Rect(0, 0, 600, 400), new Color(1, 1, 1, 0.25f),
            Text: "Projects", FontSize: 40, Alignment: TextAnchor.MiddleCenter), drawn[1]);
        Assert.Equal(new UiDrawCommand(UiDrawKind.Texture, new Rect(0, 600, 200, 200), Color.White, texture, Uv: new Rect(0, 0, 0.5f, 1)), drawn[2]);
    }

    /// <summary>
    /// The shown fraction along the cut side is the ratio of the two shapes, centred. In the first
    /// case the surface is 0.5 and the picture 1.3333, so 0.5 / 1.3333 = 0.375 of the width is
    /// shown, starting at (1 - 0.375) / 2 = 0.3125.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 100, 200, 0.3125f, 0, 0.375f, 1)]   // landscape picture, portrait surface: sides cut
    [InlineData(360, 640, 200, 100, 0, 0.359375f, 1, 0.28125f)] // portrait picture, landscape surface: top and bottom cut
    [InlineData(640, 480, 200, 150, 0, 0, 1, 1)]               // same shape: all of it
    public void A_raw_image_that_crops_to_fill_shows_the_middle_of_its_texture_at_its_own_shape(
        int textureWidth, int textureHeight, float width, float height, float u, float v, float uw, float vh)
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UiFixture.Canvas();
        var feed = UiFixture.Place(canvas.SceneObject, "Feed", 0, 0, width, height).AddComponent<RawImage>();
        feed.Texture = new Texture2D(textureWidth, textureHeight);
        feed.CropToFill = true;

        host.Step();

        var uv = host.Renderer.LastOverlay.Single().Uv!.Value;
        // Compared with a tolerance because the fractions come from floating-point division.
        Assert.Equal([u, v, uw, vh], new[] { uv.X, uv.Y, uv.Width, uv.Height }, (a, b) => Math.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void A_colour_set_during_the_frame_is_drawn_in_that_frame()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var image = UiFixture.Image(canvas.SceneObject, "PopUp", 0, 0, 100, 100);
        canvas.SceneObject.AddComponent<Fader>().Target = image;

        host.Step();

        // The image starts opaque. A value of 1 would mean it was drawn before Update, and 0.25
        // that Update ran twice.
        Assert.Equal(0.5f, host.Renderer.LastOverlay.Single().Color.A);
    }

    /// <summary>Halves its image's alpha in its frame step, as a pop-up fade does.</summary>
    public sealed class Fader : Component
    {
        public Image? Target;

        /// <summary>
        /// Color is replaced as a whole, with only the alpha changed; Target must be set before the
        /// first frame.
        /// </summary>
        protected override void Update() => Target!.Color = Target.Color with { A = Target.Color.A * 0.5f };
    }
}
