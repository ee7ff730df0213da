using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The environment's orientation as a skybox ("--scene sky-check --skybox --environment FILE"): a
/// camera at the origin with a 60° view looks down −Z until frame <see cref="TurnRight"/>, then
/// along +X until frame <see cref="TurnUp"/>, then straight up (+Y, the screen's top toward −Z).
/// A test takes a screenshot in each stretch and reads the picture's marks at the centre.
/// </summary>
internal static class SkyCheckScene
{
    public const string Name = "sky-check";
    public const int Index = 903;
    public const int TurnRight = 40, TurnUp = 80;

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.BackgroundColor = RendererCheckScene.ClearColor;
        camera.AddComponent<Turn>();
    }

    private sealed class Turn : Component
    {
        protected override void Update()
        {
            int frame = Time.FrameCount;
            if (frame < TurnRight) Transform.LookAt(-Vector3.UnitZ);
            else if (frame < TurnUp) Transform.LookAt(Vector3.UnitX);
            else Transform.LookAt(Vector3.UnitY, -Vector3.UnitZ);
        }
    }
}
