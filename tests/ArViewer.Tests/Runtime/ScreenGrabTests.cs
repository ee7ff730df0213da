using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

/// <summary>Every road that reads the screen gives its pixels as they are, top-left pixel first.</summary>
public class ScreenGrabTests
{
    // A 3 × 2 screen whose pixels all differ: top row red, green, blue; bottom row three greys.
    private static readonly Color32[] TopRowFirst =
    [
        new(250, 1, 2), new(3, 251, 4), new(5, 6, 252),
        new(40, 41, 42), new(90, 91, 92), new(140, 141, 142),
    ];

    private static HeadlessHost Showing()
    {
        var host = new HeadlessHost(3, 2);
        var rgba = new byte[3 * 2 * 4];
        for (int i = 0; i < TopRowFirst.Length; i++) (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (TopRowFirst[i].R, TopRowFirst[i].G, TopRowFirst[i].B, 255);
        host.ScreenPicture = new ScreenPicture(3, 2, rgba);
        host.Step();
        return host;
    }

    [Fact]
    public void The_picture_the_buffer_and_a_whole_screen_texture_hold_the_screen_top_left_first_with_its_colours()
    {
        using var host = Showing();
        var picture = Screen.Capture();
        var buffer = new byte[3 * 2 * 4];
        Screen.CaptureInto(buffer);
        var texture = new Texture2D(3, 2);
        texture.ReadPixels(new Rect(0, 0, 3, 2), 0, 0);

        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                var expected = TopRowFirst[y * 3 + x];
                int i = (y * 3 + x) * 4;
                Assert.Equal(expected, picture.Pixel(x, y));
                Assert.Equal(new Color32(expected.R, expected.G, expected.B, 255), new Color32(buffer[i], buffer[i + 1], buffer[i + 2], buffer[i + 3]));
                Assert.Equal(new Color32(expected.R, expected.G, expected.B, 255), texture.GetPixel32(x, y));
            }
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1, 1, 3)] // the bottom-left screen pixel into the texture's bottom left
    [InlineData(2, 1, 0, 0, 1, 1, 2)] // the top-right one, there too
    [InlineData(1, 0, 1, 0, 2, 1, 4)] // two bottom pixels, shifted right by one in the texture
    [InlineData(-1, 0, 0, 1, 2, 2, 3)] // a rectangle that starts left of the screen copies only what is on it
    // firstIndex: the screen pixel (in TopRowFirst) at the rectangle's bottom-left corner on the screen.
    public void Part_of_the_screen_lands_where_it_is_put(int sx, int sy, int dx, int dy, int w, int h, int firstIndex)
    {
        using var host = Showing();
        var texture = new Texture2D(3, 2);
        texture.ReadPixels(new Rect(sx, sy, w, h), dx, dy);

        // The texture pixel that receives the rectangle's first on-screen pixel (bottom left), rows counted from the top.
        int column = Math.Max(sx, 0), onScreenX = column - sx;
        var expected = TopRowFirst[firstIndex];
        Assert.Equal(new Color32(expected.R, expected.G, expected.B, 255), texture.GetPixel32(dx + onScreenX, 1 - dy));
    }
}
