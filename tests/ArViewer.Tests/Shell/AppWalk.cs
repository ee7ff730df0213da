using System.Numerics;
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Check;
using ArViewer.App.Model;
using ArViewer.App.Qr;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using ArViewer.Tests.Qr;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

/// <summary>
/// The app in a headless host on the demo service, walked through its screens as a user does:
/// what each step shows (every label of the scene, shown or not, and every text drawn over the
/// frame) is handed to the caller's check.
/// </summary>
internal sealed class AppWalk : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _pictures = new();

    public AppWalk(DemoService service, Language? language)
    {
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = service.BaseAddress;
        SampleProjects.Codes = DemoContent.SampleCodes;
        Sheet = new PanelShareSheet(new ShareActions(new LoggingAddressOpener(), new MemoryClipboard(), _pictures.Path));
        Host = new HeadlessHost(shareSheet: Sheet);
        if (language is { } chosen) Host.Engine.Language = chosen;
        AppScenes.Register(Host.Engine.Scenes);
        Host.Engine.Scenes.LoadScene(0);
        Host.Step(3);
    }

    public HeadlessHost Host { get; }

    public PanelShareSheet Sheet { get; }

    public ShellParts Shell => ArScene.Shell!;

    /// <summary>Every text of the frame just made, after one more step.</summary>
    public List<string> Texts()
    {
        Host.Step();
        return Component.FindObjectsOfType<Label>(includeInactive: true).Select(l => l.Text)
            .Concat(Host.Renderer.LastOverlay.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text ?? ""))
            .Where(t => t.Length > 0).Distinct().ToList();
    }

    public void StepUntil(Func<bool> condition, string what)
    {
        if (!Host.StepUntilReal(condition, TimeSpan.FromSeconds(30))) throw new TimeoutException(what + " did not happen");
    }

    public void Press(SceneObject root, string name)
    {
        Host.Step();
        var button = root.SelfAndDescendants().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;
        Host.Tap(button.SceneObject.UiTransform!.ScreenRect.Center);
    }

    public void Key(Key key)
    {
        Host.PressKey(key);
        Host.Step();
        Host.ReleaseKey(key);
    }

    /// <summary>Past the welcome to the explore list with its samples.</summary>
    public void Start()
    {
        Press(Shell.Ui, "Start");
        StepUntil(() => Shell.Explore.contentTemplate!.Transform.Parent!.ChildCount > 3, "the samples");
    }

    /// <summary>Opens the armchair from the explore list, facing the floor, and waits for its model.</summary>
    public void OpenArmchair()
    {
        var device = Component.FindObjectOfType<ArDevice>()!.Transform;
        device.Position = new Vector3(0, 1.4f, 0.5f);
        ArRig.LookAt(device, new Vector3(0, 0, -0.6f));
        var armchair = Shell.Explore.contentTemplate!.Transform.Parent!.Children.Select(c => c.SceneObject)
            .First(o => o.ActiveSelf && o.GetComponent<LoadProject>()!.projectName == "Armchair");
        Host.Tap(armchair.UiTransform!.ScreenRect.Center);
    }

    /// <summary>Opens the info panel of the open project and waits for its report.</summary>
    public ProjectInfo ShowCheck()
    {
        StepUntil(() => LoadglTF.instance!.glTF != null, "the armchair model");
        Press(Shell.Ui, "Info");
        var info = Component.FindObjectOfType<ProjectInfo>()!;
        StepUntil(() => info.report != null, "the project check");
        return info;
    }

    /// <summary>On the scan screen, a code that names no project: its pop-up says why.</summary>
    public void ScanNothing()
    {
        var screen = Component.FindObjectOfType<QRDecodeTest>()!;
        Screens.Feed(screen.e_qrController!, "just words");
        StepUntil(() => screen.parent!.Transform.ChildCount > 0 && !screen.loading!.ActiveSelf, "the failed scan's message");
        Screens.Feed(screen.e_qrController!, null);
    }

    public void Dispose()
    {
        Host.Dispose();
        AppStatics.Reset();
        _data.Dispose();
        _pictures.Dispose();
    }
}
