/*
 * Plays a newcomer's session from start to finish, with three starts of the app on one data
 * folder. The first opens and places a sample, shares a screenshot, then scans a project and marks
 * it as a favourite; the second finds that project again and clears the storage; the third checks
 * that the welcome stays away. The nested App class stands for one start: its constructor sets the
 * static settings and loads the scenes, and its Dispose undoes them. Only what was written to the
 * folder can therefore pass from one start to the next.
 */
using System.Numerics;
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Qr;
using ArViewer.App.Shell;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using ArViewer.Tests.Qr;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

/// <summary>
/// A newcomer's first minute with the app as it starts, on a fresh data folder and the demo
/// service: welcome, explore, open and place a sample, screenshot and share, scan a project and
/// mark it, restart, and clear the storage.
/// </summary>
public sealed class FirstMinuteTests(DemoService service) : IClassFixture<DemoService>, IDisposable
{
    /// <summary>
    /// Shared by the three starts and deleted only after the test; it carries the stored projects
    /// and the welcome's dismissal between them.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly TempFolder _pictures = new();

    public void Dispose()
    {
        _data.Dispose();
        _pictures.Dispose();
    }

    /// <summary>One start of the app: scene 0, which moves on to the AR scene.</summary>
    private sealed class App : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PanelShareSheet Sheet;
        public readonly MemoryClipboard Clipboard = new();

        /// <summary>
        /// The settings are static and are read while the scenes run, so they come before the host
        /// and the first load. Three steps are enough for scene 0 to hand over, which the final
        /// assert confirms.
        /// </summary>
        public App(string data, string pictures, string service)
        {
            AppPaths.Configure(data);
            ServiceAddress.Base = service;
            SampleProjects.Codes = DemoContent.SampleCodes;
            var opener = new LoggingAddressOpener();
            Sheet = new PanelShareSheet(new ShareActions(opener, Clipboard, pictures));
            Host = new HeadlessHost(shareSheet: Sheet);
            AppScenes.Register(Host.Engine.Scenes);
            Host.Engine.Scenes.LoadScene(0);
            Host.Step(3);
            Assert.Equal(ArScene.Name, Host.Engine.Scenes.ActiveSceneName);
        }

        /// <summary>
        /// Read anew on each call, because the shell belongs to the running scene and is replaced
        /// at the next start.
        /// </summary>
        public ShellParts Shell => ArScene.Shell!;

        public void StepUntil(Func<bool> condition, string what)
        {
            if (!Host.StepUntilReal(condition, TimeSpan.FromSeconds(30))) throw new TimeoutException(what + " did not happen");
        }

        public void Press(SceneObject root, string name)
        {
            Host.Step(); // laid out, as the user sees it before pressing
            var button = root.SelfAndDescendants().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;
            Host.Tap(button.SceneObject.UiTransform!.ScreenRect.Center);
        }

        /// <summary>
        /// Gives the project names of a list as it stands. The template shares the parent with the
        /// entries and is left out, as are entries already due to be destroyed but not yet gone
        /// from the tree.
        /// </summary>
        public List<string> Listed(LoadElements list) =>
            list.contentTemplate!.Transform.Parent!.Children.Select(c => c.SceneObject)
                .Where(o => o.ActiveSelf && !o.IsDestroyPending && o != list.contentTemplate)
                .Select(o => o.GetComponent<LoadProject>()!.projectName!).ToList();

