/*
 * Checks the video, chroma and audio files that the service makes with ffmpeg and serves under
 * /media. Each test starts its own hosts instead of sharing a fixture, since the cache folder and
 * the ffmpeg path differ. The first test runs two hosts one after the other on the same cache, to
 * show that the second reuses what the first made, and then looks into the files themselves. The
 * other gives a path without an ffmpeg and expects 404 for the media while the model keeps its
 * link.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using ArViewer.ProjectService;
using ArViewer.ProjectService.Demo;
using Xunit;

namespace ArViewer.Tests.ProjectService;

public class MediaTests
{
    private static readonly string[] MediaFiles = [DemoContent.VideoFile, DemoContent.ChromaVideoFile, DemoContent.AudioFile];

    [SkippableFact]
    public async Task Media_is_made_once_into_the_cache_and_served_with_ranges()
    {
        var ffmpeg = Tool.Require("ffmpeg");
        using var cache = new ScratchFolder();
        // The block disposes the first host before the cache is listed, so the second one starts
        // from finished files.
        await using (var first = await ProjectServiceHost.StartAsync(new ServiceOptions { MediaCacheFolder = cache.Path }))
        {
            using var http = new HttpClient { BaseAddress = new Uri(first.BaseAddress) };
            foreach (var name in MediaFiles)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/media/" + name);
                // Both ends of a byte range are inclusive, so 0 to 99 is 100 bytes.
                request.Headers.Range = new RangeHeaderValue(0, 99);
                using var response = await http.SendAsync(request);
                Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
                Assert.Equal(100, (await response.Content.ReadAsByteArrayAsync()).Length);
                Assert.Equal(0, response.Content.Headers.ContentRange?.From);
            }
        }
        var made = Directory.GetFiles(cache.Path).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // An equal count also shows that no half-made or helper file stays in the cache.
        Assert.Equal(MediaFiles.Length, made.Count);

        await using var second = await ProjectServiceHost.StartAsync(new ServiceOptions { MediaCacheFolder = cache.Path });
        using var client = new HttpClient { BaseAddress = new Uri(second.BaseAddress) };
        var video = await client.GetByteArrayAsync("/media/" + DemoContent.VideoFile);
        // An MP4 opens with a box: four bytes of size, then its four-letter type, hence the slice
        // from 4 to 8.
        Assert.Equal("ftyp"u8.ToArray(), video[4..8]);
        var audio = await client.GetByteArrayAsync("/media/" + DemoContent.AudioFile);
        // An MP3 starts with an ID3 tag or directly with a frame, whose sync is eleven set bits:
        // 0xFF, then a byte such as 0xFB, where 0xFB & 0xE0 gives 0xE0.
        Assert.True(audio[..3].SequenceEqual("ID3"u8.ToArray()) || (audio[0] == 0xFF && (audio[1] & 0xE0) == 0xE0), "not an MP3");
        // Same paths and same write times mean that nothing was made again. This has to come
        // before chroma.mp4 is written, as that file goes into the same folder and would break the
        // equality.
        Assert.Equal(made, Directory.GetFiles(cache.Path).ToDictionary(f => f, File.GetLastWriteTimeUtc));

        // The green-screen clip: pure green around an object that moves.
        var path = cache.Combine("chroma.mp4");
        await File.WriteAllBytesAsync(path, await client.GetByteArrayAsync("/media/" + DemoContent.ChromaVideoFile));
        var early = await Frame(ffmpeg, path, 0.2);
        var late = await Frame(ffmpeg, path, 2.4);
        // The first three bytes are red, green and blue of the top left pixel, which must be
        // background in the clip.
        Assert.True(early[1] > 230 && early[0] < 25 && early[2] < 25, $"corner is ({early[0]},{early[1]},{early[2]})");
        Assert.NotEqual(early, late);
    }

    [Fact]
    public async Task Without_ffmpeg_the_media_routes_answer_404_and_the_models_still_name_the_media()
    {
        var lines = new List<string>();
        await using var host = await ProjectServiceHost.StartAsync(new ServiceOptions
        {
            FfmpegPath = "/nonexistent/ffmpeg", MediaCacheFolder = Path.GetTempPath(), Log = l => { lock (lines) lines.Add(l); },
        });
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
        foreach (var name in MediaFiles)
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/media/" + name)).StatusCode);
        var gltf = JsonNode.Parse(await http.GetStringAsync($"/files/{DemoContent.PictureCode}/model.gltf"))!;
        Assert.Equal(host.BaseAddress + "/media/" + DemoContent.VideoFile, gltf["videoData"]![0]!["linkURL"]!.GetValue<string>());
        Assert.Contains(lines, l => l.Contains("ffmpeg"));
    }

    /// <summary>
    /// Decodes one frame at the given second to raw RGB, three bytes per pixel from the top left.
    /// The invariant culture keeps 0.2 from becoming 0,2 on some systems, and an ffmpeg failure
    /// fails the test with its own error text.
    /// </summary>
    private static async Task<byte[]> Frame(string ffmpeg, string path, double seconds)
    {
        var info = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Errors are collected while the picture is copied, so a full error pipe cannot stall
        // ffmpeg.
        var errors = process.StandardError.ReadToEndAsync();
        using var buffer = new MemoryStream();
        // The base stream is read because StandardOutput itself would decode the pixels as text.
        await process.StandardOutput.BaseStream.CopyToAsync(buffer);
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, await errors);
        return buffer.ToArray();
    }
}
