using System.Runtime.InteropServices;

namespace ArViewer.Desktop;

/// <summary>
/// A 4x multisampled frame buffer of the window's size that the screen's cameras draw into; it is
/// resolved onto the window before the overlay, whose edges are on whole pixels anyway. Made again
/// when the window's size changes. Main thread, with the window's GL context current.
/// </summary>
internal sealed partial class MsaaTarget : IDisposable
{
    private const int Samples = 4;
    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    private const int FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600;

    private uint _frame, _color, _depth;
    private int _width, _height;

    /// <summary>The screen's cameras draw here this frame (bound, not yet resolved).</summary>
    public bool IsBound { get; private set; }

    /// <summary>Binds the buffer (made or remade for the size) ; false when the driver cannot make it.</summary>
    public bool Bind(int width, int height)
    {
        if ((width != _width || height != _height) && !Make(width, height)) return false;
        BindFramebuffer(Framebuffer, _frame);
        IsBound = true;
        return true;
    }

    /// <summary>Binds it again after something else (a render texture) bound its own.</summary>
    public void Rebind()
    {
        if (IsBound) BindFramebuffer(Framebuffer, _frame);
    }

    /// <summary>Averages the samples onto the window and draws on the window from here.</summary>
    public void Resolve()
    {
        if (!IsBound) return;
        IsBound = false;
        BindFramebuffer(ReadFramebuffer, _frame);
        BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        BindFramebuffer(Framebuffer, 0);
    }

    private unsafe bool Make(int width, int height)
    {
        Free();
        uint id;
        GenFramebuffers(1, &id);
        _frame = id;
        GenRenderbuffers(1, &id);
        _color = id;
        GenRenderbuffers(1, &id);
        _depth = id;
        BindRenderbuffer(Renderbuffer, _color);
        RenderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, width, height);
        BindRenderbuffer(Renderbuffer, _depth);
        RenderbufferStorageMultisample(Renderbuffer, Samples, DepthComponent24, width, height);
        BindRenderbuffer(Renderbuffer, 0);
        BindFramebuffer(Framebuffer, _frame);
        FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _color);
        FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, _depth);
        bool complete = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        BindFramebuffer(Framebuffer, 0);
        if (!complete)
        {
            Free();
            return false;
        }
        (_width, _height) = (width, height);
        return true;
    }

    private unsafe void Free()
    {
        uint id;
        if (_frame != 0) { id = _frame; DeleteFramebuffers(1, &id); }
        if (_color != 0) { id = _color; DeleteRenderbuffers(1, &id); }
        if (_depth != 0) { id = _depth; DeleteRenderbuffers(1, &id); }
        _frame = _color = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose() => Free();

    [LibraryImport("libGL.so.1", EntryPoint = "glGenFramebuffers")]
    private static unsafe partial void GenFramebuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteFramebuffers")]
    private static unsafe partial void DeleteFramebuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")]
    private static unsafe partial void GenRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")]
    private static unsafe partial void DeleteRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void BindFramebuffer(int target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")]
    private static partial void BindRenderbuffer(int target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")]
    private static partial void RenderbufferStorageMultisample(int target, int samples, int format, int width, int height);

    [LibraryImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
    private static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glCheckFramebufferStatus")]
    private static partial int CheckFramebufferStatus(int target);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
}
