using System.Diagnostics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

/// <summary>
/// The UI's TrueType font at a few sizes, with the glyphs of ASCII, Latin-1, Latin Extended-A and common punctuation
/// (so Hungarian ő and ű draw). Without a font file it falls back to raylib's built-in font, whose
/// accented letters show as '?', and says so once in the log. The glyphs are drawn on a worker
/// (<see cref="Prepare"/>); the rest is main thread, while the window is open.
/// </summary>
internal sealed unsafe partial class FontSet : IDisposable
{
    /// <summary>Pixel sizes the atlases are made at; text is drawn from the nearest one not smaller.</summary>
    public static readonly int[] AtlasSizes = [24, 48];

    public const string FallbackLogLine = "Font: no TrueType font found; using raylib's built-in font, accented letters will show as '?'";

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private readonly List<(int Size, RL.Font Font)> _fonts = new();

    // Raylib's own padding around each glyph in its atlas.
    private const int GlyphPadding = 4;

    /// <summary>One size's glyphs and atlas picture, drawn in CPU memory (Raylib's), not yet on the GPU.</summary>
    internal readonly record struct Atlas(int Size, int Count, nint Glyphs, nint Recs, RL.Image Picture);

    /// <summary>What <see cref="Prepare"/> drew: the font file and its sizes (none without a usable file).</summary>
    internal sealed record Atlases(string? Path, IReadOnlyList<Atlas> Sizes);

    private FontSet(Atlases drawn)
    {
        foreach (var a in drawn.Sizes)
        {
            var font = new RL.Font
            {
                BaseSize = a.Size,
                GlyphCount = a.Count,
                GlyphPadding = GlyphPadding,
                Texture = CoverageTexture(a.Picture),
                Recs = (RL.Rectangle*)a.Recs,
                Glyphs = (RL.GlyphInfo*)a.Glyphs,
            };
            R.UnloadImage(a.Picture);
            R.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
            _fonts.Add((a.Size, font));
        }
        Path = _fonts.Count == 0 ? null : drawn.Path;
    }

    // Raylib's atlas is grey and alpha with the grey all white: the alpha alone goes up, one byte a
    // texel instead of two, read back as white with that alpha (a software renderer keeps textures
    // in process memory: 1.25 MB less for the two sizes).
    private static RL.Texture2D CoverageTexture(RL.Image picture)
    {
        if (picture.Format != RL.PixelFormat.UncompressedGrayAlpha) return R.LoadTextureFromImage(picture);
        int count = picture.Width * picture.Height;
        var alpha = new byte[count];
        var pairs = (byte*)picture.Data;
        for (int i = 0; i < count; i++) alpha[i] = pairs[2 * i + 1];
        uint id;
        fixed (byte* p = alpha) id = Rlgl.LoadTexture(p, picture.Width, picture.Height, RL.PixelFormat.UncompressedGrayscale, 1);
        Rlgl.EnableTexture(id);
        int* swizzle = stackalloc int[] { One, One, One, Red };
        TexParameteriv(Texture2D, SwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return new RL.Texture2D { Id = id, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedGrayscale };
    }

    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameteriv(int target, int name, int* values);

    /// <summary>The TrueType file in use, or null when the built-in font is.</summary>
    public string? Path { get; }

    public bool IsFallback => Path == null;

    /// <summary>
    /// Finds the font file and draws its glyphs into one atlas picture per size on a worker: CPU
    /// work only, so it runs while the window opens. <see cref="Load"/> takes the result.
    /// </summary>
    public static Task<Atlases> Prepare() => Task.Run(() => Draw(Find()));

    /// <summary>Sends the atlases to the GPU (main thread, window open) and says in the log what the UI draws with.</summary>
    public static FontSet Load(Atlases drawn)
    {
        var set = new FontSet(drawn);
        if (set.IsFallback) Log.Info(FallbackLogLine);
        else Log.Info($"Font: {set.Path} at {string.Join(", ", AtlasSizes)} px, {Codepoints().Length} glyphs");
        return set;
    }

    private static Atlases Draw(string? path)
    {
        if (path == null) return new Atlases(null, []);
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Atlases(null, []); }
        var codepoints = Codepoints();
        var sizes = new List<Atlas>();
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            foreach (int size in AtlasSizes)
            {
                var glyphs = R.LoadFontData(data, file.Length, size, points, codepoints.Length, RL.FontType.Default);
                if (glyphs == null) continue;
                RL.Rectangle* recs = null;
                var picture = R.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
                sizes.Add(new Atlas(size, codepoints.Length, (nint)glyphs, (nint)recs, picture));
            }
        return new Atlases(path, sizes);
    }

    /// <summary>The font and letter spacing to draw <paramref name="size"/>-pixel text with.</summary>
    public (RL.Font Font, float Spacing) For(float size)
    {
        if (_fonts.Count == 0) return (R.GetFontDefault(), MathF.Max(1, size / 10));
        foreach (var (s, f) in _fonts)
            if (s >= size) return (f, 0);
        return (_fonts[^1].Font, 0);
    }

    public void Dispose()
    {
        foreach (var (_, f) in _fonts) R.UnloadFont(f);
        _fonts.Clear();
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, and the dashes, quotes, bullet and ellipsis of General Punctuation.</summary>
    internal static int[] Codepoints() =>
        Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat(Enumerable.Range(0x100, 0x80)).Concat(Enumerable.Range(0x2010, 0x18)).ToArray();

    private static string? Find()
    {
        if (FontConfigMatch() is { } matched && File.Exists(matched)
            && matched.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) return matched;
        return KnownPaths.FirstOrDefault(File.Exists);
    }

    private static string? FontConfigMatch()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-f", "%{file}", "sans-serif" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            return p.WaitForExit(2000) && p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
