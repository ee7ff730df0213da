/*
 * Checks the loading of camera calibrations from files in OpenCV's YAML and XML formats. Each case
 * writes a text into a temporary folder and calls CalibrationFile.Load with the size of the
 * picture the camera delivers. Good files must give intrinsics scaled to that size; bad ones must
 * raise InvalidDataException with a one-line message.
 */
using ArViewer.Tests.Storage;
using ArViewer.Vision;
using Xunit;

namespace ArViewer.Tests.Vision;

public sealed class CalibrationFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own folder,
    /// removed by Dispose.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // As OpenCV's calibration sample writes them.
    private const string Yaml = """
        %YAML:1.0
        ---
        image_width: 1280
        image_height: 720
        camera_matrix: !!opencv-matrix
           rows: 3
           cols: 3
           dt: d
           data: [ 1000., 0., 650., 0., 1010., 355., 0., 0., 1. ]
        distortion_coefficients: !!opencv-matrix
           rows: 5
           cols: 1
           dt: d
           data: [ 0.1, -0.25, 0.001, -0.002, 0.05 ]
        """;

    /// <summary>
    /// Holds the same numbers as the YAML text, so one set of expectations serves both. Its
    /// coefficients are 1 row by 5 columns where the YAML has 5 by 1, so both shapes must be
    /// accepted.
    /// </summary>
    private const string Xml = """
        <?xml version="1.0"?>
        <opencv_storage>
        <image_width>1280</image_width>
        <image_height>720</image_height>
        <camera_matrix type_id="opencv-matrix">
          <rows>3</rows>
          <cols>3</cols>
          <dt>d</dt>
          <data>1000. 0. 650. 0. 1010. 355. 0. 0. 1.</data></camera_matrix>
        <distortion_coefficients type_id="opencv-matrix">
          <rows>1</rows>
          <cols>5</cols>
          <dt>d</dt>
          <data>0.1 -0.25 0.001 -0.002 0.05</data></distortion_coefficients>
        </opencv_storage>
        """;

    [Theory]
    [InlineData("cam.yml", Yaml)]
    [InlineData("cam.xml", Xml)]
    public void A_calibration_is_read_and_scaled_to_the_camera_s_picture(string name, string text)
    {
        string path = Path.Combine(_folder.Path, name);
        File.WriteAllText(path, text);

        var same = CalibrationFile.Load(path, 1280, 720);
        // The file was made for 1280 x 720. At half that size the focal lengths and the centre
        // halve too: 1000 becomes 500 and 355 becomes 177.5.
        var half = CalibrationFile.Load(path, 640, 360);

        Assert.Equal((1000.0, 1010.0, 650.0, 355.0), (same.Fx, same.Fy, same.Cx, same.Cy));
        Assert.Equal([0.1, -0.25, 0.001, -0.002, 0.05], same.Distortion);
        Assert.Equal((640, 360, 500.0, 505.0, 325.0, 177.5), (half.Width, half.Height, half.Fx, half.Fy, half.Cx, half.Cy));
    }

    /// <summary>
    /// In order: no matrix, no known format, 2 values where 3 x 3 needs 9, no column count, a value
    /// that is not a number, two entries without a name, and a text OpenCV does not get through.
    /// The nameless entries stand on the fifth line of their texts, which the message must name.
    /// </summary>
    [Theory]
    [InlineData("%YAML:1.0\n---\nimage_width: 640\n", "has no 3 x 3 camera_matrix")]
    [InlineData("not a calibration at all", "is not an OpenCV YAML or XML file")]
    [InlineData("%YAML:1.0\n---\ncamera_matrix: !!opencv-matrix\n   rows: 3\n   cols: 3\n   dt: d\n   data: [ 1., 2. ]\n", "cannot be read")]
    [InlineData("%YAML:1.0\n---\ncamera_matrix: !!opencv-matrix\n   rows: 3\n   dt: d\n   data: [ 1., 0., 3., 0., 1., 2., 0., 0., 1. ]\n", "cannot be read")]
    [InlineData("%YAML:1.0\n---\ncamera_matrix: !!opencv-matrix\n   rows: 3\n   cols: 3\n   dt: d\n   data: [ a, 0., 3., 0., 1., 2., 0., 0., 1. ]\n", "cannot be read")]
    [InlineData("%YAML:1.0\n---\ncamera_matrix:\n   rows: 3\n   : 1\n", "line 5 has a value without a name")]
    [InlineData("%YAML:1.0\n---\ncamera_matrix:\n   rows: 3\n   :0\n", "line 5 has a value without a name")]
    [InlineData("%YAML:1.0\n  s: 3\n01 -\n", "OpenCV did not finish reading it")]
    public void A_file_that_is_no_calibration_is_refused_in_one_line(string text, string says)
    {
        string path = Path.Combine(_folder.Path, "cam.yml");
        File.WriteAllText(path, text);

        var e = Assert.Throws<InvalidDataException>(() => CalibrationFile.Load(path, 640, 480));

        Assert.Contains(says, e.Message);
        // A reader's own error text may span several lines; the message has to stay on one.
        Assert.DoesNotContain('\n', e.Message);
    }
}
