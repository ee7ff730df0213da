using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

// The meshes, textures and moving parts of the renderer's test card.
internal static partial class RendererCheckScene
{
    /// <summary>
    /// A flat grid facing +z, <paramref name="columns"/> × <paramref name="rows"/> cells, v = 0 at the
    /// top; vertex colours red on the left half, blue on the right.
    /// </summary>
    public static Mesh Grid(float width, float height, int columns, int rows)
    {
        int vx = columns + 1, vy = rows + 1;
        var positions = new Vector3[vx * vy];
        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        var colors = new Color32[positions.Length];
        for (int y = 0; y < vy; y++)
            for (int x = 0; x < vx; x++)
            {
                int i = y * vx + x;
                float u = (float)x / columns, v = (float)y / rows;
                positions[i] = new Vector3((u - 0.5f) * width, (0.5f - v) * height, 0);
                normals[i] = Vector3.UnitZ;
                uv[i] = new Vector2(u, v);
                colors[i] = columns == 1 ? new Color32(255, 255, 255) : u < 0.5f ? new Color32(255, 0, 0) : new Color32(0, 0, 255);
            }
        var triangles = new int[columns * rows * 6];
        int t = 0;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int a = y * vx + x, b = a + 1, c = a + vx, d = c + 1;
                // Counter-clockwise seen from +z: a (top left), c (below), d, then a, d, b.
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
                triangles[t++] = a; triangles[t++] = d; triangles[t++] = b;
            }
        return new Mesh { Name = $"Grid {columns}x{rows}", Vertices = positions, Normals = normals, Uv = uv, Colors = colors, Triangles = triangles };
    }

    private static Texture2D HalvesTexture(Color32 left, Color32 right)
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel32(x, y, x < 4 ? left : right);
        t.Apply();
        return t;
    }

    private static Texture2D QuadrantTexture(bool readable = true)
    {
        var t = new Texture2D(8, 8);
        Color32[] corners = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 255)];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel32(x, y, corners[(y < 4 ? 0 : 2) + (x < 4 ? 0 : 1)]);
        t.Apply(makeNoLongerReadable: !readable);
        return t;
    }

    /// <summary>Writes a new picture into a render texture each frame, its red channel from the frame number.</summary>
    internal sealed class FrameWriter : Component
    {
        public RenderTexture? target;

        protected override void Update()
        {
            if (target == null) return;
            var frame = new byte[target.Width * target.Height * 4];
            for (int p = 0; p < frame.Length; p += 4) { frame[p] = VideoRed(Time.FrameCount); frame[p + 1] = 64; frame[p + 2] = 0; frame[p + 3] = 255; }
            target.WriteFrame(frame);
        }
    }

    /// <summary>Reads the screen at the end of frame <see cref="frame"/>, as the QR reader does, and logs what it saw at the screen centre.</summary>
    internal sealed class ScreenReader : Component
    {
        public int frame = 30;

        protected override void Start() => StartRoutine(ReadAtEndOfFrame());

        private System.Collections.IEnumerator ReadAtEndOfFrame()
        {
            while (Time.FrameCount < frame) yield return null;
            yield return new WaitForDrawnFrame();
            var picture = Screen.Capture();
            var p = picture.Pixel(picture.Width / 2, picture.Height / 2);
            Log.Info($"{CaptureLogPrefix}{picture.Width}x{picture.Height} at frame {Time.FrameCount}, centre ({p.R}, {p.G}, {p.B})");
            // The same frame by each road component code reads it: the picture, a buffer of its own, a texture.
            var buffer = new byte[picture.Width * picture.Height * 4];
            Screen.CaptureInto(buffer);
            var texture = new Texture2D(picture.Width, picture.Height);
            texture.ReadPixels(new Rect(0, 0, picture.Width, picture.Height), 0, 0);
            foreach (var (x, y) in GrabPoints)
            {
                int i = (y * picture.Width + x) * 4;
                Log.Info($"{GrabLogPrefix}({x}, {y}): {Rgb(picture.Pixel(x, y))} {Rgb(new Color32(buffer[i], buffer[i + 1], buffer[i + 2]))} {Rgb(texture.GetPixel32(x, y))}");
            }
            texture.Destroy();
        }

        private static string Rgb(Color32 c) => $"({c.R}, {c.G}, {c.B})";
    }

    public const string CaptureLogPrefix = "renderer-check: screen read ";

    /// <summary>Says a screen point (pixels from the top left) as the picture, a buffer and a texture read it.</summary>
    public const string GrabLogPrefix = "renderer-check: grab at ";

    /// <summary>The top-left pixel, and the middle of the filled overlay rectangle near the bottom left.</summary>
    public static readonly (int X, int Y)[] GrabPoints = [(0, 0), ((int)OverlayCases.FilledRect.Center.X, (int)OverlayCases.FilledRect.Center.Y)];

    /// <summary>Overlay cases along the bottom of the screen (top-left pixel rectangles on 540 × 960).</summary>
    internal sealed class OverlayCases : IEngineSystem
    {
        public static readonly Rect FilledRect = new(30, 840, 100, 80);
        public static readonly Rect TextureRect = new(160, 840, 100, 80);
        public static readonly Rect ClippedRect = new(290, 840, 200, 80);
        public static readonly Rect ClipRect = new(290, 830, 100, 100);

        private readonly Texture2D _quadrants = QuadrantTexture();

        public void BuildOverlay(UiDrawList overlay)
        {
            if (Engine.Current.Scenes.ActiveSceneName != Name) return;
            int h = Screen.Height;
            overlay.Add(new UiDrawCommand(UiDrawKind.Rect, FromTop(FilledRect, h), new Color(0, 0.5f, 1)));
            // Only the top-right quadrant (green) of the texture.
            overlay.Add(new UiDrawCommand(UiDrawKind.Texture, FromTop(TextureRect, h), Color.White, _quadrants, Uv: new Rect(0.5f, 0, 0.5f, 0.5f)));
            overlay.Add(new UiDrawCommand(UiDrawKind.Rect, FromTop(ClippedRect, h), new Color(1, 1, 0), Clip: FromTop(ClipRect, h)));
        }

        private static Rect FromTop(Rect r, int screenHeight) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
    }
}
