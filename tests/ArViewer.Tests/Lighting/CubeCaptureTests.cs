/*
 * Checks how CubeCapture turns six square faces into one environment, using byte buffers made in
 * memory so that nothing has to be rendered. Faces gives each face its own colour, and the tests
 * look up directions either in the equirect picture from ToEquirect or straight from the faces
 * with Sample. The last test carries a grey capture on through EnvironmentPrefilter, so the
 * brightness is followed from read-back bytes to finished lighting.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Lighting;

/// <summary>Six faces drawn from a point, read back as the environment seen from there.</summary>
public class CubeCaptureTests
{
    private const int Size = 8;

    // One colour per face; on the first face (+X) the upper rows (the last read back) are white.
    private static readonly byte[][] Colours = [[255, 0, 0], [0, 255, 0], [0, 0, 255], [255, 255, 0], [0, 255, 255], [255, 0, 255]];

    private static byte[] Faces()
    {
        var faces = new byte[CubeCapture.FaceCount * Size * Size * 4];
        for (int f = 0; f < CubeCapture.FaceCount; f++)
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Faces lie one after another, each row by row, four bytes a pixel. Face 1,
                    // row 2, column 3 starts at ((8 + 2) × 8 + 3) × 4 = 332.
                    int i = ((f * Size + y) * Size + x) * 4;
                    var c = f == 0 && y >= Size / 2 ? [255, 255, 255] : Colours[f];
                    (faces[i], faces[i + 1], faces[i + 2], faces[i + 3]) = (c[0], c[1], c[2], 255);
                }
        return faces;
    }

    /// <summary>
    /// The +X case looks at v = 0.55, 9° below the horizon, because the upper half of that face is
    /// white and only the lower half shows its red.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.55f, 0)] // +X, below the horizon
    [InlineData(0.25f, 0.5f, 1)] // −X
    [InlineData(0.3f, 0.02f, 2)] // up
    [InlineData(0.9f, 0.98f, 3)] // down
    [InlineData(0.02f, 0.5f, 4)] // +Z, behind
    [InlineData(0.5f, 0.5f, 5)] // −Z, ahead
    public void Each_direction_of_the_picture_shows_the_face_drawn_along_it_decoded_to_linear(float u, float v, int face)
    {
        var picture = CubeCapture.ToEquirect(Faces(), Size, 64);

        var c = picture.Sample(u, v);
        // The colours use only 0 and 255, which sRGB decoding maps to 0 and 1, so dividing by 255
        // already gives the linear value.
        var expected = new Vector3(Colours[face][0], Colours[face][1], Colours[face][2]) / 255;
        Assert.True(Vector3.Distance(c, expected) < 0.02f, $"({u}, {v}) reads {c}, face {face} is {expected}");
    }

    [Fact]
    public void A_face_read_back_bottom_row_first_keeps_its_top_up_and_mid_grey_comes_back_linear()
    {
        var faces = Faces();
        // A height of ±0.5 lies halfway from the face's centre to its edge, well inside the white
        // rows 4–7 or the red rows 0–3, so exact equality can be asked for.
        Assert.Equal(Vector3.One, CubeCapture.Sample(faces, Size, Vector3.Normalize(new Vector3(1, 0.5f, 0))));
        Assert.Equal(Vector3.UnitX, CubeCapture.Sample(faces, Size, Vector3.Normalize(new Vector3(1, -0.5f, 0))));
        // sRGB 188 is linear 0.5.
        Array.Fill(faces, (byte)188);
        Assert.Equal(0.5f, CubeCapture.Sample(faces, Size, Vector3.UnitY).X, 2);
    }

    [Fact]
    public void Faces_of_one_colour_light_like_that_colour_at_every_roughness_in_a_chain_as_wide_as_asked()
    {
        var faces = new byte[CubeCapture.FaceCount * Size * Size * 4];
        Array.Fill(faces, (byte)188);

        var lighting = EnvironmentPrefilter.Make("room", CubeCapture.ToEquirect(faces, Size, 64), 64, threads: 1);

        // Halving a width of 64 down to 1 gives 64, 32, 16, 8, 4, 2, 1: seven levels.
        Assert.Equal(7, lighting.Specular.Length);
        Assert.Equal((64, 32), (lighting.Specular[0].Width, lighting.Specular[0].Height));
        foreach (var level in lighting.Specular.Take(EnvironmentLighting.RoughnessLevels))
            Assert.All(level.Rgb, v => Assert.InRange(v, 0.49f, 0.51f));
        Assert.InRange(lighting.Diffuse(-Vector3.UnitY).X, 0.49f, 0.51f);
    }
}
