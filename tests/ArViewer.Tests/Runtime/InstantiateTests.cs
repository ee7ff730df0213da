/*
 * Checks what Instantiate makes of a scene object: which fields of its components are copied,
 * which references then point into the copy, which parts wake up and where the copy stands. Item
 * offers one field of each kind to copy, and Recorder's journal shows the life-cycle calls a
 * component received. Each test runs in a headless host of its own, which must exist before any
 * object is created.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

public class InstantiateTests
{
    /// <summary>A list item's shape: references inside the item, one outside, a list and a value.</summary>
    public class Item : Component
    {
        public SceneObject? label;
        public Item? self;
        public SceneObject? outside;
        public List<SceneObject> parts = new();
        public string title = "";
        public float width;
        public Action? callback;
        /// <summary>
        /// If this were copied, the template's 1 and the copy's own Awake would make 2.
        /// </summary>
        private int _awakeCount;

        public int AwakeCount => _awakeCount;

        protected override void Awake() => _awakeCount++;
    }

    [Fact]
    public void Fields_inside_the_copy_are_remapped_and_outside_ones_kept()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel");
        var container = new SceneObject("container");
        var template = new SceneObject("item", container);
        var label = new SceneObject("label", template);
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var item = template.AddComponent<Item>();
        // The list mixes an object inside the item with one outside it, so remapping is tested
        // element by element.
        item.label = label; item.self = item; item.outside = panel; item.parts = [label, panel];
        item.title = "Horizontális"; item.width = 21.5f; item.callback = () => { };

        var copy = Component.Instantiate(template, container.Transform);
        var ci = copy.GetComponent<Item>()!;

        // The template is child 0 of the same container, so the copy comes after it as child 1.
        Assert.Same(copy.Transform, container.Transform.GetChild(1).SceneObject.Transform);
        Assert.Equal("item", copy.Name);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, ci.label);
        Assert.Same(ci, ci.self);
        Assert.Same(panel, ci.outside);
        // A shared list would let a change to the copy reach the template.
        Assert.NotSame(item.parts, ci.parts);
        Assert.Equal([ci.label!, panel], ci.parts);
        Assert.Equal(("Horizontális", 21.5f), (ci.title, ci.width));
        // The delegate is not carried over, so a copy needs its callback set anew.
        Assert.Null(ci.callback);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // Private state is not copied: the copy woke once, on its own.
        Assert.Equal(1, ci.AwakeCount);
        // The template is untouched.
        Assert.Same(label, item.label);
    }

    [Fact]
    public void Copies_of_templates_start_and_inactive_parts_stay_inactive()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("popup");
        var hidden = new SceneObject("hidden", template);
        hidden.SetActive(false);
        var rec = hidden.AddComponent<Recorder>();
        template.AddComponent<Recorder>();
        Assert.False(template.ActiveInHierarchy);
        // Objects in a template are not part of the scene: even a search that includes inactive
        // ones passes them over.
        Assert.Empty(Component.FindObjectsOfType<Recorder>(includeInactive: true));

        // Without a parent the copy becomes a root object, and it is active although its template
        // was not.
        var copy = Component.Instantiate(template, null);
        host.Step();
        Assert.True(copy.ActiveInHierarchy);
        var hiddenCopy = copy.Transform.GetChild(0).SceneObject;
        Assert.False(hiddenCopy.ActiveSelf);
        // One step takes the new copy through its whole start and first update, each call once and
        // in this order.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], copy.GetComponent<Recorder>()!.journal);
        // A part that is inactive in the template is copied as inactive and does not even get
        // Awake.
        Assert.Empty(hiddenCopy.GetComponent<Recorder>()!.journal);
        Assert.Empty(rec.journal);
    }

    [Fact]
    public void Instantiate_at_a_pose_places_the_copy_in_world_space()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("marker");
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var copy = Component.Instantiate(template, new Vector3(0, 1, -2), rot);
        Assert.Equal(new Vector3(0, 1, -2), copy.Transform.Position);
        // The dot product of two unit quaternions is 1 for the same rotation, so this allows for
        // rounding only.
        Assert.True(Quaternion.Dot(rot, copy.Transform.Rotation) > 0.9999f);
    }
}
