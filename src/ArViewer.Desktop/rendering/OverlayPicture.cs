using System.Runtime.InteropServices;
using ArViewer.Runtime;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// The overlay as last drawn, kept as a picture of the screen's size with premultiplied colour
/// and its coverage in alpha, and what it was drawn from: the commands, and for each texture the
/// GPU copy it showed (<paramref name="shown"/>: id and version, (0, 0) while it is not up), so a
/// picture that finished uploading or changed its pixels draws the overlay again. Also the part
/// of the screen the picture covers. Main thread, with the window's GL context current.
/// </summary>
internal sealed class OverlayPicture(Func<Texture, (uint Id, int Version)> shown) : IDisposable
{
    private readonly List<UiDrawCommand> _drawn = new();
    private readonly List<(uint Id, int Version)> _shown = new();
    private RL.RenderTexture2D _target;
    private int _width, _height;

    /// <summary>The picture (bottom row first, as render textures keep theirs).</summary>
    public RL.Texture2D Texture => _target.Texture;

    /// <summary>The parts of the screen the overlay drawn into the picture draws on.</summary>
    public OverlayCover Cover { get; } = new();

    /// <summary>Whether the picture shows the overlay last noted.</summary>
    public bool Holds { get; private set; }

    /// <summary>Whether the overlay noted last had changed from the one before.</summary>
    public bool Changed { get; private set; }

    /// <summary>Times the overlay was drawn into the picture.</summary>
    public int Redrawn { get; private set; }

    /// <summary>Notes the frame's overlay, on a screen of this size; true when it is the one noted last (and its pictures show the same).</summary>
    public bool Note(UiDrawList overlay, int width, int height)
    {
        bool same = width == _width && height == _height && Same(overlay);
        Changed = !same;
        if (same) return true;
        (_width, _height) = (width, height);
        _drawn.Clear();
        _drawn.AddRange(overlay.Commands);
        _shown.Clear();
        foreach (var c in CollectionsMarshal.AsSpan(_drawn))
            if (c.Kind == UiDrawKind.Texture && c.Texture is { } texture) _shown.Add(shown(texture));
        Holds = false;
        return false;
    }

    private bool Same(UiDrawList overlay)
    {
        var now = CollectionsMarshal.AsSpan(overlay.Commands);
        if (now.Length != _drawn.Count) return false;
        var then = CollectionsMarshal.AsSpan(_drawn);
        var were = CollectionsMarshal.AsSpan(_shown);
        for (int i = 0, t = 0; i < now.Length; i++)
        {
            if (!now[i].Equals(then[i])) return false;
            if (now[i].Kind == UiDrawKind.Texture && now[i].Texture is { } texture && shown(texture) != were[t++]) return false;
        }
        return true;
    }

    /// <summary>The target to draw the noted overlay into, made for its size, its cover cleared; null when the driver cannot make one.</summary>
    public RL.RenderTexture2D? Target()
    {
        if (_target.Id != 0 && (_target.Texture.Width != _width || _target.Texture.Height != _height)) Free();
        if (_target.Id == 0) _target = Make(_width, _height);
        Cover.Clear(_width, _height);
        return _target.Id == 0 ? null : _target;
    }

    /// <summary>The noted overlay is drawn into the target, on the parts its cover noted.</summary>
    public void Drawn()
    {
        Cover.Gather();
        Holds = true;
        Redrawn++;
    }

    /// <summary>Forgets the noted overlay, so the next frame draws it again.</summary>
    public void Forget()
    {
        _drawn.Clear();
        _shown.Clear();
        _width = _height = 0;
        Holds = false;
    }

    // Colour only: the overlay has no depth.
    private static unsafe RL.RenderTexture2D Make(int width, int height)
    {
        uint frame = Rlgl.LoadFramebuffer();
        if (frame == 0) return default;
        uint texture = Rlgl.LoadTexture(null, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(frame);
        Rlgl.FramebufferAttach(frame, texture, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(frame);
        Rlgl.DisableFramebuffer();
        var target = new RL.RenderTexture2D
        {
            Id = frame,
            Texture = new RL.Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            return default;
        }
        // Drawn pixel for pixel onto the screen.
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Point);
        return target;
    }

    private void Free()
    {
        if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = default;
        Holds = false;
    }

    public void Dispose() => Free();
}
