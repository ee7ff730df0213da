/*
 * Checks the MoveUp pop-up, which shifts its anchors and can fade away, and the URLClick link,
 * which hands a tapped address to the host's opener. Time passes only through the host's steps, so
 * the delays are simulated and do not slow the run.
 */
using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Placement;

public class PopUpAndLinkTests
{
    /// <summary>
    /// The pop-up gets a child label and a child image, so that fading can be checked beyond its
    /// own image.
    /// </summary>
    private static MoveUp PopUp(bool fade)
    {
        var canvas = SceneObject.CreateUI("canvas", null);
        canvas.AddComponent<Canvas>();
        var popup = SceneObject.CreateUI("popup", canvas);
        popup.AddComponent<Image>().Color = new Color(1, 1, 1, 1);
        SceneObject.CreateUI("text", popup).AddComponent<Label>().Text = "Hello";
        SceneObject.CreateUI("icon", popup).AddComponent<Image>();
        var m = popup.AddComponent<MoveUp>();
        m.fade = fade;
        return m;
    }

    [Fact]
    public void Move_steps_both_anchors_up_once()
    {
        using var host = new HeadlessHost();
        var m = PopUp(fade: false);
        var rect = m.SceneObject.UiTransform!;
        rect.AnchorMin = new Vector2(0, 0.1f);
        rect.AnchorMax = new Vector2(1, 0.2f);
        m.move = true;
        // Three frames run but the anchors rise by a single step, because the component clears the
        // move flag once it has acted on it.
        host.Step(3);
        Assert.Equal(0.1f + 0.1350147f, rect.AnchorMin.Y, 5);
        Assert.Equal(0.2f + 0.1350147f, rect.AnchorMax.Y, 5);
        Assert.False(m.move);
    }

    [Fact]
    public void Fading_starts_after_five_seconds_and_ends_in_destruction_only_when_asked()
    {
        // At 0.1 s a frame, 4.9 s stops just short of the five-second delay and one more second
        // lands within the fade.
        using var host = new HeadlessHost(frameTime: 0.1f);
        var fading = PopUp(fade: true);
        var staying = PopUp(fade: false);
        host.StepSeconds(4.9f);
        Assert.Equal(1f, fading.SceneObject.GetComponent<Image>()!.Color.A, 4);
        host.StepSeconds(1f);
        var image = fading.SceneObject.GetComponent<Image>()!;
        Assert.InRange(image.Color.A, 0.05f, 0.999f);
        // The label is one blend step of 0.1 ahead of the image: with the image at 0.5 the label
        // would be at 0.45.
        Assert.Equal(Lerp(image.Color.A, 0, 0.1f), fading.SceneObject.GetComponentInChildren<Label>()!.Color.A, 4);
        Assert.True(host.StepUntil(() => fading.SceneObject.IsDestroyed, 600));
        host.StepSeconds(60);
        Assert.False(staying.SceneObject.IsDestroyed);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    [Theory]
    [InlineData("https://example.org/page?x=1", true)]
    [InlineData("http://127.0.0.1:8080/webar/abc", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData(null, false)]
    public void A_tap_on_a_link_opens_web_addresses_only(string? url, bool opens)
    {
        using var host = new HeadlessHost();
        var camObj = new SceneObject("camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, 3);
        var link = new SceneObject("Nameplate");
        link.AddComponent<BoxCollider>();
        link.AddComponent<URLClick>().url = url;
        host.Step();
        host.Tap(new Vector2(270, 480));
        // The address is compared in the normalised form Uri gives it. That side is evaluated only
        // when the link should open, so the null and malformed rows never reach the Uri
        // constructor.
        Assert.Equal(opens ? [new Uri(url!).AbsoluteUri] : [], host.AddressOpener.Opened);
        if (!opens) Assert.Contains(host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Link refused"));
    }
}
