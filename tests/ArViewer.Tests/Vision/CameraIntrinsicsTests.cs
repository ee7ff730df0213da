/*
 * Checks the arithmetic that ties a camera picture to the screen it fills: the crop rectangle, the
 * projection matrix and the focal length got from a field of view. The first test reaches one
 * screen position by two routes, through the crop and through the matrix, so the two must agree
 * with each other. The other tests hold the crop and the focal length to known numbers.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Vision;

public class CameraIntrinsicsTests
{
    [Theory]
    // screen, and the principal point's offset from the picture's centre
    [InlineData(640, 480, 0, 0)]
    [InlineData(540, 960, 0, 0)]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(540, 960, 12.5, -20)]
    [InlineData(1280, 720, -30, 8)]
    public void The_projection_puts_a_point_on_screen_where_the_cropped_camera_picture_shows_it(int screenW, int screenH, double dx, double dy)
    {
        // Fx comes out near 554.3 here, so an Fy of 560 makes a mix-up of the two focal lengths
        // show.
        var k = CameraIntrinsics.FromFieldOfView(60, 640, 480) with { Cx = 320 + dx, Cy = 240 + dy, Fy = 560 };
        var (x0, y0, w, h) = k.FillCrop(screenW, screenH);
        var projection = k.Projection(screenW, screenH, 0.05f, 100f);
        foreach (var p in new[] { new Vector3(0.1f, 0.05f, -1f), new Vector3(-0.3f, -0.2f, -0.8f), new Vector3(0.02f, 0.3f, -2.5f) })
        {
            // Where the camera's picture has the point (rows down), then where the screen shows that pixel.
            double u = k.Fx * p.X / -p.Z + k.Cx, v = k.Fy * -p.Y / -p.Z + k.Cy;
            double sx = (u - x0) / w * screenW, sy = (v - y0) / h * screenH;
            var clip = Vector4.Transform(new Vector4(p, 1), projection);
            // Clip space has y up while screen rows run down, hence the 1 − y.
            double px = (clip.X / clip.W + 1) / 2 * screenW, py = (1 - clip.Y / clip.W) / 2 * screenH;

            Assert.True(Math.Abs(px - sx) < 0.01 && Math.Abs(py - sy) < 0.01, $"({px:0.00}, {py:0.00}) against ({sx:0.00}, {sy:0.00})");
            Assert.InRange(clip.Z / clip.W, 0f, 1f);
        }
    }

    [Theory]
    [InlineData(640, 480, 0, 0, 640, 480)]
    [InlineData(540, 960, 185, 0, 270, 480)]
    [InlineData(1280, 540, 0, 105, 640, 270)]
    public void The_picture_fills_the_screen_with_its_aspect_kept_and_the_rest_cropped_evenly(int screenW, int screenH, float x, float y, float w, float h)
    {
        // At 540 × 960 all 480 rows are kept with 480 × 540 / 960 = 270 columns, so (640 − 270) /
        // 2 = 185 are cut from either side.
        var k = CameraIntrinsics.FromFieldOfView(60, 640, 480);

        Assert.Equal((x, y, w, h), k.FillCrop(screenW, screenH));
    }

    [Fact]
    public void A_field_of_view_gives_the_focal_length_and_scaling_keeps_the_view()
    {
        var k = CameraIntrinsics.FromFieldOfView(60, 640, 480);
        var scaled = k.ScaledTo(1280, 960);

        Assert.Equal(320 / Math.Tan(Math.PI / 6), k.Fx, 6);
        Assert.Equal(60, k.HorizontalFieldOfView, 6);
        Assert.Equal((2 * k.Fx, 640.0, 480.0), (scaled.Fx, scaled.Cx, scaled.Cy));
        Assert.Equal(60, scaled.HorizontalFieldOfView, 6);
    }
}
