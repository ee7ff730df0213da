/*
 * Lists what the current GL context holds by trying names in turn, since GL has no call that
 * enumerates them. Take asks the driver what each name is, and the helpers bind a texture or
 * render buffer to read its size and format. Bytes are worked out from dimensions and channel
 * bits, not reported by the driver, except for buffer objects. Because reading means binding, Take
 * saves the bindings it disturbs and puts them back at the end.
 */
using System.Runtime.InteropServices;

namespace ArViewer.Benchmarks;

/// <summary>
/// Every texture, render buffer and buffer object the current GL context holds, with its size,
/// format and the bytes its storage takes (all levels; a software renderer keeps them in process
/// memory). Found by asking the driver about each name up to a limit. Main thread, context current.
/// </summary>
internal static unsafe partial class GlInventory
{
    /// <summary>
    /// One row of the inventory. For a buffer object Width is its size in bytes and Height is 1; a
    /// program has only its name, with 0 bytes.
    /// </summary>
    public sealed record Item(string Kind, uint Id, int Width, int Height, int Levels, string Format, int Samples, long Bytes);

    /// <summary>
    /// The limit is exclusive: the default tries names 1 to 8191, and an object with a higher name
    /// is left out. Name 0 is skipped because GL reserves it.
    /// </summary>
    public static List<Item> Take(uint limit = 8192)
    {
        var items = new List<Item>();
        int saved2d, savedCube, savedRb, savedBuffer;
        // Read before the loop binds anything; the texture bindings are those of the active unit,
        // which stays the same throughout.
        GetIntegerv(TextureBinding2D, &saved2d);
        GetIntegerv(TextureBindingCube, &savedCube);
        GetIntegerv(RenderbufferBinding, &savedRb);
        GetIntegerv(ArrayBufferBinding, &savedBuffer);
        for (uint id = 1; id < limit; id++)
        {
            // Separate tests rather than an else chain, because textures, render buffers and
            // buffer objects have their own name spaces: name 5 can be one of each.
            if (IsTexture(id) != 0 && Texture(id) is { } t) items.Add(t);
            if (IsRenderbuffer(id) != 0) items.Add(RenderbufferItem(id));
            if (IsProgram(id) != 0) items.Add(new Item("program", id, 0, 0, 0, "linked", 0, 0));
            if (IsBuffer(id) != 0)
            {
                BindBuffer(ArrayBuffer, id);
                int size;
                GetBufferParameteriv(ArrayBuffer, BufferSize, &size);
                items.Add(new Item("buffer", id, size, 1, 1, "bytes", 0, size));
            }
        }
        BindTexture(Texture2D, (uint)saved2d);
        BindTexture(TextureCube, (uint)savedCube);
        BindRenderbuffer(Renderbuffer, (uint)savedRb);
        BindBuffer(ArrayBuffer, (uint)savedBuffer);
        // Errors raised while probing are drained here, so the caller's next GetError doesn't
        // report them.
        while (GetError() != 0) { }
        return items;
    }

    private static Item? Texture(uint id)
    {
        // Clears older errors, so the check after the bind tells only about that bind.
        while (GetError() != 0) { }
        BindTexture(Texture2D, id);
        int target = Texture2D, faces = 1;
        string kind = "texture";
        // A texture keeps the target it was first bound to, and binding it to another one is an
        // error. A failed 2D bind therefore means trying cube; if that fails too, the result is
        // null and Take adds no row.
        if (GetError() != 0)
        {
            BindTexture(TextureCube, id);
            if (GetError() != 0) return null;
            // Level sizes of a cube map are asked of a single face, so one face is measured and
            // counted six times.
            target = CubeFaceX;
            faces = 6;
            kind = "cube";
        }
        long bytes = 0;
        int w0 = 0, h0 = 0, levels = 0, format = 0, samples = 0;
        for (int level = 0; level < 16; level++)
        {
            int w, h, f, bits = 0;
            GetTexLevelParameteriv(target, level, TextureWidth, &w);
            GetTexLevelParameteriv(target, level, TextureHeight, &h);
            // A level that was never defined reports size 0, which ends the chain. A texture
            // without storage ends at level 0 with 0 levels and 0 bytes.
            if (w == 0 || h == 0) break;
            GetTexLevelParameteriv(target, level, TextureInternalFormat, &f);
            foreach (int name in SizeNames)
            {
                int b;
                GetTexLevelParameteriv(target, level, name, &b);
                bits += b;
            }
            if (level == 0) (w0, h0, format) = (w, h, f);
            levels++;
            // Widened to long before multiplying, so large levels don't overflow int. A 256 × 256
            // RGBA8 level has 32 bits a texel: 256 * 256 * 4 = 262144 bytes, and six times that
            // for a cube.
            bytes += (long)w * h * TexelBytes(bits) * faces;
        }
        while (GetError() != 0) { }
        return new Item(kind, id, w0, h0, levels, FormatName(format), samples, bytes);
    }

