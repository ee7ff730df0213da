using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

// The overlay: rectangles, textures and text in the order given, each clipped to its clip rectangle.
internal sealed partial class RaylibRenderer
{
    /// <summary>False draws nothing over the cameras' picture (--no-ui).</summary>
    public bool ShowsOverlay { get; set; } = true;

    /// <summary>The overlay of the last frame (probes look in to cost its pieces).</summary>
    internal UiDrawList? LastOverlay { get; private set; }

    public void RenderOverlay(UiDrawList overlay)
    {
        LastOverlay = overlay;
        bool timed = _clock.Start();
        ResolveMsaa();
        if (ShowsOverlay)
        {
            if (_overlayPicture != null) DrawOverlayKept(overlay);
            else DrawOverlay(overlay, null);
        }
        if (timed) _clock.Stop(RenderPass.Ui); else _clock.Leave();
    }

    /// <param name="cover">Notes where each piece drawn lands (null: nowhere).</param>
    internal void DrawOverlay(UiDrawList overlay, OverlayCover? cover)
    {
        int width = Width, height = Height;
        Rect? clip = null;
        RL.Rectangle? scissor = null;
        foreach (var c in overlay.Commands)
        {
            if (c.Clip != clip)
            {
                if (clip != null) R.EndScissorMode();
                clip = c.Clip;
                if (clip is { } k)
                {
                    var s = ColorConvert.ToTopLeft(k, height);
                    R.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
                    scissor = new RL.Rectangle(MathF.Floor(s.X), MathF.Floor(s.Y), MathF.Ceiling(s.Width), MathF.Ceiling(s.Height));
                }
                else scissor = null;
            }
            var area = ColorConvert.ToTopLeft(c.Area, height);
            if (!Shows(c, area, width, height)) continue;
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    R.DrawRectangleRec(area, ColorConvert.ToRaylib(c.Color));
                    cover?.Add(area, scissor);
                    break;
                case UiDrawKind.Texture when c.Texture != null:
                    if (DrawTexture(c, area)) cover?.Add(area, scissor);
                    break;
                case UiDrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    DrawText(c, area, cover, scissor);
                    break;
            }
        }
        if (clip != null) R.EndScissorMode();
    }

    // Pages scrolled off the screen and fully transparent pieces cost vertices and blending for
    // nothing. Text may spill past its area when it is larger than it: it is kept an area further.
    private static bool Shows(UiDrawCommand c, RL.Rectangle area, int width, int height)
    {
        if (c.Color.A <= 0) return false;
        bool text = c.Kind == UiDrawKind.Text;
        float sx = text ? area.Width : 0, sy = text ? area.Height : 0;
        return area.X + area.Width + sx > 0 && area.X - sx < width && area.Y + area.Height + sy > 0 && area.Y - sy < height;
    }

    private bool DrawTexture(UiDrawCommand c, RL.Rectangle area)
    {
        if (_textures.Get(c.Texture!) is not { } tex) return false;
        var uv = c.Uv ?? new Rect(0, 0, 1, 1);
        var source = new RL.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        // Render textures keep their bottom row first; a negative source height shows them upright.
        if (c.Texture is RenderTexture) source = source with { Y = (1 - uv.Y - uv.Height) * tex.Height, Height = -source.Height };
        R.DrawTexturePro(tex, source, area, Vector2.Zero, 0, ColorConvert.ToRaylib(c.Color));
        return true;
    }

    private void DrawText(UiDrawCommand c, RL.Rectangle area, OverlayCover? cover, RL.Rectangle? scissor)
    {
        float size = c.FontSize > 0 ? c.FontSize : 20;
        var (font, spacing) = _fonts.For(size);
        if (c.Wrap)
        {
            DrawWrapped(c, area, font, size, spacing, cover, scissor);
            return;
        }
        var measured = TextCalls.Measure(font, c.Text!, size, spacing);
        var position = TextPosition(c.Alignment, area, measured);
        TextCalls.Draw(font, c.Text!, position, size, spacing, ColorConvert.ToRaylib(c.Color));
        cover?.Add(GlyphBox(position, measured, size), scissor);
    }

    // Where a line's glyphs may land: its measured box, with room for what stands out of it (accents, tails).
    private static RL.Rectangle GlyphBox(Vector2 position, Vector2 measured, float size)
    {
        float margin = MathF.Ceiling(size / 2);
        return new RL.Rectangle(position.X - margin, position.Y - margin, measured.X + 2 * margin, measured.Y + 2 * margin);
    }

    private readonly Dictionary<(string Text, float Width, float Size, float Spacing), List<string>> _wrapped = new();

    // The same text wraps the same way frame after frame: broken once, kept while the cache is small.
    private List<string> WrappedLines(string text, float width, RL.Font font, float size, float spacing)
    {
        var key = (text, width, size, spacing);
        if (_wrapped.TryGetValue(key, out var lines)) return lines;
        if (_wrapped.Count >= MaxWrapped) _wrapped.Clear();
        return _wrapped[key] = Wrap(text, width, font, size, spacing);
    }

    // Apart from the lookup: the measuring lambda's captures are allocated as the method that holds it starts.
    private static List<string> Wrap(string text, float width, RL.Font font, float size, float spacing) =>
        WrapLines(text, width, t => TextCalls.Measure(font, t, size, spacing).X);

    private const int MaxWrapped = 512;

    // Lines broken at spaces to fit the width, the block placed by the alignment, each line aligned within it.
    private void DrawWrapped(UiDrawCommand c, RL.Rectangle area, RL.Font font, float size, float spacing, OverlayCover? cover, RL.Rectangle? scissor)
    {
        var lines = WrappedLines(c.Text!, area.Width, font, size, spacing);
        float lineHeight = MathF.Round(size * 1.25f);
        var block = new Vector2(area.Width, lineHeight * lines.Count);
        var origin = TextPosition(c.Alignment, area, block);
        for (int i = 0; i < lines.Count; i++)
        {
            var measured = TextCalls.Measure(font, lines[i], size, spacing);
            var row = new RL.Rectangle(area.X, origin.Y + i * lineHeight, area.Width, lineHeight);
            var at = TextPosition((TextAnchor)((int)c.Alignment % 3 + 3), row, measured);
            TextCalls.Draw(font, lines[i], at, size, spacing, ColorConvert.ToRaylib(c.Color));
            cover?.Add(GlyphBox(at, measured, size), scissor);
        }
    }

    /// <summary>The lines of <paramref name="text"/> broken at spaces (and at new lines) to fit <paramref name="width"/>; a word longer than the width stays whole.</summary>
    internal static List<string> WrapLines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Top-left corner of text of <paramref name="size"/> aligned in <paramref name="area"/> (top-left coordinates), on whole pixels.</summary>
    internal static Vector2 TextPosition(TextAnchor alignment, RL.Rectangle area, Vector2 size)
    {
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float x = area.X + (area.Width - size.X) * column / 2f;
        float y = area.Y + (area.Height - size.Y) * row / 2f;
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }
}
