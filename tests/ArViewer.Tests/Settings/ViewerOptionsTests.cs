/*
 * Checks how the viewer's command-line and file settings become a ViewerOptions value: camera
 * orbit and target, field of view, background, size and hidden UI. Texts with units are turned
 * into degrees and metres, and a part given as auto is null. The tests load settings from a
 * temporary folder, read the result through Viewer, and check that bad text is refused with a
 * message quoting it.
 */
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Settings;

public sealed class ViewerOptionsTests : IDisposable
{
    private readonly TempFolder _work = new();

    public void Dispose() => _work.Dispose();

    private AppSettings Load(params string[] args) => AppSettings.Load(args, _work.Path, _work.Path, _ => null);

    /// <summary>
    /// A percentage sets the share and leaves the radius null, so 105% gives 1.05; a length sets
    /// the radius and leaves the share at 1. Lengths end up in metres, as 250cm gives 2.5 and 40mm
    /// gives 0.04. Units ignore case, and any run of blanks or tabs separates the values.
    /// </summary>
    [Theory]
    // --camera-orbit -> θ, φ (degrees), radius (metres), share of the framing distance
    [InlineData("30deg 75deg 3m", 30f, 75f, 3f, 1f)]
    [InlineData("30 75 3", 30f, 75f, 3f, 1f)] // plain numbers are degrees and metres
    [InlineData("3.14159265rad 1.57079633rad 250cm", 180f, 90f, 2.5f, 1f)]
    [InlineData("-90deg 10deg 40mm", -90f, 10f, 0.04f, 1f)]
    [InlineData("auto auto 105%", null, null, null, 1.05f)]
    [InlineData("  45deg\t60deg  ", 45f, 60f, null, 1f)] // the radius left out is auto
    [InlineData("0DEG 90Deg 2M", 0f, 90f, 2f, 1f)]
    public void An_orbit_reads_in_model_viewer_terms(string orbit, float? theta, float? phi, float? radius, float share)
    {
        var v = Load("--camera-orbit", orbit).Viewer;

        // Holds even when both angles are auto and only the share is given.
        Assert.True(v.PlacesCamera);
        Near(theta, v.Theta, 0.01f);
        Near(phi, v.Phi, 0.01f);
        Near(radius, v.Radius, 0.0001f);
        Assert.Equal(share, v.RadiusScale, 0.0001f);
    }

    /// <summary>
    /// Compares presence first, so a number where null is expected fails instead of being skipped.
    /// </summary>
    private static void Near(float? expected, float? actual, float tolerance)
    {
        Assert.Equal(expected.HasValue, actual.HasValue);
        if (expected is { } e) Assert.Equal(e, actual!.Value, tolerance);
    }

    [Fact]
    public void Target_field_of_view_background_size_and_no_ui_read_from_every_source()
    {
        // The background and noUi come from the file and the rest from the command line, so one
        // load has to combine both.
        File.WriteAllText(_work.File("appsettings.json"), """{"background":"#102030","noUi":true}""");

        var s = Load("--camera-target", "1 -0.5m auto", "--field-of-view", "0.5rad", "--size=320x240");

        // A target coordinate may be negative, unlike a radius, and auto leaves it null.
        Assert.Equal((1f, -0.5f, (float?)null), (s.Viewer.TargetX, s.Viewer.TargetY, s.Viewer.TargetZ));
        Assert.True(s.Viewer.PlacesCamera);
        // 0.5 rad times 180 / π is 28.6479 degrees.
        Assert.Equal(28.6479f, s.Viewer.FieldOfView!.Value, 0.001f);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), s.Viewer.Background);
        Assert.True(s.Viewer.NoUi);
        // The size option has no field of its own to check; it fills both width and height.
        Assert.Equal((320, 240), (s.width, s.height));
    }

    [Fact]
    public void Without_the_options_the_viewer_keeps_its_own_framing()
    {
        var s = Load("--field-of-view", "45deg");

        // A field of view alone changes the lens but does not place the camera.
        Assert.False(s.Viewer.PlacesCamera);
        // Compares the whole value, so a field other than FieldOfView that moved away from None
        // would fail the test.
        Assert.Equal(ViewerOptions.None with { FieldOfView = 45 }, s.Viewer);
        Assert.Equal(ViewerOptions.None, Load().Viewer);
    }

    /// <summary>
    /// An orbit may leave out its last values, but a target needs all three. Zero is refused as a
    /// radius and as a width, and 180 degrees is already outside the allowed field of view. The
    /// message quotes the faulty part first and then the whole value.
    /// </summary>
    [Theory]
    [InlineData("--camera-orbit", "30deg 75deg 3m 1", "camera-orbit: '30deg 75deg 3m 1' has 4 values; give θ φ radius")]
    [InlineData("--camera-orbit", " ", "camera-orbit: ' ' has 0 values")]
    [InlineData("--camera-orbit", "30grad 75deg 3m", "camera-orbit: '30grad' in '30grad 75deg 3m' is not an angle")]
    [InlineData("--camera-orbit", "left", "camera-orbit: 'left' in 'left' is not an angle")]
    [InlineData("--camera-orbit", "0 90 -3m", "camera-orbit: '-3m' in '0 90 -3m' is not a positive length")]
    [InlineData("--camera-orbit", "0 90 0", "camera-orbit: '0' in '0 90 0' is not a positive length")]
    [InlineData("--camera-orbit", "0 90 3km", "camera-orbit: '3km' in '0 90 3km' is not a positive length")]
    [InlineData("--camera-orbit", "0 NaN 3", "camera-orbit: 'NaN' in '0 NaN 3' is not an angle")]
    [InlineData("--camera-target", "0 1", "camera-target: '0 1' has 2 values; give x y z in metres")]
    [InlineData("--camera-target", "0 1 50%", "camera-target: '50%' in '0 1 50%' is not a length")]
    [InlineData("--field-of-view", "180deg", "field-of-view: '180deg' must be between 0 and 180 degrees")]
    [InlineData("--field-of-view", "wide", "field-of-view: 'wide' in 'wide' is not an angle")]
    [InlineData("--background", "red", "background: 'red' is not a colour #RRGGBB")]
    [InlineData("--background", "#12345", "background: '#12345' is not a colour #RRGGBB")]
    [InlineData("--size", "320", "size: '320' is not WxH in pixels")]
    [InlineData("--size", "0x240", "size: '0x240' is not WxH in pixels")]
    [InlineData("--size", "320x-240", "size: '320x-240' is not WxH in pixels")]
    public void A_bad_value_is_a_one_line_message_that_names_the_option_and_the_value(string option, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => Load(option, value));

        // Some rows give only the start of the message, hence no full comparison.
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
