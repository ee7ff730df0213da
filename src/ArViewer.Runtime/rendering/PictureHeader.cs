using System.Buffers.Binary;

namespace ArViewer.Runtime;

/// <summary>
/// The pixel size a PNG, JPEG, GIF or BMP file declares in its header, read without decoding it:
/// a picture over the decoder's limit is refused before it is decoded, and a report still wants
/// to say how large it was. Any thread; stateless.
/// </summary>
public static class PictureHeader
{
    /// <summary>The declared width and height, or null for bytes that are none of those formats.</summary>
    public static (int Width, int Height)? SizeOf(ReadOnlySpan<byte> file)
    {
        // Each format's size is believed only when the bytes around it are that format's too:
        // a text that starts "GIF89a" declares nothing.
        if (file.Length >= 24 && file[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) && file[12..16].SequenceEqual("IHDR"u8))
            return Checked(BinaryPrimitives.ReadInt32BigEndian(file[16..]), BinaryPrimitives.ReadInt32BigEndian(file[20..]));
        if (file.Length >= 14 && (file[..6].SequenceEqual("GIF87a"u8) || file[..6].SequenceEqual("GIF89a"u8)) && GifBlockFollows(file))
            return Checked(BinaryPrimitives.ReadUInt16LittleEndian(file[6..]), BinaryPrimitives.ReadUInt16LittleEndian(file[8..]));
        if (file.Length >= 26 && file[0] == 'B' && file[1] == 'M' && BinaryPrimitives.ReadInt32LittleEndian(file[14..]) is 40 or 52 or 56 or 64 or 108 or 124)
            return Checked(BinaryPrimitives.ReadInt32LittleEndian(file[18..]), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(file[22..])));
        if (file.Length >= 4 && file[0] == 0xFF && file[1] == 0xD8) return JpegSize(file);
        return null;
    }

    // Walks the JPEG segments to the first start-of-frame marker, which holds the size.
    private static (int, int)? JpegSize(ReadOnlySpan<byte> file)
    {
        int p = 2;
        while (p + 9 < file.Length)
        {
            if (file[p] != 0xFF) return null;
            byte marker = file[p + 1];
            if (marker == 0xFF) { p++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { p += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(p + 2)..]);
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame) return Checked(BinaryPrimitives.ReadUInt16BigEndian(file[(p + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(file[(p + 5)..]));
            if (length < 2) return null;
            p += 2 + length;
        }
        return null;
    }

    // After the screen descriptor (and its colour table, when it has one) comes an extension, an image or the end.
    private static bool GifBlockFollows(ReadOnlySpan<byte> file)
    {
        byte flags = file[10];
        int next = 13 + ((flags & 0x80) != 0 ? 3 << ((flags & 7) + 1) : 0);
        return next < file.Length && file[next] is 0x21 or 0x2C or 0x3B;
    }

    private static (int, int)? Checked(int width, int height) => width > 0 && height > 0 ? (width, height) : null;
}
