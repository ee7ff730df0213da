using System.Diagnostics;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;
using Xunit.Abstractions;

namespace ArViewer.Tests.Hostile;

/// <summary>
/// A child process writes the catalogue over and over and is killed (SIGKILL) at a random moment,
/// again and again. ARVIEWER_KILL_RUNS sets the number of kills (a few dozen by default, to keep
/// the suite fast; the long run uses 300 or more).
/// </summary>
public sealed class KillDuringWriteTests(ITestOutputHelper output)
{
    private const int Entries = 2000; // about half a megabyte: a kill often lands inside a write

    private static int Runs => int.TryParse(Environment.GetEnvironmentVariable("ARVIEWER_KILL_RUNS"), out int n) && n > 0 ? n : 30;

    [Fact]
    public void A_killed_write_leaves_the_old_or_the_new_catalogue_and_the_next_start_removes_its_temporary_file()
    {
        using var folder = new TempFolder();
        string oldState = CatalogueFile.Format(CatalogueStates.Make('A', Entries));
        string newState = CatalogueFile.Format(CatalogueStates.Make('B', Entries));
        File.WriteAllText(Path.Combine(folder.Path, CatalogueFile.FileName), oldState);
        var random = new Random(11);
        int leftTemporary = 0, sawOld = 0, sawNew = 0;
        long leftBytes = 0;
        var watch = Stopwatch.StartNew();

        for (int run = 0; run < Runs; run++)
        {
            using var child = StartWriter(folder.Path);
            WaitForReady(child);
            // This start swept what the last kill left; only the live writer's own file may be there.
            Assert.Empty(TemporaryFiles.LeftOvers(folder.Path));
            Thread.Sleep(random.Next(0, 15));
            child.Kill();
            child.WaitForExit();

            string catalogue = File.ReadAllText(Path.Combine(folder.Path, CatalogueFile.FileName));
            Assert.True(catalogue == oldState || catalogue == newState, $"kill {run + 1} left a catalogue of {catalogue.Length} characters that is neither state");
            if (catalogue == oldState) sawOld++; else sawNew++;
            var left = Directory.GetFiles(folder.Path, ".*.tmp");
            leftTemporary += left.Length;
            leftBytes += left.Sum(f => new FileInfo(f).Length);
        }
        TemporaryFiles.Sweep(folder.Path); // the next start of the app

        Assert.Equal([CatalogueFile.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        output.WriteLine($"{Runs} kills in {watch.Elapsed.TotalSeconds:0.0} s: catalogue old {sawOld}, new {sawNew}, never anything else; " +
            $"{leftTemporary} temporary files ({leftBytes} bytes) left by kills, none after the next start");
    }

    // The writer's start-up may log its sweep before it is ready.
    private static void WaitForReady(Process child)
    {
        for (int lines = 0; lines < 10; lines++)
            if (child.StandardOutput.ReadLine() is not { } line || line == "ready") return;
        throw new InvalidOperationException("the writer did not get ready");
    }

    private static Process StartWriter(string dataFolder)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ArViewer.CatalogueWriter.dll"));
        info.ArgumentList.Add(dataFolder);
        info.ArgumentList.Add(Entries.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }
}