        /// <summary>
        /// The statics are reset after the host is gone; without this, the next App in the same
        /// process would begin with the state of the last one.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            AppStatics.Reset();
        }
    }

    [Fact]
    public void From_the_welcome_to_a_cleared_storage()
    {
        string[] samples = ["Armchair", "Framed Picture", "Desk Lamp"];
        using (var app = new App(_data.Path, _pictures.Path, service.BaseAddress))
        {
            var shell = app.Shell;
            Assert.True(shell.Welcome.SceneObject.ActiveInHierarchy);
            app.Press(shell.Ui, "Start");
            Assert.False(shell.Welcome.SceneObject.ActiveSelf);

            app.StepUntil(() => app.Listed(shell.Explore).Count == 3, "the three samples");
            // Both sides are sorted, so the order in which the samples arrive does not matter.
            Assert.Equal(samples.Order(), app.Listed(shell.Explore).Order());

            // Open the armchair and put it on the floor in front of the device.
            var device = Component.FindObjectOfType<ArDevice>()!.Transform;
            device.Position = new Vector3(0, 1.4f, 0.5f);
            ArRig.LookAt(device, new Vector3(0, 0, -0.6f));
            var armchair = shell.Explore.contentTemplate!.Transform.Parent!.Children.Select(c => c.SceneObject)
                .First(o => o.ActiveSelf && o.GetComponent<LoadProject>()!.projectName == "Armchair");
            app.Host.Tap(armchair.UiTransform!.ScreenRect.Center);
            Assert.False(shell.Browser.ActiveSelf);
            Assert.True(shell.CloseButton.ActiveSelf && shell.ScreenshotButton.ActiveSelf);
            var loader = LoadglTF.instance!;
            // Placing needs both the loaded model and a detected floor plane, and they become
            // ready independently, so the test waits for each before it taps the floor.
            app.StepUntil(() => loader.glTF != null, "the armchair model");
            app.StepUntil(() => Component.FindObjectsOfType<ArPlane>().Any(p => p.Alignment.IsHorizontal()), "a floor plane");
            app.Host.StepSeconds(1);
            app.Host.Tap(new Vector2(270, 300));
            app.StepUntil(() => loader.ARparent!.ActiveSelf, "the placed armchair");

            // Screenshot: the captured frame is drawn without any UI, then the share sheet offers it.
            shell.ScreenshotButton.GetComponent<Button>()!.Click();
            // Just one step, so that LastOverlay still belongs to the captured frame, which must
            // have no text drawn over it.
            app.Host.Step();
            Assert.DoesNotContain(app.Host.Renderer.LastOverlay, c => c.Kind == UiDrawKind.Text);
            Assert.True(File.Exists(ScreenshotManager.FilePath));
            Assert.True(app.Sheet.IsShowing);
            // Press searches by object name, and this is the name of the sheet's save button; the
            // picture then lands in the test's own folder.
            app.Press(app.Sheet.Panel!.SceneObject, "Mentés a Képekbe");
            Assert.Single(Directory.GetFiles(_pictures.Path, "ArViewer-*.png"));
            // Escape must reach only the sheet. The project stays open beneath it, as the close
            // button still being active shows.
            app.Host.PressKey(Key.Escape);
            app.Host.Step();
            app.Host.ReleaseKey(Key.Escape);
            app.Host.Step();
            Assert.False(app.Sheet.IsShowing);
            Assert.True(shell.CloseButton.ActiveSelf, "Esc closed the sheet only");

            app.Press(shell.Ui, "Close");
            Assert.True(shell.Browser.ActiveSelf);
            Assert.False(loader.ARparent!.ActiveSelf);

            // Scan the globe's poster, mark it, and find it among the favourites.
            app.Press(shell.ActionRow, "Scan");
            // The picture with the code is put on the screen only after the scan screen was asked
            // for. It encodes the globe's address on the demo service, so the scan leads to a real
            // download.
            app.Host.ScreenPicture = Screens.WithCode(DemoContent.WebArAddress(service.BaseAddress, DemoContent.GlobeCode), 540, 960);
            app.StepUntil(() => shell.FavButton.ActiveSelf, "the scanned globe");
            // Taken away once the project is open, so that later steps do not see the code again.
            app.Host.ScreenPicture = null;
            app.Press(shell.Ui, "Favorite");
            Assert.True(shell.UnfavButton.ActiveSelf);
            app.Press(shell.Ui, "Close");
            app.Press(shell.Browser, "Next");
            // Half a second after each press lets the browser finish moving before the next button
            // is located and tapped.
            app.Host.StepSeconds(0.5f);
            app.Press(shell.Browser, "Next");
            app.Host.StepSeconds(0.5f);
            Assert.Equal(["Globe"], app.Listed(shell.Favourites));
        }

        using (var again = new App(_data.Path, _pictures.Path, service.BaseAddress))
        {
            var shell = again.Shell;
            Assert.True(shell.Welcome.SceneObject.ActiveInHierarchy, "the welcome was only started, not dismissed for good");
            again.Press(shell.Ui, "Never again");
            // Nothing is scanned in this start, so the globe and its mark must come from the data
            // folder. The armchair is absent, since opening a sample does not add it to the
            // catalogue.
            Assert.Equal(["Globe"], again.Listed(shell.Catalogue));
            Assert.Equal(["Globe"], again.Listed(shell.Favourites));

            again.Press(shell.Browser, "Storage");
            var data = new DirectoryInfo(_data.Path);
            // The expected size is counted from the disk before Clear removes the files: texts,
            // models and thumbnails directly in the data folder, without subfolders.
            long bytes = data.GetFiles("*.txt").Concat(data.GetFiles("*.gltf")).Concat(data.GetFiles(ThumbnailFiles.Pattern)).Sum(f => f.Length);
            Assert.Equal(DataUsage.BytesToString(bytes), shell.Storage.data!.Text);
            // Guards the comparison above, which would also hold if nothing had been stored and
            // both sides read "0B".
            Assert.NotEqual("0B", shell.Storage.data.Text);
            again.Press(shell.StoragePanel, "Clear");
            Assert.Equal("0B", shell.Storage.data.Text);
            Assert.Empty(data.GetFiles(ThumbnailFiles.Pattern));
            Assert.Empty(ProjectsManager.instance!.projectList);
            again.Press(shell.StoragePanel, "Close");
            // The manager's list is empty at once, but the entries on the panel need steps to
            // follow it.
            again.Host.Step(2);
            Assert.Empty(again.Listed(shell.Catalogue));
        }

        // Shows that "Never again" survives a restart, unlike "Start", which hid the welcome only
        // for the first run.
        using (var third = new App(_data.Path, _pictures.Path, service.BaseAddress))
            Assert.False(third.Shell.Welcome.SceneObject.ActiveSelf, "dismissed for good");
    }
}
