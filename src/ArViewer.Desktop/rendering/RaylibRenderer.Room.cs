using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

// On a CPU rasteriser the room, which stands for the camera picture, is drawn smaller and
// stretched over the screen: a camera's picture is soft anyway, and every pixel of it is shaded
// with the lights. What the app draws over it stays at the screen's full size.
internal sealed partial class RaylibRenderer
{
    /// <summary>A number in this variable (0.25–1) sets the size the room is drawn at, whatever the driver.</summary>
    public const string RoomScaleVariable = "ARVIEWER_ROOM_SCALE";

    private const float SoftwareRoomScale = 0.75f;
    private RL.RenderTexture2D _roomTarget;
    private float _roomScale = 1;

    /// <summary>The size the room is drawn at, as a share of the screen's (1: full size).</summary>
    public float RoomScale => _roomScale;

    private static float ChooseRoomScale(bool software, string? forced) =>
        float.TryParse(forced, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f)
            ? Math.Clamp(f, 0.25f, 1f)
            : software ? SoftwareRoomScale : 1f;

    // Whether this camera's room goes through the smaller target: a screen camera that clears to a colour, which the room then covers.
    private bool RoomScaled(Camera camera) => _roomScale < 1 && !_inTexture && camera.ClearFlags == CameraClear.SolidColor;

    private void DrawRoomScaled(Camera camera, RenderScene scene, int background, Vector3 eye, Matrix4x4 projection, Matrix4x4 view)
    {
        int w = Math.Max(1, (int)(R.GetRenderWidth() * _roomScale)), h = Math.Max(1, (int)(R.GetRenderHeight() * _roomScale));
        if (_roomTarget.Id == 0 || _roomTarget.Texture.Width != w || _roomTarget.Texture.Height != h)
        {
            if (_roomTarget.Id != 0) R.UnloadRenderTexture(_roomTarget);
            _roomTarget = R.LoadRenderTexture(w, h);
            _roomSignature = RoomAlwaysDrawn;
            R.SetTextureFilter(_roomTarget.Texture, RL.TextureFilter.Bilinear);
        }
        long signature = RoomSignature(camera, scene, background, projection, view, w, h);
        bool redraw = signature == RoomAlwaysDrawn || signature != _roomSignature;
        _roomSignature = signature;
        Rlgl.DrawRenderBatchActive();
        if (redraw)
        {
            R.BeginTextureMode(_roomTarget);
            R.ClearBackground(ColorConvert.ToRaylib(camera.BackgroundColor with { A = 1 }));
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            SetLights(scene, background, eye);
            DrawLayers(scene, background, eye);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            R.EndTextureMode();
            _msaa.Rebind();
        }
        else
        {
            // The picture is as it was; only the screen's own 2D space is needed to show it.
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(RL.MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, R.GetRenderWidth(), R.GetRenderHeight(), 0, 0, 1);
            Rlgl.MatrixMode(RL.MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
        // Render textures keep their bottom row first: a negative source height shows it upright.
        // The picture covers the screen and already holds the background: copied, not blended.
        Rlgl.DisableColorBlend();
        R.DrawTexturePro(_roomTarget.Texture, new RL.Rectangle(0, 0, w, -h), new RL.Rectangle(0, 0, R.GetScreenWidth(), R.GetScreenHeight()), Vector2.Zero, 0, RL.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
    }

    private void FreeRoomTarget()
    {
        if (_roomTarget.Id != 0) R.UnloadRenderTexture(_roomTarget);
        _roomTarget = default;
        _roomSignature = RoomAlwaysDrawn;
    }
}
