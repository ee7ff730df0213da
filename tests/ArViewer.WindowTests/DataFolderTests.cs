/*
 * Puts the program's data folder into awkward states and checks exit codes, messages and the files
 * left behind. The states are a folder held by another instance or by the test itself, a log file
 * or a whole file system without space, and a path where no folder can be made. Most runs go
 * through `DesktopProgram.Run`; the full file system needs a shell script in a mount namespace, so
 * that test starts its own process. `TwoUserService` answers over HTTP on a background thread and
 * gives two users different projects, which lets the first test tell from the catalogue whose data
 * was kept. The messages are compared literally, so rewording one in the program means changing it
 * here too.
 */
using System.Net;
using System.Text;

namespace ArViewer.WindowTests;

/// <summary>
/// The data folder as the program meets it at start: shared with another instance, on a full
/// disk, or one that cannot be written. The program never loses what another instance wrote,
/// never dies of a log write, and says in one line what it needs.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DataFolderTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_second_instance_on_the_same_folder_is_refused_and_the_first_keeps_its_projects()
    {
        string screen = display.Require();
        using var folder = new TempFolder();
        using var service = new TwoUserService();
        string data = folder.File("data");
        // The runs differ only in user and length; the folder and the service are the same for
        // all, which is what makes them collide.
        string[] Args(string user, int frames = 480) => ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data, "--service", service.BaseAddress, "--fixed-user", user];

        // Both start together, each to fetch another user's project into the one catalogue; a run
        // of eight seconds outlasts the other's start by far.
        var first = Task.Run(() => DesktopProgram.Run(Args("USER-A"), screen));
        var second = Task.Run(() => DesktopProgram.Run(Args("USER-B"), screen));
        var results = new[] { first.Result, second.Result };

        string all = string.Join("\n", results.Select(r => $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}"));
        // Either instance may take the folder first, so the winner is found by exit code and not
        // by the order of starting.
        var ran = Assert.Single(results, r => r.ExitCode == ArViewer.Desktop.Program.ExitOk);
        var refused = Assert.Single(results, r => r.ExitCode == ArViewer.Desktop.Program.ExitFolderInUse);
        Assert.Equal($"ArViewer: data folder {data} is in use by another ArViewer; quit that one or start with another --data DIR\n", refused.Stderr);
        // The refused instance must stop before its first ordinary console line.
        Assert.Equal("", refused.Stdout);
        // The winner's own output tells whose project the catalogue should now hold.
        string user = ran.Stdout.Contains("Fixed user USER-A", StringComparison.Ordinal) ? "A" : "B";
        string catalogue = File.ReadAllText(Path.Combine(data, "projects.txt"));
        Assert.True(catalogue.Contains($"\"Project {user}\"", StringComparison.Ordinal), all + "\n" + catalogue);
        // The log holds the one run, whole.
        string log = File.ReadAllText(Path.Combine(data, ArViewer.Desktop.Program.LogFileName));
        // A second start line would mean that the refused instance had written to the log too.
        Assert.Single(log.Split('\n'), l => l.Contains("ArViewer starting", StringComparison.Ordinal));

        // Once the first has quit, the folder is free again and its catalogue is read and kept.
        var later = DesktopProgram.Run(Args(user == "A" ? "USER-B" : "USER-A", frames: 120), screen);
        Assert.True(later.ExitCode == 0, $"exit {later.ExitCode}\n{later.Stdout}\n{later.Stderr}");
        catalogue = File.ReadAllText(Path.Combine(data, "projects.txt"));
        Assert.Contains("\"Project A\"", catalogue);
        Assert.Contains("\"Project B\"", catalogue);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_in_use_refuses_the_window_but_not_the_check(bool check)
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(folder.File("empty.gltf"), """{"asset":{"version":"2.0"}}""");
        // The test process holds the lock itself until the end of the method, so no second program
        // has to be timed. The null check matters: without the lock, the window run would start
        // normally and the case would prove nothing.
        using var held = ArViewer.Runtime.DataFolderLock.TryTake(data);
        Assert.NotNull(held);

        var result = check
            ? DesktopProgram.Run(["--check", folder.File("empty.gltf"), "--data", data], display: null)
            : DesktopProgram.Run(["--frames", "5", "--data", data], display.Require());

        if (check)
        {
            // Whether a model with nothing in it passes is not the point here; either code shows
            // that the check ran despite the lock.
            Assert.True(result.ExitCode is 0 or 1, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
            Assert.Contains(folder.File("empty.gltf"), result.Stdout);
        }
        else
        {
            Assert.Equal(ArViewer.Desktop.Program.ExitFolderInUse, result.ExitCode);
            Assert.Equal($"ArViewer: data folder {data} is in use by another ArViewer; quit that one or start with another --data DIR\n", result.Stderr);
            // The log belongs to the holder of the folder, so a refused start must not even create
            // it.
            Assert.False(File.Exists(Path.Combine(data, ArViewer.Desktop.Program.LogFileName)));
        }
    }

    [SkippableFact]
    public void A_log_file_on_a_full_disk_is_said_once_and_the_run_goes_on()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        using var folder = new TempFolder();
        string data = folder.File("data");
        // The folder has to exist before the program starts, because the link is placed in it
        // first.
        Directory.CreateDirectory(data);
        // Every write to /dev/full fails with "No space left on device", as on a full disk.
        File.CreateSymbolicLink(Path.Combine(data, ArViewer.Desktop.Program.LogFileName), "/dev/full");

        var result = DesktopProgram.Run(["--frames", "30", "--data", data], display.Require());

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var said = result.Stderr.Split('\n').Where(l => l.Contains("Log file", StringComparison.Ordinal)).ToList();
        // The run lasts 30 frames, yet the failure may be reported only once, not for each line
        // that cannot be written.
        Assert.Single(said);
        Assert.Contains($"Log file {Path.Combine(data, ArViewer.Desktop.Program.LogFileName)} cannot be written (No space left on device)", said[0]);
        Assert.Contains("ArViewer stopping after 30 frames", result.Stdout);
    }

    [SkippableFact]
    public void A_run_on_a_full_disk_goes_on_and_leaves_the_catalogue_as_it_was()
    {
        string screen = display.Require();
        using var folder = new TempFolder();
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        // A small memory file system over the data folder, in a mount namespace of its own (no
        // privileges needed), holding a catalogue and then filled up; the catalogue's checksum
        // before and after the run shows whether it stayed as it was.
        const string Catalogue = """[{"projectName":"Earlier","projectId":"5","projectType":"3d","gltfLink":null,"markerLink":null,"description":null,"markerWidth":0,"favorite":false}]""";
        // In the script, $1 is the data folder and $2 the program's dll, while the parts in braces
        // are filled in by C#. Under set -e a failed mount ends the script before it prints
        // anything. The filler's cat is meant to fail once the 256k are used up, hence || true.
        // After set +e the program's exit code can be echoed and the second checksum taken even if
        // the run failed.
        string script = $"""
            set -e
            mount -t tmpfs -o size=256k tmpfs "$1"
            printf '%s' '{Catalogue}' > "$1/projects.txt"
            sha256sum "$1/projects.txt"
            cat /dev/zero > "$1/filler" 2>/dev/null || true
            set +e
            DISPLAY={screen} dotnet exec "$2" --frames 120 --data "$1"
            echo "exit $?"
            sha256sum "$1/projects.txt"
            """;
        var info = new System.Diagnostics.ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The bash after the script becomes $0, so that the folder and the dll arrive as $1 and
        // $2. The option -U makes a user namespace, r maps the caller to root in it, and m gives
        // it mounts of its own, which vanish with it.
        foreach (var a in new[] { "-Urm", "bash", "-c", script, "bash", data, DesktopProgram.Dll }) info.ArgumentList.Add(a);
        // This process does not go through DesktopProgram.Run, so the developer's settings are
        // removed here as well. The keys are copied to a list first because the collection is
        // changed inside the loop.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ARVIEWER_", StringComparison.Ordinal)).ToList()) info.Environment.Remove(key);
        System.Diagnostics.Process p;
        try { p = System.Diagnostics.Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception) { throw new SkipException("unshare is not installed"); }
        using (p)
        {
            // Stderr is drained in the background while stdout is read to its end; read one after
            // the other, a full pipe could leave both sides waiting.
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000));
            string all = stdout + "\n" + stderr.Result;
            // The first checksum line names projects.txt, so its absence means that the script
            // stopped before the program ran, and the test is skipped, not failed.
            Skip.If(!stdout.Contains("projects.txt", StringComparison.Ordinal), "no mount namespace here: " + stderr.Result);
            Assert.True(stdout.Contains("\nexit 0\n", StringComparison.Ordinal), all);
            // Each sha256sum line is a hash followed by the path. As the path is the same in both,
            // equal lines mean an equal hash.
            var sums = stdout.Split('\n').Where(l => l.EndsWith("/projects.txt", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, sums.Count);
            Assert.Equal(sums[0], sums[1]);
            Assert.Single(stderr.Result.Split('\n'), l => l.Contains("Log file", StringComparison.Ordinal) && l.Contains("(No space left on device)", StringComparison.Ordinal));
            Assert.Contains("A katalógus nem menthető (No space left on device); a tárolt katalógus nem változott", stderr.Result);
            Assert.Contains("ArViewer stopping after 120 frames", stdout);
        }
    }

    /// <summary>
    /// The temporary folder does not exist when this table is built, so {temp} stands in the path
    /// until the test replaces it.
    /// </summary>
    public static TheoryData<string, bool> UnwritableFolders => new()
    {
        { "/sys", false },                 // exists, but nothing can be made in it, not even by root
        { "{temp}/plain/data", false },    // its parent is a file
        { "/sys", true },
    };

    [SkippableTheory]
    [MemberData(nameof(UnwritableFolders))]
    public void A_data_folder_that_cannot_be_written_is_one_line_and_the_usage_code(string path, bool check)
    {
        Skip.IfNot(Directory.Exists("/sys"), "needs /sys");
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("plain"), "a file, not a folder");
        string data = path.Replace("{temp}", folder.Path);
        // The model named for the check does not exist either. As one stderr line about the folder
        // and an empty stdout are required, the folder must be tried before the model.
        string[] args = check ? ["--check", folder.File("none.gltf"), "--data", data] : ["--frames", "5", "--data", data];

        var result = DesktopProgram.Run(args, display.Require());

        Assert.True(result.ExitCode == ArViewer.Desktop.Program.ExitBadSettings, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        string line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"ArViewer: data folder {data} cannot be used (", line);
        Assert.EndsWith("ArViewer needs a folder it can create files in: choose one with --data DIR", line);
        Assert.Equal("", result.Stdout);
    }

    /// <summary>A project service on loopback with two users, each with one marker project of its own.</summary>
    private sealed class TwoUserService : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Thread _thread;

        public TwoUserService()
        {
            // Binding to port 0 lets the system choose a free port, which is released again for
            // the HttpListener to take. Another process can grab it in between, so a failed start
            // is retried with a new port. Failures at attempts 0 to 4 are caught; the sixth is
            // thrown to the test.
            for (int attempt = 0; ; attempt++)
            {
                var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                int port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                BaseAddress = $"http://127.0.0.1:{port}";
                // The prefix of a failed attempt is dropped, or the next start would try the taken
                // port again.
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add(BaseAddress + "/");
                try
                {
                    _listener.Start();
                    break;
                }
                catch (HttpListenerException) when (attempt < 5) { }
            }
            // Started only once the listener runs, since Serve leaves at once if it is not
            // listening. As a background thread it cannot keep the test process alive.
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public string BaseAddress { get; }

        /// <summary>
        /// With two dollar signs, single braces are JSON and double ones are filled in. Marker and
        /// gltf are paths without a host: id 101 gives /g/101.gltf, which Serve answers, and
        /// /m/101.png, for which it returns 404.
        /// </summary>
        private static string Record(string user, int id) =>
            $$"""{"id":{{id}},"name":"Project {{user}}","description":null,"marker":"/m/{{id}}.png","markerWidth":20,"markerHeight":20,"json":null,"gltf":"/g/{{id}}.gltf","usdz":null,"type":"Marker","created":null,"updated":null}""";

        /// <summary>
        /// Handles one request at a time until the listener is stopped.
        /// </summary>
        private void Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = _listener.GetContext(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                string path = context.Request.Url!.AbsolutePath;
                (int status, string body) = path switch
                {
                    "/api/user/USER-A/project" => (200, $$"""{"projects":[{{Record("A", 101)}}]}"""),
                    "/api/user/USER-B/project" => (200, $$"""{"projects":[{{Record("B", 102)}}]}"""),
                    "/g/101.gltf" or "/g/102.gltf" => (200, """{"asset":{"version":"2.0"}}"""),
                    _ => (404, """{"error":"unknown"}"""),
                };
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                // A client may quit before its answer is written. The error is swallowed so that
                // the thread lives on to serve the other instance.
                try
                {
                    context.Response.OutputStream.Write(bytes);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException) { }
            }
        }

        public void Dispose()
        {
            // Stopping wakes the serving thread, which then ends by itself; it is not waited for.
            _listener.Stop();
            _listener.Close();
        }
    }
}
