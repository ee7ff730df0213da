/*
 * Checks the two kinds of listener a button click can have: wired ones, tied to a component, and
 * run-time ones, which are plain delegates. Tests add both through OnClick, tap the button with
 * host.Tap, and count the calls. Wired listeners survive removal and are carried over to copies;
 * run-time ones are not.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ui;

public sealed class ListenerTests
{
    [Fact]
    public void Removing_listeners_takes_only_run_time_ones()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.SceneObject, "Confirm", 0, 0, 100, 100);
        var wired = canvas.SceneObject.AddComponent<ClickCounter>();
        button.OnClick.Wire(wired, c => c.Count());
        var calls = new List<string>();
        // Kept in a variable because RemoveListener below needs the same delegate that was added.
        Action first = () => calls.Add("first"), second = () => calls.Add("second");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(second);

        button.OnClick.RemoveListener(first);
        host.Tap(new Vector2(50, 50));
        Assert.Equal(["second"], calls);

        // The confirm-panel pattern: drop the previous item's listener, add this item's.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => calls.Add("third"));
        host.Tap(new Vector2(50, 50));

        Assert.Equal(["second", "third"], calls);
        // Both taps reached the wired listener, so neither removal touched it.
        Assert.Equal(2, wired.Clicks);
        Assert.Equal(1, button.OnClick.WiredCount);
    }

    [Fact]
    public void Copies_of_an_item_template_call_their_own_components()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var shared = canvas.SceneObject.AddComponent<ClickCounter>();
        var list = UiFixture.Place(canvas.SceneObject, "List", 0, 0, 540, 960);
        var template = UiFixture.Place(list, "Item", 0, 0, 100, 100);
        var own = template.AddComponent<ClickCounter>();
        var button = UiFixture.Button(template, "Open", 0, 0, 100, 100);
        // This counter is inside the copied tree, so each copy's button must call the copy's own
        // counter. The shared one lies outside the tree, so the copies go on calling that same
        // component.
        button.OnClick.Wire(own, c => c.Count());
        button.OnClick.Wire(shared, c => c.Count());
        // A throw would only be logged, as the next test shows, so the ListenerCount check at the
        // end is what proves that this was not copied.
        button.OnClick.AddListener(() => throw new InvalidOperationException("run-time listeners are not copied"));
        template.SetActive(false);

        var first = Component.Instantiate(template, list.Transform);
        var second = Component.Instantiate(template, list.Transform);
        first.SetActive(true);
        second.SetActive(true);
        // Moved to x 200 to 300, so the tap at x = 50 reaches only the first copy; the template
        // takes no click because it is inactive.
        second.UiTransform!.AnchoredPosition += new Vector2(200, 0);

        host.Tap(new Vector2(50, 50));

        Assert.Equal(1, first.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, second.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, own.Clicks);
        Assert.Equal(1, shared.Clicks);
        Assert.Equal(0, first.GetComponentInChildren<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.SceneObject, "Button", 0, 0, 100, 100);
        int after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Added after the throwing listener, so it runs only if the exception is caught per
        // listener and not around the whole click.
        button.OnClick.AddListener(() => after++);

        host.Tap(new Vector2(50, 50));

        Assert.Equal(1, after);
        Assert.Contains(host.LogSink.Texts, t => t.Contains("boom"));
    }
}
