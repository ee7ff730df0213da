using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>Scans that come to nothing: the indicator goes, a message says why, nothing is added and scanning resumes.</summary>
public sealed class ScanFailureTests(QrService service) : IClassFixture<QrService>
{
    [Theory]
    [InlineData("{service}/webar/status-500", "error (500)")]
    [InlineData("{service}/webar/garbage", "does not understand")]
    [InlineData("{service}/webar/no-project", "does not understand")]
    [InlineData("{service}/webar/no-type", "no type")]
    [InlineData("{service}/webar/model-404", "model could not be downloaded")]
    [InlineData("{service}/webar/marker-away", "not on the project service")]
    [InlineData("{closed}/webar/h", "cannot be reached")]
    [InlineData("{service}/webar/away-{closed-port}", "error (302)")] // a redirect to another host is not followed
    [InlineData("USER-EMPTY", "no projects")]
    [InlineData("hello", "names no project")] // no address at all
    [InlineData("user-3", "names no project")] // small letters: not a user, and no address
    [InlineData("ftp://127.0.0.1/webar/h", "names no project")] // only http(s)
    [InlineData("http://evil@127.0.0.1/webar/h", "names no project")] // user info can hide the host
    public void A_failed_scan_shows_why_adds_nothing_and_scans_again(string text, string message)
    {
        using var world = new QrWorld(service.BaseAddress);
        world.Host.Engine.Language = Language.English;
        File.WriteAllText(world.DataFile("17.gltf"), "the old model");
        string scanned = text.Replace("{service}", service.BaseAddress).Replace("{closed}", Catalogue.CraftedService.Closed())
            .Replace("{closed-port}", new Uri(Catalogue.CraftedService.Closed()).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        world.Scan(scanned);

        Assert.Contains(world.PopUps, p => p.Contains(message, StringComparison.Ordinal));
        Assert.False(world.Scene.Loading.ActiveSelf);
        Assert.True(world.Reader.GrabsQR);
        Assert.True(world.Reader.SceneObject.ActiveSelf);
        Assert.True(world.Scene.QRCamera.Enabled);
        Assert.True(world.Scene.QRCodeUI.ActiveSelf);
        Assert.Empty(world.Catalogue.projectList);
        Assert.Null(world.Catalogue.actualProject);
        Assert.Equal("the old model", File.ReadAllText(world.DataFile("17.gltf")));
        Assert.False(world.Scene.CloseBtn.ActiveSelf);

        // The same code right away is not asked for again; a working one opens.
        int sent = world.Reader.RequestsSent.Count;
        world.ShowCode(scanned);
        world.StepToGrabFrame();
        world.Host.Step(5);
        Assert.Equal(sent, world.Reader.RequestsSent.Count);
        world.Scan(service.BaseAddress + "/webar/3");
        // The reader closes when the answer is taken; the entry follows once its model has arrived.
        world.StepUntil(() => world.Catalogue.projectList.Count > 0, "the working code's project");
        Assert.Equal("14", Assert.Single(world.Catalogue.projectList).projectId);
    }

    [Fact]
    public void A_type_the_app_does_not_know_is_recorded_empty_and_scanning_goes_on()
    {
        using var world = new QrWorld(service.BaseAddress);
        world.Host.Engine.Language = Language.English;
        world.Scan(service.BaseAddress + "/webar/unknown");

        var entry = Assert.Single(world.Catalogue.projectList);
        Assert.Null(entry.projectType);
        Assert.Same(entry, world.Catalogue.actualProject);
        Assert.Contains(world.PopUps, p => p.Contains("not supported", StringComparison.Ordinal));
        Assert.True(world.Reader.GrabsQR && world.Reader.SceneObject.ActiveSelf && world.Scene.QRCodeUI.ActiveSelf);
        Assert.DoesNotContain("/model/15.gltf", service.Paths);
    }
}
