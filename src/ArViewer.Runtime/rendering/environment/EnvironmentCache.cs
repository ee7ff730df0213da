using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace ArViewer.Runtime;

/// <summary>
/// Keeps the prefiltered lighting of environment pictures in the cache folder
/// (<c>environments/&lt;sha-256 of the file&gt;.light</c>), so the next start with the same picture
/// skips the prefilter. A file that does not read back exactly as written is ignored and made
/// again. Any thread; each entry is written under a temporary name and then moved into place.
/// </summary>
public static class EnvironmentCache
{
    private const uint Magic = 0x4C475645; // "EVGL"
    // Bump when the prefilter changes what it makes.
    private const int Version = 2;

    /// <summary>The cache key of a picture file's bytes.</summary>
    public static string KeyOf(ReadOnlySpan<byte> file) => Convert.ToHexStringLower(SHA256.HashData(file));

    public static string PathOf(string folder, string key) => Path.Combine(folder, "environments", key + ".light");

    /// <summary>The lighting stored for <paramref name="key"/>, or null when there is none that reads back whole.</summary>
    public static EnvironmentLighting? TryRead(string folder, string key, string name, HdrPicture sky)
    {
        try
        {
            var path = PathOf(folder, key);
            if (!File.Exists(path)) return null;
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != Version) return null;
            var irradiance = new Vector3[9];
            for (int k = 0; k < 9; k++) irradiance[k] = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            var sunDirection = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            var sunIrradiance = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            int levels = reader.ReadInt32();
            if (levels is < 1 or > 16) return null;
            var specular = new HdrPicture[levels];
            for (int l = 0; l < levels; l++)
            {
                int w = reader.ReadInt32(), h = reader.ReadInt32();
                if (w != Math.Max(1, EnvironmentLighting.SpecularWidth >> l) || h != Math.Max(1, EnvironmentLighting.SpecularWidth / 2 >> l)) return null;
                var rgb = new float[w * h * 3];
                if (reader.Read(MemoryMarshal.AsBytes(rgb.AsSpan())) != rgb.Length * 4) return null;
                specular[l] = new HdrPicture(w, h, rgb);
            }
            if (reader.BaseStream.Position != reader.BaseStream.Length) return null;
            return new EnvironmentLighting(name, sky, specular, irradiance, new EnvironmentLighting.Sun(sunDirection, sunIrradiance));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Stores the lighting; false (and nothing left behind) when the folder cannot be written.</summary>
    public static bool Write(string folder, string key, EnvironmentLighting lighting)
    {
        var path = PathOf(folder, key);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(Magic);
                writer.Write(Version);
                foreach (var c in lighting.Irradiance) { writer.Write(c.X); writer.Write(c.Y); writer.Write(c.Z); }
                foreach (var c in new[] { lighting.DiffuseSun.Direction, lighting.DiffuseSun.Irradiance }) { writer.Write(c.X); writer.Write(c.Y); writer.Write(c.Z); }
                writer.Write(lighting.Specular.Length);
                foreach (var level in lighting.Specular)
                {
                    writer.Write(level.Width);
                    writer.Write(level.Height);
                    writer.Write(MemoryMarshal.AsBytes(level.Rgb.AsSpan()));
                }
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
