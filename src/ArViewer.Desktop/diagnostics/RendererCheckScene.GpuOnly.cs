using ArViewer.Runtime;

namespace ArViewer.Desktop;

// The case of a texture no code reads (as the room's surfaces are): its pixels live on the GPU
// only once drawn, come back when the unused-asset sweep frees the GPU copy while the texture is
// still held, and go up again when it is drawn next.
internal static partial class RendererCheckScene
{
    public static readonly System.Numerics.Vector2 GpuOnly = new(-3, -4);
    public const string GpuOnlyLogPrefix = "renderer-check: GPU-only texture ";

    private static void AddGpuOnlyCase()
    {
        var texture = QuadrantTexture(readable: false);
        var quad = Quad("GPU Only", At(GpuOnly, 0), Unlit(Color.White, AlphaMode.Opaque, texture));
        // Held by a delegate, which the sweep does not follow: once off the material, the texture counts as unused.
        quad.AddComponent<GpuOnlyCycle>().texture = () => texture;
    }

    internal sealed class GpuOnlyCycle : Component
    {
        public Func<Texture2D>? texture;
        private bool _droppedFirst, _readBack;

        protected override void Update()
        {
            if (texture == null || SceneObject.GetComponent<MeshRenderer>()?.Material is not { } material) return;
            var t = texture();
            switch (Time.FrameCount)
            {
                case 10:
                    _droppedFirst = t.OnGpuOnly;
                    material.MainTexture = null;
                    Assets.UnloadUnused();
                    break;
                case 12:
                    _readBack = !t.OnGpuOnly;
                    material.MainTexture = t;
                    break;
                case 20:
                    Log.Info($"{GpuOnlyLogPrefix}dropped after upload {_droppedFirst}, read back on unload {_readBack}, dropped again {t.OnGpuOnly}");
                    break;
            }
        }
    }
}
