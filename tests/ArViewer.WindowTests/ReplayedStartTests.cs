/*
 * Runs the program twice, first recording a session and then replaying it, and compares
 * screenshots taken at the same frames. Script writes each run's steps, with the tap included only
 * for the recording, and Run starts the program on a data folder of its own. The recording must
 * come first, because the replay reads its session file.
 */
using System.Text.Json.Nodes;

namespace ArViewer.WindowTests;

/// <summary>
/// A first start, recorded while the sample projects download, then replayed: the downloads are
/// published in their recorded frames, so every screenshot of the replay is the recorded one.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ReplayedStartTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Every fourth frame from 4 to 160; the last one also sets the length of the recorded run.
    /// </summary>
    private static readonly int[] ShotFrames = [.. Enumerable.Range(1, 40).Select(i => i * 4)];

    private string Script(string name, bool input, string shots)
    {
        var steps = new JsonArray();
        if (input)
        {
            // The welcome's start button, then the explore list as the samples come in.
            steps.Add(new JsonObject { ["frame"] = 20, ["finger"] = new JsonArray(155, 668) });
            steps.Add(new JsonObject { ["frame"] = 22, ["up"] = true });
        }
        foreach (int frame in ShotFrames) steps.Add(new JsonObject { ["frame"] = frame, ["screenshot"] = _folder.File($"{shots}-{frame}.png") });
        File.WriteAllText(_folder.File(name), steps.ToJsonString());
        return _folder.File(name);
    }

    /// <summary>
    /// Separate data folders keep the replay from finding what the recorded run stored, so it is a
    /// first start too.
    /// </summary>
    private void Run(string data, params string[] args)
    {
        var result = DesktopProgram.Run([.. args, "--data", _folder.File(data)], display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
    }

    [SkippableFact]
    public void A_replayed_first_start_shows_the_samples_arrive_as_recorded()
    {
        Run("recorded", "--frames", $"{ShotFrames[^1]}", "--script", Script("record.json", true, "recorded"), "--record", _folder.File("session.json"));
        Run("replayed", "--replay", _folder.File("session.json"), "--script", Script("shots.json", false, "replayed"));

        var frames = JsonNode.Parse(File.ReadAllText(_folder.File("session.json")))!["frames"]!.AsArray();
        // A frame may lack a downloads list and then counts as empty.
        var samples = frames.SelectMany(f => f!["downloads"]?.AsArray() ?? []).Select(d => d!.GetValue<string>()).Where(d => d.Contains("/api/project/")).ToList();
        Assert.Equal(3, samples.Count);
        // Gathers every differing frame before failing, so the message shows where the runs part
        // and for how long.
        var differ = ShotFrames.Where(f => !File.ReadAllBytes(_folder.File($"recorded-{f}.png")).SequenceEqual(File.ReadAllBytes(_folder.File($"replayed-{f}.png")))).ToList();
        Assert.True(differ.Count == 0, "the screenshots of frames " + string.Join(", ", differ) + " differ");
    }

    public void Dispose() => _folder.Dispose();
}
