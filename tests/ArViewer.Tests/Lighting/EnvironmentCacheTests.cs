/*
 * Tests the lighting cache from two sides. One test goes through EnvironmentLighting.For, where
 * the first call must make the lighting and the second must read the same values from the folder;
 * the other writes a file directly, alters its bytes and expects TryRead to return null. xUnit
 * creates an instance per test case, so each starts with its own folder.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Lighting;

/// <summary>The prefiltered lighting kept in the cache folder: read back as made, and made again when the file is damaged.</summary>
public sealed class EnvironmentCacheTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static HdrPicture Picture()
    {
        var p = HdrPicture.Uniform(32, 16, new Vector3(0.2f, 0.3f, 0.4f));
        // One bright pixel makes the lighting differ by direction, so values read back in the
        // wrong order would show.
        p[5, 5] = new Vector3(100, 50, 25);
        return p;
    }

    [Fact]
    public async Task A_picture_made_once_is_read_from_the_cache_the_next_time_with_the_same_lighting()
    {
        var picture = Picture();
        var bytes = RgbeReader.Write(picture);
        string key = EnvironmentCache.KeyOf(bytes);
        string id = Guid.NewGuid().ToString("N");

        // The names differ because lighting still held is shared by name: asking again for the
        // first name would return the object in memory and never reach the file. The id keeps both
        // names apart from other tests.
        var made = await EnvironmentLighting.For("first " + id, picture, key, _folder.Path);
        var read = await EnvironmentLighting.For("second " + id, picture, key, _folder.Path);

        Assert.False(made.FromCache);
        Assert.True(read.FromCache);
        Assert.True(File.Exists(EnvironmentCache.PathOf(_folder.Path, key)));
        // Arrays are compared element by element without tolerance, so the file must keep each
        // float exactly.
        Assert.Equal(made.Irradiance, read.Irradiance);
        Assert.Equal(made.DiffuseSun, read.DiffuseSun);
        Assert.Equal(made.Specular.Length, read.Specular.Length);
        for (int l = 0; l < made.Specular.Length; l++) Assert.Equal(made.Specular[l].Rgb, read.Specular[l].Rgb);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1000)]
    public void A_damaged_or_cut_cache_file_is_not_used(int keep)
    {
        var picture = Picture();
        var lighting = EnvironmentPrefilter.Make("p", picture);
        Assert.True(EnvironmentCache.Write(_folder.Path, "k", lighting));
        var path = EnvironmentCache.PathOf(_folder.Path, "k");
        var bytes = File.ReadAllBytes(path);
        // The cuts leave an empty file, 7 bytes and 1000 bytes; the slice throws if the file is
        // shorter than that.
        File.WriteAllBytes(path, bytes[..keep]);

        Assert.Null(EnvironmentCache.TryRead(_folder.Path, "k", "p", picture));

        // All the right bytes plus one extra must be refused too, so having enough data is not
        // sufficient.
        File.WriteAllBytes(path, [.. bytes, 0]);
        Assert.Null(EnvironmentCache.TryRead(_folder.Path, "k", "p", picture));
    }
}
