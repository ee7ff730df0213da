/*
 * Drives PanelSwipe with simulated fingers and direct arrow calls, then reads the strip, the
 * progress indicator, the blocker and the swiping flag. The constructor builds a small canvas
 * scene that the tests share in shape but not in state, since xUnit makes a new instance for each
 * case. A test starts a slide through Drag, Race, Right or Left, lets Settle run it out, and
 * compares anchors. Panel n is in view when the strip's left anchor is at -n, so whole numbers
 * mean a finished slide.
 */
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Shell;

public sealed class PanelSwipeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PanelSwipe _swipe;
    private readonly UiTransform _strip;
    private readonly UiTransform _progress;
    private readonly SceneObject _blocker;

    public PanelSwipeTests()
    {
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        _strip = SceneObject.CreateUI("Strip", canvas).UiTransform!;
        _strip.AnchorMin = new Vector2(0, 0);
        // Anchors are fractions of the parent, so 0 to 3 makes the strip three canvases wide.
        // Sliding one panel on shifts both ends by -1: (0, 3), (-1, 2), (-2, 1).
        _strip.AnchorMax = new Vector2(3, 1);
        var bar = SceneObject.CreateUI("Bar", canvas);
        _progress = SceneObject.CreateUI("Progress", bar).UiTransform!;
        _progress.AnchorMin = new Vector2(0.1f, 0);
        _progress.AnchorMax = new Vector2(0.3f, 1);
        _blocker = SceneObject.CreateUI("Blocker", canvas);
        _blocker.SetActive(false);
        _swipe = new SceneObject("Swipe").AddComponent<PanelSwipe>();
        _swipe.parent = _strip;
        _swipe.progress = _progress;
        _swipe.rayCastBlocker = _blocker;
        // The references are wired before this first frame, so the component never steps without
        // them here.
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        // The address is static and outlives the test, and the login test changes it.
        ServiceAddress.Base = "";
    }

    /// <summary>
    /// Presses at the start point, then moves in equal parts with one frame for each, so a 200
    /// pixel drag in 4 steps advances 50 pixels a frame. With lift false the finger stays down, and
    /// the caller must release it.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 4, bool lift = true)
    {
        _host.FingerDown(from);
        _host.Step();
        for (int i = 1; i <= steps; i++)
        {
            _host.FingerDown(Vector2.Lerp(from, to, i / (float)steps));
            _host.Step();
        }
        if (!lift) return;
        _host.FingerUp();
        _host.Step();
    }

    /// <summary>
    /// Half a second of engine time, enough for a running slide to reach its whole anchor. Reading
    /// anchors without it would catch the strip in between.
    /// </summary>
    private void Settle() => _host.StepSeconds(0.5f);

    [Theory]
    [InlineData(-20f, 0f, 0f)]     // exactly the threshold: no slide
    [InlineData(-20.5f, 0f, -1f)]  // just past it: the next panel
    [InlineData(-60f, -60f, 0f)]   // diagonal, |dx| = |dy|: no slide
    [InlineData(-60f, 59f, -1f)]   // mostly sideways
    [InlineData(20.5f, 0f, 0f)]    // to the right on the first panel: refused
    public void A_drag_slides_only_when_it_travels_far_enough_and_mostly_sideways(float dx, float dy, float expectedMin)
    {
        // One step makes the finger cover the full distance in a single frame, so the threshold is
        // judged on exactly the numbers of the case.
        Drag(new Vector2(300, 500), new Vector2(300 + dx, 500 + dy), steps: 1);
        Settle();
        // Compared without tolerance: a slide has to land on the whole anchor, not merely near it.
        Assert.Equal(expectedMin, _strip.AnchorMin.X);
        Assert.False(_swipe.swiping);
        Assert.False(_blocker.ActiveSelf);
    }

    [Fact]
    public void Slides_follow_the_finger_and_stop_at_both_ends_on_whole_anchors()
    {
        var anchors = new List<(float Min, float Max)>();
        for (int i = 0; i < 3; i++)
        {
            Drag(new Vector2(400, 500), new Vector2(200, 500)); // finger moves left: the next panel
            Settle();
            anchors.Add((_strip.AnchorMin.X, _strip.AnchorMax.X));
        }
        for (int i = 0; i < 3; i++)
        {
            Drag(new Vector2(200, 500), new Vector2(400, 500)); // finger moves right: the previous panel
            Settle();
            anchors.Add((_strip.AnchorMin.X, _strip.AnchorMax.X));
        }
        // The third drag each way is refused at the end of the strip, which is why (-2, 1) and (0,
        // 3) appear twice in a row.
        Assert.Equal([(-1f, 2f), (-2f, 1f), (-2f, 1f), (-1f, 2f), (0f, 3f), (0f, 3f)], anchors);
        Assert.Equal(0.1f, _progress.AnchorMin.X, 4);
        Assert.Equal(0.3f, _progress.AnchorMax.X, 4);
        Assert.False(_swipe.swiping);
    }

    [Fact]
    public void The_indicator_keeps_pace_with_the_strip_moves_equal_steps_within_its_bar_and_the_blocker_covers_only_the_slide()
    {
        float home = _progress.AnchorMin.X, width = _progress.AnchorMax.X - _progress.AnchorMin.X;
        var panels = new List<float> { home };
        for (int panel = 1; panel <= 3; panel++) // the third is refused: there are three panels
        {
            _swipe.Right();
            bool refused = panel == 3;
            // The blocker is already on when Right returns, before any frame has run, and a
            // refused call leaves it off.
            Assert.Equal(!refused, _blocker.ActiveSelf);
            var during = new List<(float Strip, float Indicator)>();
            // The cap of 30 frames turns a slide that never ends into a failed assertion below
            // instead of an endless loop.
            for (int frame = 0; frame < 30 && _blocker.ActiveSelf; frame++)
            {
                _host.Step();
                during.Add((_strip.AnchorMin.X, _progress.AnchorMin.X));
            }
            Assert.False(_blocker.ActiveSelf);
            // Must be taken before this panel's position is added, while panels[^1] is still the
            // previous one. In the second slide a strip at -1.5 gives 1.5 - 1 = 0.5, so the
            // indicator must be half a step along. A refused slide has step 0, and the comparison
            // is skipped because it would divide by it.
            float step = _progress.AnchorMin.X - panels[^1];
            // Each frame of the slide the indicator has gone as far along its step as the strip along its panel.
            if (!refused)
                Assert.All(during, d => Assert.Equal(-d.Strip - (panel - 1), (d.Indicator - panels[^1]) / step, 3));
            // Counts frames strictly between two panels, for panel 1 those from -0.99 to -0.01, so
            // a strip that jumps straight to its target fails.
            Assert.True(refused || during.Count(d => d.Strip > -panel + 0.01f && d.Strip < -panel + 0.99f) >= 2, "the slide did not run over several frames");
            panels.Add(_progress.AnchorMin.X);
            Assert.Equal(width, _progress.AnchorMax.X - _progress.AnchorMin.X, 4);
        }

        float first = panels[1] - panels[0], second = panels[2] - panels[1];
        Assert.True(first > 0, $"the indicator moved {first} for the next panel: it goes right as the strip goes left");
        Assert.Equal(first, second, 4);
        // The refused third call must leave the indicator exactly where it was, hence no rounding.
        Assert.Equal(panels[2], panels[3]);
        Assert.InRange(_progress.AnchorMax.X, 0f, 1f);

        // Back to the first panel, the indicator is where it started.
        _swipe.Left();
        Settle();
        _swipe.Left();
        Settle();
        Assert.Equal(home, _progress.AnchorMin.X, 4);
    }

    [Fact]
    public void Without_waiting_for_release_the_slide_starts_mid_drag_and_a_second_swipe_meanwhile_starts_nothing()
    {
        _host.FingerDown(new Vector2(400, 500));
        _host.Step();
        // 30 pixels to the left is past the 20 pixel threshold, so the slide begins with the
        // finger still down.
        _host.FingerDown(new Vector2(370, 500));
        _host.Step();
        Assert.True(_swipe.swiping);
        Assert.Equal(new Vector2(370, 500), _swipe.fingerUp);
        _host.FingerDown(new Vector2(300, 500)); // still sliding: only the reference moves
        _host.Step();
        Assert.Equal(new Vector2(300, 500), _swipe.fingerUp);
        _host.FingerUp();
        Settle();
        // The finger travelled 100 pixels in two moves, yet the strip went one panel: the move
        // made during the slide was not saved up for later.
        Assert.Equal(-1f, _strip.AnchorMin.X);
    }

    [Fact]
    public void Waiting_for_release_only_the_lift_off_position_counts()
    {
        _swipe.detectSwipeOnlyAfterRelease = true;
        // 200 pixels is far past the threshold, so the missing slide can only be due to waiting
        // for the release.
        Drag(new Vector2(400, 500), new Vector2(200, 500), lift: false);
        Assert.False(_swipe.swiping);
        Assert.Equal(0f, _strip.AnchorMin.X);
        _host.FingerUp();
        _host.Step();
        Assert.True(_swipe.swiping);
        Settle();
        Assert.Equal(-1f, _strip.AnchorMin.X);
    }

    // N / P: the next / previous arrow; n / p: a swipe to the next / previous panel. Each input
    // takes one to three frames, so every one after the first comes while a slide runs.
    private void Race(string input)
    {
        switch (input)
        {
            case "N": _swipe.Right(); _host.Step(); break;
            case "P": _swipe.Left(); _host.Step(); break;
            case "n" or "p":
                // 60 pixels sideways in one frame with no vertical travel passes the threshold, so
                // the slide starts on the move and not on the lift.
                float dx = input == "n" ? -60 : 60;
                _host.FingerDown(new Vector2(400, 500));
                _host.Step();
                _host.FingerDown(new Vector2(400 + dx, 500));
                _host.Step();
                _host.FingerUp();
                _host.Step();
                break;
            // A mistyped letter in a case fails loudly instead of being passed over as an input
            // that did nothing.
            default: throw new ArgumentException(input);
        }
    }

    /// <summary>
    /// Checks that the scene is at rest on a panel. Index 1 expects the strip at exactly (-1, 2)
    /// and the indicator one ProgressStep right of its start, rounded to 4 decimals because its
    /// anchors are fractions.
    /// </summary>
    private void AssertOnPanel(int index)
    {
        Assert.Equal((-index, 3f - index), (_strip.AnchorMin.X, _strip.AnchorMax.X));
        Assert.Equal(0.1f + index * PanelSwipe.ProgressStep, _progress.AnchorMin.X, 4);
        Assert.Equal(0.3f + index * PanelSwipe.ProgressStep, _progress.AnchorMax.X, 4);
        Assert.False(_swipe.swiping);
        Assert.False(_blocker.ActiveSelf);
    }

    [Theory]
    [InlineData("N n", 1)]      // arrow, then a swipe during its slide
    [InlineData("n N", 1)]      // swipe, then an arrow during its slide
    [InlineData("N N", 1)]      // two arrows
    [InlineData("N P", 1)]
    [InlineData("n p", 1)]
    [InlineData("N n N n", 1)]
    [InlineData("P", 0)]        // previous on the first panel
    [InlineData("P p P", 0)]
    [InlineData("N p P n", 1)]
    public void A_slide_asked_for_while_one_runs_is_ignored_and_the_strip_ends_on_a_whole_panel(string inputs, int panel)
    {
        // There is no Settle between inputs, so they overlap. In "N p P n" the first arrow starts
        // the slide to panel 1 and the other three fall inside it, leaving panel 1. In "P p P"
        // nothing ever starts.
        foreach (var input in inputs.Split(' ')) Race(input);
        Settle();
        AssertOnPanel(panel);

        // The ends still hold afterwards.
        for (int i = 0; i < 3; i++) { _swipe.Left(); Settle(); }
        AssertOnPanel(0);
        // Two calls reach the last panel from the first; the third proves that the end still
        // refuses.
        for (int i = 0; i < 3; i++) { _swipe.Right(); Settle(); }
        AssertOnPanel(2);
    }

    [Fact]
    public void An_arrow_on_the_last_panel_during_a_swipe_to_it_does_not_pass_the_end()
    {
        _swipe.Right();
        Settle();
        // From panel 1 the swipe starts the slide to panel 2, and both arrows arrive while it
        // runs. If either were counted, the strip would pass its last panel.
        Race("n");
        Race("N");
        Race("N");
        Settle();
        AssertOnPanel(2);
    }

    [Fact]
    public void The_login_page_opens_in_the_browser()
    {
        ServiceAddress.Base = "https://projects.example.org";
        _swipe.LoadURL();
        // The host's opener keeps a list of addresses, so the test can check that the login path
        // is appended to the service base.
        Assert.Equal(["https://projects.example.org/login"], _host.AddressOpener.Opened);
    }
}
