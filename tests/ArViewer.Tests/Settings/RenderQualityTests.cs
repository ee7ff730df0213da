/*
 * Checks how the render quality is chosen and how a request for it gets from the settings to the
 * renderer. The first test calls the choice directly with given renderer facts; the second loads
 * settings and applies them. The applied request is static state in RenderSettings, so it has to
 * be reset afterwards.
 */
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Settings;

public sealed class RenderQualityTests
{
    [Theory]
    // asked, software GL, renderer -> quality, what the log line says
    [InlineData(null, true, "llvmpipe", RenderQuality.Low, "Render quality low: the renderer is a software one (llvmpipe); --quality high for the full path")]
    [InlineData(null, false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", RenderQuality.High, "Render quality high: the renderer is a GPU (NVIDIA GeForce RTX 3060/PCIe/SSE2)")]
    [InlineData(null, false, "", RenderQuality.High, "Render quality high: the renderer is a GPU (unknown)")]
    [InlineData("high", true, "llvmpipe", RenderQuality.High, "Render quality high: asked for (--quality high)")]
    [InlineData("LOW", false, "Mali-G78", RenderQuality.Low, "Render quality low: asked for (--quality low)")]
    public void The_quality_asked_for_wins_else_a_software_renderer_draws_low(string? asked, bool software, string renderer, RenderQuality expected, string line)
    {
        // A null request leaves the choice to the software flag; any other text is parsed first,
        // ignoring case. The renderer's name only shows up in the log line, where an empty one
        // reads as unknown.
        var (quality, said) = RenderSettings.ChooseQuality(asked == null ? null : RenderSettings.ParseQuality(asked), software, renderer);

        Assert.Equal(expected, quality);
        Assert.Equal(line, said);
    }

    [Fact]
    public void The_settings_hand_the_quality_asked_for_to_the_renderer()
    {
        using var folder = new TempFolder();
        try
        {
            var settings = AppSettings.Load(["--quality", "high"], folder.Path, folder.Path, _ => null);
            Assert.True(settings.ConfigureLook());
            Assert.Equal(RenderQuality.High, RenderSettings.QualityAsked);

            // Applying settings without the option must clear the High left by the first load.
            Assert.True(AppSettings.Load([], folder.Path, folder.Path, _ => null).ConfigureLook());
            Assert.Null(RenderSettings.QualityAsked);
        }
        finally
        {
            // Runs even when an assertion fails, so that the static request does not leak into
            // other tests.
            RenderSettings.Reset();
        }
    }
}
