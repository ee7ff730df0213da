/*
 * Opens the info panel on a project whose model has one broken link, then waits for the check it
 * starts and reads the labels it fills. The panel finds its project through the static
 * ProjectsManager.instance, so the test sets that before activating the panel and clears it in a
 * finally block. A second, separate test checks how many lines a report line wraps to at a given
 * width, counted in characters.
 */
using ArViewer.App.Catalogue;
using ArViewer.App.Check;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Check;

/// <summary>The project view's info panel: the check's report for the open project, a line at a time.</summary>
public sealed class ProjectInfoTests
{
    /// <summary>
    /// Each case gives the texts of one language for the same broken project, so the row order must
    /// match the parameters: checking text, verdict, problem line, title.
    /// </summary>
    [Theory]
    [InlineData(Language.Hungarian, "Ellenőrzés...", "1 hiba", "hivatkozás 0 ('Nowhere'): nincs 'Nowhere' nevű objektum", "Projekt 7 'Vase'")]
    [InlineData(Language.English, "Checking...", "1 problem", "link 0 ('Nowhere'): no object named 'Nowhere'", "Project 7 'Vase'")]
    public void Showing_the_panel_checks_the_open_project_and_lists_what_will_not_show(Language language, string checking, string verdict, string problemLine, string title)
    {
        using var run = new CheckRun();
        run.Host.Engine.Language = language;
        var holder = new SceneObject("Projects Manager");
        holder.SetActive(false);
        var manager = holder.AddComponent<ProjectsManager>();
        ProjectsManager.instance = manager;
        try
        {
            // The only name given for the model is 'Screen', so the link to 'Nowhere' has no
            // target and yields exactly one problem.
            string model = run.WriteModel("7.gltf", """{"uRLData":[{"gameObjectName":"Nowhere","linkURL":"https://example.org"}]}""", ["Screen"]);
            manager.actualProject = new Projects { projectId = "7", projectName = "Vase", projectType = ProjectTypes.ThreeD, gltfLink = model };
            var canvas = SceneObject.CreateUI("Canvas", null);
            canvas.AddComponent<Canvas>();
            var panel = SceneObject.CreateUI("Info", canvas);
            panel.SetActive(false);
            var info = panel.AddComponent<ProjectInfo>();
            info.verdict = SceneObject.CreateUI("Verdict", panel).AddComponent<Label>();
            info.lineTemplate = SceneObject.CreateUI("Line", SceneObject.CreateUI("Content", panel)).AddComponent<Label>();

            // Activation starts the check, so the labels have to be wired while the panel is still
            // inactive. The checking text is asserted before any frame is stepped.
            panel.SetActive(true);
            Assert.Equal(checking, info.verdict.Text);
            // The check finishes in real time, not after a fixed number of frames. The extra step
            // afterwards lets the panel turn the report into labels.
            Assert.True(run.Host.StepUntilReal(() => info.report != null, TimeSpan.FromSeconds(20)));
            run.Host.Step();

            Assert.Equal(verdict, info.verdict.Text);
            // The template sits under the same parent as the lines made from it, so it is filtered
            // out.
            var lines = info.lineTemplate.Transform.Parent!.SceneObject.GetComponentsInChildren<Label>().Where(l => l != info.lineTemplate).ToList();
            var problem = Assert.Single(lines, l => l.Text.Contains(problemLine));
            Assert.Equal(ProjectInfo.ProblemColor, problem.Color);
            Assert.Contains(lines, l => l.Text.StartsWith(title, StringComparison.Ordinal));
            // The model copy the check looked at is gone again.
            Assert.Null(Component.FindObjectOfType<MeshRenderer>(includeInactive: true));
        }
        finally
        {
            ProjectsManager.instance = null;
        }
    }

    /// <summary>
    /// In the second case 'words that go past' is 18 characters and adding ' the' makes 22, over
    /// the width of 20, so the rest moves to a second line.
    /// </summary>
    [Theory]
    [InlineData("short line", 20, 1)]
    [InlineData("words that go past the edge wrap", 20, 2)]
    [InlineData("0 'Nameplate' http://127.0.0.1:38483/webar/a91d4e27-5c3b-4f80-b6e2: shows", 30, 3)] // the address takes a line of its own
    public void A_report_line_gets_the_height_of_its_wrapped_lines(string line, int width, int lines) =>
        Assert.Equal(lines, ProjectInfo.WrappedLines(line, width));
}
