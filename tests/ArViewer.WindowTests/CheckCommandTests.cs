/*
 * Starts the built program with --check on files, a project code and a user id, with no display,
 * and judges it by exit code, stdout and stderr. Where both forms of the report matter, the same
 * target is checked twice, as text and with --json, and the JSON is read back into a `CheckReport`
 * to compare the two. The exit codes expected are 0 for a target without problems, 1 when parts
 * will not show and 2 when the target cannot be read.
 */
using ArViewer.App.Check;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>The program's --check: no window, a report on stdout, its exit code, and the same facts as JSON.</summary>
public sealed class CheckCommandTests
{
    // A lamp node that a light names, and a link and a track that will not work.
    private const string Model = """
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"Lamp"}],
         "extensions":{"KHR_lights_punctual":{"lights":[{"name":"Lamp","color":[1,0.8,0.6],"intensity":3,"type":"point"}]}},
         "uRLData":[{"gameObjectName":"Panel","linkURL":"https://example.org/a"}],
         "audioData":[{"linkURL":"ftp://example.org/a.mp3"}]}
        """;

    [Fact]
    public void A_file_gets_the_same_facts_as_text_and_as_json_without_a_display()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("lamp.gltf"), Model);

        // Both runs share one data folder, so the look into it at the end covers text and JSON
        // alike.
        var text = DesktopProgram.Run(["--check", folder.File("lamp.gltf"), "--data", folder.File("data")], display: null);
        var json = DesktopProgram.Run(["--check", folder.File("lamp.gltf"), "--json", "--data", folder.File("data")], display: null);

        Assert.Equal((1, 1), (text.ExitCode, json.ExitCode));
        Assert.Equal(("", ""), (text.Stderr, json.Stderr));
        var report = Json.FromJson<CheckReport>(json.Stdout);
        Assert.Equal(("file", 1, "parts will not show"), (report.kind, report.exitCode, report.verdict));
        var project = Assert.Single(report.projects);
        // The model is valid although it has one node and no meshes: the exit code of 1 comes from
        // the extras, not from the glTF itself.
        Assert.Equal((true, 1, 0), (project.model!.valid, project.model.nodes, project.model.meshes));
        Assert.Equal(["lights", "links", "audio"], project.extras!.kinds.Select(k => k.kind));
        Assert.Equal(2, project.problems.Count);
        // Each problem in the JSON must stand word for word in the text report, so the two cannot
        // drift apart.
        foreach (var problem in project.problems) Assert.Contains(problem, text.Stdout);
        Assert.Contains("lights: 1 found, 1 will be built", text.Stdout);
        Assert.Contains("Result: parts will not show (exit 1)", text.Stdout);
        // The folder may be absent or hold empty directories; a single file at any depth fails the
        // test.
        Assert.True(!Directory.Exists(folder.File("data")) || Directory.GetFiles(folder.File("data"), "*", SearchOption.AllDirectories).Length == 0,
            "a check writes nothing into the app data folder");
    }

    [Fact]
    public void A_project_code_is_asked_of_the_embedded_service_by_default()
    {
        var result = DesktopProgram.Run(["--check", DemoContent.GlobeCode, "--json"], display: null);

        var report = Json.FromJson<CheckReport>(result.Stdout);
        // The process's code is compared with the one in its own report, not with a fixed number.
        Assert.Equal(report.exitCode, result.ExitCode);
        Assert.Equal("project", report.kind);
        // The port is matched only as digits, since no service address was given and the number is
        // not known beforehand.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", report.service);
        var project = Assert.Single(report.projects);
        Assert.Equal(("3D", "None"), (project.category, project.mode));
        Assert.True(project.model!.valid, project.model.error);
    }

    [Fact]
    public void The_demo_users_markers_pass_their_check_and_a_print_that_misses_an_end_of_a_table_top_is_advised()
    {
        var text = DesktopProgram.Run(["--check", DemoContent.DemoUserId], display: null);
        var json = DesktopProgram.Run(["--check", DemoContent.DemoUserId, "--json"], display: null);

        Assert.True(text.ExitCode == 0, text.Stdout);
        var report = Json.FromJson<CheckReport>(json.Stdout);
        Assert.Equal(("user", 0), (report.kind, report.exitCode));
        // Advice goes into notes, not problems, which is why the exit code stays 0 although two
        // prints below are advised on.
        Assert.All(report.projects, p => Assert.Empty(p.problems));
        // The 25 cm print fills too much of the screen at 0.3 m, the 15 cm one too little at 1.5 m.
        var coffee = Assert.Single(report.projects, p => p.marker!.widthCm == 25);
        Assert.Contains(coffee.notes, n => n.Contains("seen whole only from 0.33 m"));
        var plant = Assert.Single(report.projects, p => p.marker!.widthCm == 15);
        // The far limit grows with the print's width: 1.88 m for 20 cm gives 1.88 · 15 / 20 = 1.41
        // m here, and 2.35 m for 25 cm.
        Assert.Contains(plant.notes, n => n.Contains("large enough on screen only up to 1.41 m"));
        Assert.Contains("note: a 25 cm print is recognised from 0.33 to 2.35 m, short of a table-top's 0.3 to 1.5 m: seen whole only from 0.33 m", text.Stdout);
        Assert.DoesNotContain("Will not show", text.Stdout);
        // Foreshortened at a slant: the lamp's 20 cm print, recognised up to 1.88 m face on, half as far at 60°.
        Assert.Contains("recognised from 0.27 to 1.88 m", text.Stdout);
        // The cosine of 60° is 0.5, so 1.88 m face on becomes 0.94 m.
        Assert.Contains("seen at 60° from face on, recognised up to 0.94 m", text.Stdout);
    }

    [Fact]
    public void A_missing_file_exits_2()
    {
        using var folder = new TempFolder();
        var result = DesktopProgram.Run(["--check", folder.File("gone.glb")], display: null);

        // An unreadable model is told apart from one that was read but has faulty parts, which
        // exits 1.
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("the model cannot be read: no such file", result.Stdout);
    }

    [Theory]
    [InlineData("", "", "ArViewer: --check: '' is no target; give a .gltf/.glb file, a project code or a USER… id")] // no window either
    [InlineData("/dev/zero", "the model cannot be read: '/dev/zero' is a character device, not a regular file", "")]
    public void A_target_that_names_nothing_to_read_exits_2_with_one_line(string target, string stdout, string stderr)
    {
        // Reading /dev/zero would never reach an end, so the shorter time limit turns such a hang
        // into a failure within a minute.
        var result = DesktopProgram.Run(["--check", target], display: null, TimeSpan.FromSeconds(60));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(stdout, result.Stdout);
        // Stderr is compared whole, apart from trailing white space, so a second line or a stack
        // trace would fail here.
        Assert.Equal(stderr, result.Stderr.TrimEnd());
    }
}
