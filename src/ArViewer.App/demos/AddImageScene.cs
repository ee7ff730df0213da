using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.App.Markers;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// Adding pictures while the app runs, both ways: the AR origin's image adder submits a picture at
/// start and, from its button, installs a library of the packaged picture plus an extra print on
/// the table (tracked as "teszt", marked by a cube); a second tracked-image manager downloads the
/// desk lamp's marker, shows it in the corner and tracks the lamp's print as "net".
/// </summary>
public static class AddImageScene
{
    public const string Name = "add-image-demo";
    public static string Hint => AppTexts.Demos.AddImageHint;

    public static readonly Vector3 ExtraPrintPosition = new(-0.15f, 0.752f, -0.35f);

    public static void Build()
    {
        var room = SceneSettings.CreateRoom();
        var extra = NumberDemoContent.MarkerPicture(303);
        room.Pictures.Add(new RoomPicture("extra print", RoomPictureKind.Printed, new Pose(ExtraPrintPosition, Quaternion.Identity), 0.15f) { Texture = extra });
        var rig = ArRig.Create(room);
        rig.PlaneManager.Enabled = false;
        rig.Room.SceneObject.AddComponent<RoomPictureLoader>();

        var packaged = new ArImageLibrary("Reference Images");
        packaged.Add("one", NumberDemoContent.MarkerPicture(101), 0.12f);
        var adder = rig.Origin.AddComponent<AddImage>();
        adder.referenceImageLibrary = packaged;
        adder.imageToAdd = [extra];
        adder.m_Images = [new AddImage.ImageData { texture = NumberDemoContent.MarkerPicture(404), name = "start", width = 10 }];
        adder.cube = Marker("Cube", new Color(0.95f, 0.6f, 0.1f));

        var canvas = DemoOverlay.Hint(Hint).SceneObject.Transform.Parent!.Parent!.SceneObject;
        var preview = SceneObject.CreateUI("Downloaded picture", canvas);
        var r = preview.UiTransform!;
        r.AnchorMin = r.AnchorMax = new Vector2(1, 1);
        r.OffsetMin = new Vector2(-150, -220);
        r.OffsetMax = new Vector2(-20, -90);
        var picture = preview.AddComponent<RawImage>();

        var button = SceneObject.CreateUI("Add images", canvas);
        var b = button.UiTransform!;
        b.AnchorMin = b.AnchorMax = new Vector2(0, 1);
        b.OffsetMin = new Vector2(20, -150);
        b.OffsetMax = new Vector2(260, -90);
        button.AddComponent<Image>().Color = new Color(0.12f, 0.45f, 0.85f, 0.9f);
        button.AddComponent<Button>().OnClick.Wire(adder, a => a.AddImageToLibrary());
        SceneUi.Caption(button, AppTexts.Demos.AddImages, 22);

        var downloaded = new SceneObject("Dynamic Image").AddComponent<DynamicImage>();
        downloaded.image = picture;
        downloaded.mTrackedImageTemplate = Marker("Net marker", new Color(0.2f, 0.8f, 0.4f));
    }

    /// <summary>A small cube standing on a tracked print.</summary>
    private static SceneObject Marker(string name, Color color)
    {
        var marker = SceneObject.CreateTemplate(name);
        var cube = new SceneObject("Cube", marker);
        cube.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = PlatformDemoScene.CubeMesh(0.06f);
        renderer.Material = new Material(Shader.Standard) { Name = name, Color = color };
        return marker;
    }
}
