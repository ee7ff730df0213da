/*
 * Fetches the marker picture of each demo project over HTTP, checks its size and amount of detail,
 * and keeps a grey copy for comparing the markers pair by pair.
 */
using ArViewer.ProjectService.Demo;
using StbImageSharp;
using Xunit;

namespace ArViewer.Tests.ProjectService;

public class MarkerPictureTests(DemoServiceFixture service) : IClassFixture<DemoServiceFixture>
{
    [Fact]
    public async Task Every_marker_is_a_detailed_512_square_png_that_looks_unlike_every_other()
    {
        var pictures = new List<(string Name, byte[] Grey)>();
        foreach (var project in DemoContent.Projects)
        {
            var png = await service.Http.GetByteArrayAsync($"/files/{project.Code}/marker.png");
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
            Assert.Equal((512, 512), (image.Width, image.Height));

            var colours = new HashSet<int>();
            var edges = 0;
            for (var i = 0; i < image.Data.Length; i += 3)
            {
                colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
                // The first pixel of a row (i a multiple of 1536) has no left neighbour and is
                // passed over. Only red is compared: a step from 100 to 141 counts as an edge, one
                // from 100 to 140 does not.
                if (i % (512 * 3) != 0 && Math.Abs(image.Data[i] - image.Data[i - 3]) > 40)
                    edges++;
            }
            Assert.True(colours.Count >= 8, $"{project.Name}: only {colours.Count} colours");
            // 512 * 8 is 4096, an average of eight edges per row.
            Assert.True(edges > 512 * 8, $"{project.Name}: only {edges} edge pixels");
            pictures.Add((project.Name, Enumerable.Range(0, 512 * 512)
                .Select(p => (byte)((image.Data[p * 3] + image.Data[p * 3 + 1] + image.Data[p * 3 + 2]) / 3)).ToArray()));
        }

        for (var a = 0; a < pictures.Count; a++)
            for (var b = a + 1; b < pictures.Count; b++)
            {
                // The mean runs over pixels at the same position, so the same motif shifted
                // sideways can still count as different.
                var difference = pictures[a].Grey.Zip(pictures[b].Grey, (x, y) => Math.Abs(x - y)).Average();
                Assert.True(difference > 15, $"{pictures[a].Name} and {pictures[b].Name} differ by only {difference:F1} grey levels");
            }
    }
}
