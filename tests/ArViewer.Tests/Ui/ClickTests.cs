/*
 * Checks which presses and releases count as a click on a button, when its listeners run within a
 * frame, and how a held button is drawn. Each test creates a HeadlessHost, builds a canvas through
 * UiFixture, then sets the finger state and calls Step so that a frame takes it in. Results are
 * read from a click count, from what a component saw in its Update, or from the commands of the
 * last overlay.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ui;

public sealed class ClickTests
{
    public enum Setup { Plain, CoveredByBlocker, NotInteractable, Inactive }

    /// <summary>
    /// The button spans x 100 to 300 and y 100 to 180, so (300, 180) is its far corner; zero clicks
    /// there pins the maximum edges as outside the rectangle.
    /// </summary>
    public static TheoryData<string, Setup, Vector2, Vector2, int> Cases => new()
    {
        // the button is at (100, 100, 200, 80); its label fills it
        { "down and up over the button", Setup.Plain, new(150, 120), new(250, 160), 1 },
        { "down over it, up outside", Setup.Plain, new(150, 120), new(400, 400), 0 },
        { "down outside, up over it", Setup.Plain, new(400, 400), new(150, 120), 0 },
        { "on the edge outside (maximum side)", Setup.Plain, new(300, 180), new(300, 180), 0 },
        { "under a transparent raycast blocker", Setup.CoveredByBlocker, new(150, 120), new(150, 120), 0 },
        { "not interactable", Setup.NotInteractable, new(150, 120), new(150, 120), 0 },
        { "inactive", Setup.Inactive, new(150, 120), new(150, 120), 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_is_down_and_up_over_the_same_button(string name, Setup setup, Vector2 down, Vector2 up, int expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.SceneObject, name, 100, 100, 200, 80);
        var label = UiFixture.Stretch(button.SceneObject, "Label").AddComponent<Label>();
        label.Text = "Open";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A clear colour makes the image invisible but it still takes the hit, and as a later
        // sibling it lies above the button.
        if (setup == Setup.CoveredByBlocker) UiFixture.Stretch(canvas.SceneObject, "Blocker").AddComponent<Image>().Color = Color.Clear;
        if (setup == Setup.NotInteractable) button.Interactable = false;
        if (setup == Setup.Inactive) button.SceneObject.SetActive(false);

        // The step between the two calls lets a frame see the press at its first place. The second
        // FingerDown moves the finger that is already held; without the step only the last place
        // would be seen.
        host.FingerDown(down);
        host.Step();
        host.FingerDown(up);
        host.Step();
        host.FingerUp();
        // Extra frames after the release would expose a click that comes late or is repeated.
        host.Step(3);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void The_click_runs_before_the_frame_step_of_the_release_frame()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.SceneObject, "Button", 0, 0, 100, 100);
        var counter = canvas.SceneObject.AddComponent<ClickCounter>();
        var watcher = canvas.SceneObject.AddComponent<ClicksSeenInUpdate>();
        watcher.Counter = counter;
        button.OnClick.Wire(counter, c => c.Count());

        host.FingerDown(new Vector2(50, 50));
        host.Step();
        Assert.Equal(0, watcher.Seen);
        host.FingerUp();
        host.Step();

        // One click seen in the very frame of the release shows that listeners ran before Update;
        // the other order would leave Seen at 0 here.
        Assert.Equal(1, watcher.Seen);
    }

    [Fact]
    public void A_pressed_button_is_tinted_while_the_pointer_stays_on_it()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.SceneObject, "Button", 0, 0, 100, 100);
        button.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.5f);
        // Single also requires that the button's image is the only thing drawn.
        Color Drawn() => host.Renderer.LastOverlay.Single().Color;

        host.FingerDown(new Vector2(50, 50));
        host.Step();
        // White times the tint gives 0.78 in red, green and blue, while the alpha of 0.5 is kept.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), Drawn());
        host.FingerDown(new Vector2(300, 300));
        host.Step();
        Assert.Equal(new Color(1, 1, 1, 0.5f), Drawn());
        // The tint is drawn, never written into the colour that code reads.
        Assert.Equal(new Color(1, 1, 1, 0.5f), button.SceneObject.GetComponent<Image>()!.Color);
    }

    /// <summary>Records, in its frame step, how many clicks its counter had.</summary>
    public sealed class ClicksSeenInUpdate : Component
    {
        public ClickCounter? Counter;
        public int Seen;

        /// <summary>
        /// Counter must be set before the first frame, since it is dereferenced without a check.
        /// </summary>
        protected override void Update() => Seen = Counter!.Clicks;
    }
}
