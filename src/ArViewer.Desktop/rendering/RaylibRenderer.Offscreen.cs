using ArViewer.Runtime;

namespace ArViewer.Desktop;

// Pictures drawn apart from the frame's cameras (a model's thumbnail): the same off-screen target
// and read-back as a camera that draws into a texture, leaving the frame's own camera as it was.
internal sealed partial class RaylibRenderer
{
    public void RenderOffscreen(Camera camera, RenderScene scene, RenderTexture target)
    {
        var frameCamera = _camera;
        RenderCameraToTexture(camera, scene, target);
        _camera = frameCamera;
    }
}