    private static Item RenderbufferItem(uint id)
    {
        BindRenderbuffer(Renderbuffer, id);
        int w, h, f, samples, bits = 0;
        GetRenderbufferParameteriv(Renderbuffer, RenderbufferWidth, &w);
        GetRenderbufferParameteriv(Renderbuffer, RenderbufferHeight, &h);
        GetRenderbufferParameteriv(Renderbuffer, RenderbufferInternalFormat, &f);
        GetRenderbufferParameteriv(Renderbuffer, RenderbufferSamples, &samples);
        foreach (int name in RenderbufferSizeNames)
        {
            int b;
            GetRenderbufferParameteriv(Renderbuffer, name, &b);
            bits += b;
        }
        // A render buffer without multisampling reports 0 samples but still stores one value per
        // pixel, hence the Max. With 4 samples the bytes are four times as many.
        return new Item("renderbuffer", id, w, h, 1, FormatName(f), samples, (long)w * h * TexelBytes(bits) * Math.Max(1, samples));
    }

    // Storage rounds a texel up to whole bytes, and 24-bit formats (RGB8, depth 24) to four.
    private static int TexelBytes(int bits) => bits switch { 24 => 4, _ => (bits + 7) / 8 };

    /// <summary>
    /// A format not listed here is shown as its hex value, so it still appears in the inventory.
    /// </summary>
    private static string FormatName(int f) => f switch
    {
        0x8058 => "RGBA8", 0x8051 => "RGB8", 0x1908 => "RGBA", 0x1907 => "RGB",
        0x881A => "RGBA16F", 0x881B => "RGB16F", 0x8814 => "RGBA32F", 0x8815 => "RGB32F",
        0x8229 => "R8", 0x822B => "RG8", 0x822D => "R16F", 0x822E => "R32F", 0x822F => "RG16F",
        0x81A5 => "DEPTH16", 0x81A6 => "DEPTH24", 0x81A7 => "DEPTH32", 0x8CAC => "DEPTH32F", 0x88F0 => "DEPTH24_STENCIL8",
        0x1902 => "DEPTH",
        _ => $"0x{f:X4}",
    };

    private const int Texture2D = 0x0DE1, TextureCube = 0x8513, CubeFaceX = 0x8515;
    private const int TextureBinding2D = 0x8069, TextureBindingCube = 0x8514, RenderbufferBinding = 0x8CA7, ArrayBufferBinding = 0x8894;
    private const int TextureWidth = 0x1000, TextureHeight = 0x1001, TextureInternalFormat = 0x1003;
    private const int Renderbuffer = 0x8D41, RenderbufferWidth = 0x8D42, RenderbufferHeight = 0x8D43, RenderbufferInternalFormat = 0x8D44, RenderbufferSamples = 0x8CAB;
    private const int ArrayBuffer = 0x8892, BufferSize = 0x8764;
    // Red, green, blue, alpha, depth and stencil sizes in bits.
    private static readonly int[] SizeNames = [0x805C, 0x805D, 0x805E, 0x805F, 0x884A, 0x88F1];
    /// <summary>
    /// The same channels in the same order as SizeNames, under the separate names GL uses for
    /// render buffers.
    /// </summary>
    private static readonly int[] RenderbufferSizeNames = [0x8D50, 0x8D51, 0x8D52, 0x8D53, 0x8D54, 0x8D55];

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")] private static partial int GetError();
    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")] private static partial void GetIntegerv(int name, int* value);
    /// <summary>
    /// GL's boolean is one byte, so the Is functions return byte and callers compare with 0.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glIsTexture")] private static partial byte IsTexture(uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glIsRenderbuffer")] private static partial byte IsRenderbuffer(uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glIsProgram")] private static partial byte IsProgram(uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glIsBuffer")] private static partial byte IsBuffer(uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")] private static partial void BindTexture(int target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")] private static partial void BindRenderbuffer(int target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindBuffer")] private static partial void BindBuffer(int target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glGetTexLevelParameteriv")] private static partial void GetTexLevelParameteriv(int target, int level, int name, int* value);
    [LibraryImport("libGL.so.1", EntryPoint = "glGetRenderbufferParameteriv")] private static partial void GetRenderbufferParameteriv(int target, int name, int* value);
    [LibraryImport("libGL.so.1", EntryPoint = "glGetBufferParameteriv")] private static partial void GetBufferParameteriv(int target, int name, int* value);
}
