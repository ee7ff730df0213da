using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

// One camera: clear, the background layers (the simulated room), a depth clear, then the rest.
internal sealed partial class RaylibRenderer
{
    public void RenderCamera(Camera camera, RenderScene scene)
    {
        _camera = camera;
        Rlgl.DrawRenderBatchActive();
        StepRoomProbe(camera, scene);
        PrepareShadows(camera, scene);
        BindMsaa();
        switch (camera.ClearFlags)
        {
            case CameraClear.SolidColor:
                R.ClearBackground(ColorConvert.ToRaylib(camera.BackgroundColor with { A = 1 }));
                break;
            case CameraClear.Depth:
                ClearDepth();
                break;
        }

        if (camera.BackgroundTexture != null) DrawBackgroundPicture(camera);
        PrepareLook(camera, scene);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // raylib keeps matrices transposed relative to System.Numerics (and reads depth as OpenGL does).
        var projection = Matrix4x4.Transpose(ToOpenGlDepth(camera.ProjectionMatrix));
        var view = Matrix4x4.Transpose(camera.ViewMatrix);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        var eye = camera.Transform.Position;
        int background = camera.BackgroundMask;
        if (background != 0)
        {
            bool timed = _clock.Start();
            // The room stands for the camera picture: a model's lights never reach it, only the
            // room's own lights and the torch, which live on its layers.
            if (RoomScaled(camera)) DrawRoomScaled(camera, scene, background, eye, projection, view);
            else
            {
                SetLights(scene, background, eye);
                DrawLayers(scene, background, eye);
            }
            ClearDepth();
            if (timed) _clock.Stop(RenderPass.Room); else _clock.Leave();
        }
        bool modelsTimed = _clock.Start();
        SetLights(scene, ~0, eye);
        ApplyKeyShadow();
        DrawLayers(scene, camera.CullingMask & ~background, eye);
        DrawGrounds();
        if (modelsTimed) _clock.Stop(RenderPass.Models); else _clock.Leave();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    // A real camera's picture fills the view, its crop chosen by the camera; drawn in 2D before any 3D.
    private void DrawBackgroundPicture(Camera camera)
    {
        if (_textures.Get(camera.BackgroundTexture!) is not { } tex) return;
        var uv = camera.BackgroundUv;
        var source = new Raylib_cs.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        if (camera.BackgroundTexture is RenderTexture) source = source with { Y = (1 - uv.Y - uv.Height) * tex.Height, Height = -source.Height };
        int w = camera.TargetTexture?.Width ?? Screen.Width, h = camera.TargetTexture?.Height ?? Screen.Height;
        R.DrawTexturePro(tex, source, new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void SetLights(RenderScene scene, int layerMask, Vector3 eye)
    {
        _lights.Fill(scene, layerMask);
        foreach (var p in _shaders.All) p.SetLights(_lights, eye);
    }

    /// <summary>
    /// System.Numerics projections map depth to 0..1 (near..far); OpenGL clips to −1..1. Remapping
    /// z' = 2z − w keeps x, y and w, so the picture and the winding stay the same.
    /// </summary>
    internal static Matrix4x4 ToOpenGlDepth(Matrix4x4 p)
    {
        p.M13 = 2 * p.M13 - p.M14;
        p.M23 = 2 * p.M23 - p.M24;
        p.M33 = 2 * p.M33 - p.M34;
        p.M43 = 2 * p.M43 - p.M44;
        return p;
    }

    // glClear honours the colour write mask, so this clears depth alone.
    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }
}
