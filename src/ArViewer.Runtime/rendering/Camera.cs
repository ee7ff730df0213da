using System.Numerics;

namespace ArViewer.Runtime;

public enum CameraClear { SolidColor, Depth, Nothing }

/// <summary>
/// A perspective camera on its object, looking along the object's forward. Cameras render in
/// ascending <see cref="Depth"/>. Objects on layers in <see cref="BackgroundMask"/> are drawn first
/// as the camera image (the simulated AR room), then depth is cleared and the rest is drawn.
/// Main thread.
/// </summary>
public sealed class Camera : Component
{
    private Matrix4x4? _customProjection;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.05f;

    public float FarClipPlane { get; set; } = 500f;

    public float Depth { get; set; }

    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~Layers.ArBackgroundBit;

    /// <summary>Layers drawn first, as the camera image, before depth is cleared.</summary>
    public int BackgroundMask { get; set; }

    /// <summary>A picture drawn over the whole view after the clear, behind everything (a real camera's picture); null for none.</summary>
    public Texture? BackgroundTexture { get; set; }

    /// <summary>The part of <see cref="BackgroundTexture"/> shown (0..1, top left origin, rows down).</summary>
    public Rect BackgroundUv { get; set; } = new(0, 0, 1, 1);

    /// <summary>When set, the camera draws into this texture instead of the screen (before the screen's cameras).</summary>
    public RenderTexture? TargetTexture { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Component.FindObjectsOfType<Camera>())
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float Aspect => TargetTexture is { } t ? (float)t.Width / t.Height
        : Screen.Height == 0 ? 1 : (float)Screen.Width / Screen.Height;

    /// <summary>The projection in System.Numerics layout; setting it fixes it until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClipPlane, FarClipPlane);
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrixRigid();

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        float ndcX = 2f * screenPoint.X / Math.Max(1, Screen.Width) - 1f;
        float ndcY = 2f * screenPoint.Y / Math.Max(1, Screen.Height) - 1f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Unproject(new Vector4(ndcX, ndcY, 0, 1), inv);
        var far = Unproject(new Vector4(ndcX, ndcY, 1, 1), inv);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>Screen pixels (origin bottom left) of a world point; z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, -view.Z);
        return new Vector3((clip.X / clip.W + 1) / 2 * Screen.Width, (clip.Y / clip.W + 1) / 2 * Screen.Height, -view.Z);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inv)
    {
        var p = Vector4.Transform(ndc, inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}

/// <summary>Layer numbers with a meaning to the platform.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int ArBackground = 8;
    public const int ArBackgroundBit = 1 << ArBackground;
}
