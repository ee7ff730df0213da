/*
 * Follows the look options from command-line arguments through AppSettings.Load to ConfigureLook.
 * On success that call returns true and fills the static RenderSettings; on a bad picture it
 * returns false, logs one error and leaves the studio environment in place. As RenderSettings
 * outlives each test, Dispose resets it.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Net;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Lighting;

/// <summary>The look settings as the program applies them at start: a good picture lights the models, a bad one stops the start with one line.</summary>
public sealed class EnvironmentSettingTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Without this reset, the grey picture of one test could still be set when another expects
        // the studio name.
        RenderSettings.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void A_radiance_picture_becomes_the_environment_with_the_exposure_and_tone_curve_asked_for()
    {
        var path = _folder.File("grey.hdr");
        File.WriteAllBytes(path, RgbeReader.Write(HdrPicture.Uniform(8, 4, new Vector3(0.5f))));
        var settings = AppSettings.Load(["--environment", path, "--skybox", "--exposure", "1.5", "--tone-mapping", "aces"], _folder.Path, _folder.Path, _ => null);

        Assert.True(settings.ConfigureLook());

        Assert.Equal(("grey.hdr", 8, true, 1.5f, ToneMapping.Aces),
            (RenderSettings.EnvironmentName, RenderSettings.Environment!.Width, RenderSettings.Skybox, RenderSettings.Exposure, RenderSettings.ToneMapping));
    }

    /// <summary>
    /// The cases are a file never written (null content), a JPEG beginning under an .hdr name, and
    /// a valid header for 4 × 4 pixels followed by only two bytes.
    /// </summary>
    [Theory]
    [InlineData("missing.hdr", null, "no such file")]
    [InlineData("photo.hdr", "\u00ff\u00d8\u00ff\u00e0 JFIF", "not a Radiance HDR picture")]
    [InlineData("cut.hdr", "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 4 +X 4\n\u0001\u0001", "ends at row 0")]
    public void A_picture_that_cannot_be_used_is_refused_with_one_line_naming_the_file(string name, string? content, string reason)
    {
        var path = _folder.File(name);
        if (content != null) File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(content));
        var settings = AppSettings.Load(["--environment", path], _folder.Path, _folder.Path, _ => null);
        // Opened after Load, so the single error counted below comes from ConfigureLook.
        using var log = new QuietLog();

        Assert.False(settings.ConfigureLook());

        var line = Assert.Single(log.Errors);
        Assert.Contains(path, line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain('\n', line);
        Assert.Equal(RenderSettings.StudioName, RenderSettings.EnvironmentName);
    }
}
