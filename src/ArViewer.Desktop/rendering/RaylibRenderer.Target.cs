using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

// Cameras that draw into a texture (the scan camera's picture): an off-screen target of the
// texture's size, read back into the texture's pixels so code can decode them.
internal sealed unsafe partial class RaylibRenderer
{
    private readonly Dictionary<RenderTexture, RL.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    public void RenderCameraToTexture(Camera camera, RenderScene scene, RenderTexture target)
    {
        bool timed = _clock.Start();
        Rlgl.DrawRenderBatchActive();
        if (!_targets.TryGetValue(target, out var gpu))
        {
            gpu = R.LoadRenderTexture(target.Width, target.Height);
            _targets[target] = gpu;
        }
        R.BeginTextureMode(gpu);
        _inTexture = true;
        RenderCamera(camera, scene);
        _inTexture = false;
        R.EndTextureMode();
        // Ending texture mode binds the window; a screen camera drawn before this one drew into the multisampled buffer.
        _msaa.Rebind();
        // GL keeps the bottom row first, which is how render textures keep their pixels too.
        var image = R.LoadImageFromTexture(gpu.Texture);
        try
        {
            if (image.Width == target.Width && image.Height == target.Height)
                target.WriteFrameBottomUp(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        }
        finally
        {
            R.UnloadImage(image);
        }
        if (timed) _clock.Stop(RenderPass.ScanTexture); else _clock.Leave();
    }

    private void FreeTarget(Texture texture)
    {
        if (texture is RenderTexture rt && _targets.Remove(rt, out var gpu)) R.UnloadRenderTexture(gpu);
    }
}
