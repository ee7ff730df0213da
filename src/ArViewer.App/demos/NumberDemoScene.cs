using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.App.Markers;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// The two-marker number demo: two prints on the table in the room, a packaged library of the two,
/// a "1" and a "2" that stand on their prints facing the device, and a "3" between them while they
/// lie close together.
/// </summary>
public static class NumberDemoScene
{
    public const string Name = "number-demo";
    public static string Hint => AppTexts.Demos.NumberHint;

    /// <summary>Printed width of both markers, metres.</summary>
    public const float MarkerWidth = 0.12f;

    public static readonly Vector3 OnePosition = new(-0.2f, 0.752f, -0.3f);
    public static readonly Vector3 TwoPosition = new(0.02f, 0.752f, -0.3f);

    public static readonly Color OneColor = new(0.9f, 0.25f, 0.2f), TwoColor = new(0.2f, 0.45f, 0.95f), SumColor = new(0.2f, 0.75f, 0.3f);

    public static void Build()
    {
        var room = SceneSettings.CreateRoom();
        var one = NumberDemoContent.MarkerPicture(101);
        var two = NumberDemoContent.MarkerPicture(202);
        room.Pictures.Add(new RoomPicture("number one", RoomPictureKind.Printed, new Pose(OnePosition, Quaternion.Identity), MarkerWidth) { Texture = one });
        room.Pictures.Add(new RoomPicture("number two", RoomPictureKind.Printed, new Pose(TwoPosition, Quaternion.Identity), MarkerWidth) { Texture = two });
        var rig = ArRig.Create(room);
        rig.PlaneManager.Enabled = false;
        rig.Room.SceneObject.AddComponent<RoomPictureLoader>();

        var library = new ArImageLibrary("Number markers");
        library.Add("one", one, MarkerWidth);
        library.Add("two", two, MarkerWidth);
        rig.TrackedImageManager.ReferenceLibrary = library;

        // Wired while inactive: the managers read their fields when they are enabled.
        var demo = new SceneObject("Number Demo");
        demo.SetActive(false);
        var markers = demo.AddComponent<ImageTrackingObjectManager>();
        markers.ImageManager = rig.TrackedImageManager;
        markers.ImageLibrary = library;
        markers.oneTemplate = MarkerTemplate("One", 1, OneColor);
        markers.twoTemplate = MarkerTemplate("Two", 2, TwoColor);

        var distance = demo.AddComponent<DistanceManager>();
        distance.imageTrackingObjectManager = markers;
        distance.sumTemplate = SumTemplate(rig.Camera.Transform);
        demo.SetActive(true);

        DemoOverlay.Hint(Hint);
    }

    /// <summary>A marker's object: its number a little above the print, turned to the camera by its aim constraint.</summary>
    public static SceneObject MarkerTemplate(string name, int digit, Color color)
    {
        var marker = SceneObject.CreateTemplate(name);
        var number = Number(marker, digit, color);
        var numbers = marker.AddComponent<NumberManager>();
        numbers.numberObject = number;
        return marker;
    }

    private static SceneObject SumTemplate(Transform camera)
    {
        var sum = SceneObject.CreateTemplate("Sum");
        var number = Number(sum, 3, SumColor);
        number.GetComponent<AimConstraint>()!.AddSource(new ConstraintSource(camera, 1f));
        return sum;
    }

    private static SceneObject Number(SceneObject parent, int digit, Color color)
    {
        var number = new SceneObject($"Number {digit}", parent);
        number.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        var renderer = number.AddComponent<MeshRenderer>();
        renderer.Mesh = NumberDemoContent.Digit(digit);
        renderer.Material = new Material(Shader.Standard) { Name = $"Number {digit}", Color = color };
        number.AddComponent<AimConstraint>();
        return number;
    }
}
