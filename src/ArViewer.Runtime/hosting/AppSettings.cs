namespace ArViewer.Runtime;

/// <summary>
/// The program's settings. Sources, each overriding the one before: these defaults, an optional
/// <c>appsettings.json</c> (keys are the field names), environment variables
/// <c>ARVIEWER_&lt;FIELD&gt;</c> (upper case) and the command line (<c>--kebab-case</c> of the field
/// names). Built once at start by <see cref="Load(string[], string?)"/>; read-only afterwards.
/// </summary>
public sealed partial class AppSettings
{
    /// <summary>Base address of the project service (http or https, no trailing slash); null starts the embedded service.</summary>
    public string? service;

    /// <summary>Room file of the simulated AR device; null uses the packaged room.</summary>
    public string? room;

    /// <summary>Folder for the app data (the cache goes to its <c>cache</c> subfolder); null uses the XDG folders.</summary>
    public string? data;

    /// <summary>Name of the scene to start with; null is the start scene.</summary>
    public string? scene;

    /// <summary>User id whose project list is fetched at start; null for none.</summary>
    public string? fixedUser;

    /// <summary>Time limit of each download, body included.</summary>
    public float httpTimeoutSeconds = NetLimits.DefaultTimeoutSeconds;

    /// <summary>Largest download accepted.</summary>
    public long maxDownloadBytes = NetLimits.DefaultMaxDownloadBytes;

    /// <summary>Largest picture (width × height) decoded.</summary>
    public long maxPicturePixels = ImageCodec.DefaultMaxPixels;

    /// <summary>Frames to run before quitting; 0 runs until the window is closed.</summary>
    public int frames;

    /// <summary>PNG file to write the last frame to, or null.</summary>
    public string? screenshot;

    /// <summary>Text file to write the scene hierarchy to at the end, or null.</summary>
    public string? dumpScene;

    /// <summary>glTF file to open at start, or null.</summary>
    public string? open;

    /// <summary>With <see cref="open"/>: reload the model when its file, or a file it refers to, changes on disk.</summary>
    public bool watch;

    /// <summary>Input script (JSON) that taps, drags, presses keys and takes screenshots at given frames, or null.</summary>
    public string? script;

    /// <summary>A camera device (/dev/video0) or a video file that the scan camera sees instead of the room, or null.</summary>
    public string? camera;

    /// <summary>A .gltf/.glb file, a project code or a "USER…" id to report on without a window, or null.</summary>
    public string? check;

    /// <summary>With <see cref="check"/>: the report as JSON.</summary>
    public bool json;

    /// <summary>Lets the libraries' own console lines through (graphics, sound, fonts).</summary>
    public bool verbose;

    /// <summary>Language of the UI's texts: "hu" (the default) or "en".</summary>
    public string language = "hu";

    /// <summary>Window size in pixels.</summary>
    public int width = 540;

    /// <inheritdoc cref="width"/>
    public int height = 960;

    /// <summary>The options, for <c>--help</c>.</summary>
    public const string HelpText = """
        Usage: ArViewer [options]

          --service URL        project service base address (http or https); default: the embedded service
          --room FILE          room of the simulated AR device; default: the packaged room
          --data DIR           app data folder (cache in DIR/cache); default: $XDG_DATA_HOME/ArViewer
          --scene NAME         scene to start with
          --fixed-user ID      fetch this user's projects at start
          --open FILE          open a glTF file at start
          --camera-orbit "θ φ R"   the viewer's camera on an orbit: θ about +Y from +Z, φ from
                               +Y, R from the target ("30deg 75deg 3m"; rad, cm, 105%, auto)
          --camera-target "X Y Z"  the point it looks at, metres (default: the model's centre)
          --field-of-view A    the viewer's vertical field of view ("45deg")
          --background COLOR   the viewer's background, #RRGGBB
          --size WxH           the window's drawing size exactly (sets --width and --height)
          --no-ui              draw nothing over the model (no hints, panels or progress)
          --watch              with --open: reload the model when the file, or a file it
                               refers to, changes on disk (camera and scale stay)
          --camera SOURCE      scan codes with a real camera (/dev/video0) or a video file
                               (needs ffmpeg) instead of the room's picture
          --ar MODE            room (the simulated device) or camera: AR in the --camera
                               picture, its printed markers tracked (needs libgtk-3-0)
          --camera-fov DEG     with --ar camera: horizontal field of view (60)
          --camera-calibration FILE   with --ar camera: OpenCV's calibration (YAML or
                               XML: camera_matrix, distortion_coefficients)
          --lang L             language of the UI's texts: hu or en (hu); the same as
                               --language L and "language" in appsettings.json
          --width N            window width in pixels (540)
          --height N           window height in pixels (960)
          --frames N           quit after N frames (0: run until closed)
          --screenshot FILE    write the last frame to a PNG file
          --environment FILE   light glTF models with a Radiance .hdr picture
                               (equirectangular); default: a studio made in code
          --skybox             show the environment behind the model
          --exposure E         exposure in stops (0)
          --tone-mapping T     neutral (Khronos PBR Neutral), aces or none (neutral)
          --quality Q          low or high: low draws cheaper shadows and effects; default:
                               low on a software GL renderer, high on a GPU
          --dump-scene FILE    write the scene hierarchy to a text file at the end
          --script FILE        play an input script: [{"frame":90,"finger":[270,700]},
                               {"frame":95,"up":true},{"frame":96,"key":"F1"},
                               {"frame":120,"screenshot":"a.png"}] (window pixels, top left);
                               {"frame":60,"until":"UI/Main/List/Item"} holds the script
                               until an object at that scene path is active (at most
                               "within" frames, 1200, then the run fails); frames held
                               add to --frames
          --record FILE        record the run (device path, fingers, keys, seed) to FILE
          --replay FILE        play a recorded run back, frame by frame (a --script then
                               only takes its screenshots)
          --pose-log FILE      write a JSON line per frame: the device's pose and the
                               tracked pictures' (with the camera frame they came from)
          --seed N             seed of the simulated device's feature points (1)
          --check TARGET       report without a window why a project shows or not, then exit:
                               TARGET is a .gltf/.glb file, a project code or a USER… id on
                               the service; exit 0 shows fully, 1 parts will not, 2 unreadable
          --json               with --check: the report as JSON
          --verbose            let the libraries' own console lines through (graphics, sound)
          --http-timeout S     time limit of each download in seconds (20)
          --max-download-bytes N   largest download (67108864)
          --max-picture-pixels N   largest picture decoded, width x height (16777216)
          --version            print the version and the commit it was built from
          --write-icons DIR    write the program's icon as PNG files into DIR
          --help               show this text

        Every option can also be set in appsettings.json ("fixedUser": "...") or in an
        environment variable (ARVIEWER_FIXEDUSER=...); the command line wins, then the
        environment, then the file.

        Exit codes: 0 done; 1 failed while running; 2 bad settings, or a data folder that
        cannot be written; 3 no graphical display; 4 ran, but a screenshot could not be
        written; 5 the data folder is in use by another ArViewer (one runs per data
        folder; --check runs beside it).
        """;

    /// <summary>True when the command line asks for <see cref="HelpText"/>.</summary>
    public static bool HelpRequested(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>The language <see cref="language"/> names.</summary>
    public Language Language => Languages.FromCode(language) ?? Language.Hungarian;

    /// <summary>Hands the download limits and the data folder to the runtime.</summary>
    public void ConfigureRuntime()
    {
        NetLimits.Configure(httpTimeoutSeconds, maxDownloadBytes, maxPicturePixels);
        AppPaths.Configure(data);
    }
}
