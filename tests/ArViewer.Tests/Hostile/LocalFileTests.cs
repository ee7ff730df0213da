using System.Runtime.InteropServices;
using ArViewer.App.Check;
using ArViewer.Desktop;
using ArViewer.Runtime;
using ArViewer.Tests.Check;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Hostile;

/// <summary>
/// Local files a user names, as each reader meets them: a named pipe (whose open waits for a
/// writer), a device that never ends, a file over the kind's limit, a link to a pipe. Each is
/// refused before it is opened, in a line that says what the path is.
/// </summary>
public sealed partial class LocalFileTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TempFolder _folder = new();
    private readonly List<string> _pipes = new();

    public static TheoryData<string, string> Readers()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "room", "script", "recording", "settings", "model" })
            foreach (var file in new[] { "pipe", "link to a pipe", "device", "folder" })
                if ((reader, file) != ("settings", "folder")) // a folder is no settings file to look for
                    data.Add(reader, file);
        return data;
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_path_that_is_no_regular_file_is_refused_before_it_is_opened(string reader, string file)
    {
        string path = Hostile(file);

        var (refusal, named) = Read(reader, path);

        string what = file switch { "device" => "a character device", "folder" => "a folder", _ => "a named pipe" };
        Assert.Contains($"'{named}' is {what}, not a regular file", refusal.Message);
    }

    [Theory]
    [InlineData("room", 16L * 1024 * 1024, "'{0}' is 16777217 bytes (16 MB); a room file may be at most 16777216 bytes (16 MB)")]
    [InlineData("script", 16L * 1024 * 1024, "'{0}' is 16777217 bytes (16 MB); a script may be at most 16777216 bytes (16 MB)")]
    [InlineData("recording", 256L * 1024 * 1024, "'{0}' is 268435457 bytes (256 MB); a recording may be at most 268435456 bytes (256 MB)")]
    [InlineData("settings", 1024L * 1024, "'{0}' is 1048577 bytes (1 MB); a settings file may be at most 1048576 bytes (1 MB)")]
    public void A_file_over_its_kind_s_limit_is_refused_with_its_real_size(string reader, long limit, string message)
    {
        string path = _folder.File("large");
        using (var stream = File.Create(path)) stream.SetLength(limit + 1); // sparse: nothing is written

        var (refusal, named) = Read(reader, path);

        Assert.Contains(string.Format(message, named), refusal.Message);
    }

    [Theory]
    [InlineData("pipe", "is a named pipe, not a regular file")]
    [InlineData("device", "is a character device, not a regular file")]
    [InlineData("huge", "is 5368709120 bytes (5 GB); a model file may be at most 536870912 bytes (512 MB)")]
    public void The_check_of_a_hostile_model_path_says_what_the_path_is(string file, string reason)
    {
        string path = file == "huge" ? _folder.File("huge.glb") : Hostile(file);
        if (file == "huge") using (var stream = File.Create(path)) stream.SetLength(5L * 1024 * 1024 * 1024);
        using var run = new CheckRun();

        var report = Within(() => run.Run(path));

        Assert.Equal(CheckReport.CannotBeRead, report.exitCode);
        Assert.Contains(reason, Assert.Single(report.projects).model!.error);
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read_as_the_file()
    {
        File.WriteAllText(_folder.File("room.json"), """{"light":0.5}""");
        File.CreateSymbolicLink(_folder.File("link.json"), _folder.File("room.json"));

        Assert.Equal(0.5f, ArRoom.Load(_folder.File("link.json"), "http://127.0.0.1:9").Light);
    }

    // What the reader threw, within a time that a blocked open() exceeds, and the path it was given.
    private (Exception Refusal, string Named) Read(string reader, string path)
    {
        string settings = Path.Combine(_folder.Path, "work", AppSettings.FileName);
        Action read = reader switch
        {
            "room" => () => ArRoom.Load(path, "http://127.0.0.1:9"),
            "script" => () => InputScript.Load(path),
            "recording" => () => SessionRecording.Load(path),
            "model" => () => GltfJson.ReadText(path),
            "settings" => () => LoadSettingsFrom(path),
            _ => throw new ArgumentOutOfRangeException(nameof(reader)),
        };
        var refusal = Within(() => Record.Exception(read)) ?? throw new Xunit.Sdk.XunitException($"the {reader} reader took '{path}'");
        return (refusal, reader == "settings" ? settings : path);
    }

    // appsettings.json in the working folder, as a link to the hostile path.
    private void LoadSettingsFrom(string path)
    {
        string work = Directory.CreateDirectory(_folder.File("work")).FullName;
        File.CreateSymbolicLink(Path.Combine(work, AppSettings.FileName), path);
        AppSettings.Load([], _folder.Path, work, _ => null);
    }

    private static T Within<T>(Func<T> call)
    {
        var task = Task.Run(call);
        if (!task.Wait(Patience)) throw new TimeoutException("the reader still waits after 10 s: it opened the path");
        return task.Result;
    }

    private string Hostile(string file)
    {
        switch (file)
        {
            case "device": return "/dev/zero";
            case "folder": return Directory.CreateDirectory(_folder.File("folder")).FullName;
            case "pipe":
            case "link to a pipe":
                string pipe = _folder.File("pipe-" + _pipes.Count);
                Assert.Equal(0, MakePipe(pipe, 0x180));
                _pipes.Add(pipe);
                if (file == "pipe") return pipe;
                string link = _folder.File("link-" + _pipes.Count);
                File.CreateSymbolicLink(link, pipe);
                return link;
            default: throw new ArgumentOutOfRangeException(nameof(file));
        }
    }

    public void Dispose()
    {
        // A reader that did open a pipe waits for a writer: give it one, so that its thread ends.
        // (A write end opened without waiting: it fails at once when no reader is there.)
        foreach (var pipe in _pipes)
            if (OpenFile(pipe, WriteOnly | NoWait) is var fd and >= 0) _ = CloseFile(fd);
        _folder.Dispose();
    }

    private const int WriteOnly = 1, NoWait = 0x800;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFile(int fd);

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakePipe(string path, int mode);
}
