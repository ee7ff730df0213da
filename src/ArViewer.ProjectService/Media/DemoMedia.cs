using System.Text;
using ArViewer.ProjectService.Demo;

namespace ArViewer.ProjectService.Media;

/// <summary>
/// Makes the demo video, green-screen video and tone with ffmpeg's built-in sources, once per argument set:
/// files are named by a hash of their arguments, so a cache folder shared between runs is reused.
/// </summary>
internal static class DemoMedia
{
    private const int Seconds = 3;

    /// <summary>Output-independent arguments per served file name; the hash of these names the cached file.</summary>
    public static IReadOnlyDictionary<string, string[]> Recipes { get; } = new Dictionary<string, string[]>
    {
        [DemoContent.VideoFile] =
        [
            "-f", "lavfi", "-i", $"testsrc2=size=320x180:rate=25:duration={Seconds}",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-threads", "1", "-movflags", "+faststart",
        ],
        [DemoContent.ChromaVideoFile] =
        [
            "-f", "lavfi", "-i", $"color=c=0x00FF00:size=320x180:rate=25:duration={Seconds}",
            "-f", "lavfi", "-i", $"testsrc2=size=72x72:rate=25:duration={Seconds}",
            "-filter_complex", $"[0:v][1:v]overlay=x='20+200*t/{Seconds}':y='54+40*sin(2*PI*t)':shortest=1,format=yuv420p",
            "-c:v", "libx264", "-preset", "veryfast", "-threads", "1", "-movflags", "+faststart",
        ],
        [DemoContent.AudioFile] =
        [
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=44100:duration={Seconds}",
            "-c:a", "libmp3lame", "-b:a", "64k",
        ],
    };

    /// <summary>Makes (or finds) every file; returns served name → path, empty when ffmpeg is missing.</summary>
    public static async Task<IReadOnlyDictionary<string, string>> PrepareAsync(
        string cacheFolder, string ffmpeg, Action<string> log, CancellationToken cancellationToken)
    {
        if (!FfmpegRunner.IsAvailable(ffmpeg))
        {
            log($"ffmpeg not found ({ffmpeg}); demo video and audio are not served");
            return new Dictionary<string, string>();
        }
        Directory.CreateDirectory(cacheFolder);
        var ready = new Dictionary<string, string>();
        foreach (var (name, recipe) in Recipes)
        {
            var target = Path.Combine(cacheFolder, CachedName(name, recipe));
            if (!File.Exists(target))
            {
                // Unique temporary name, then rename: concurrent services sharing the cache never see half a file.
                var temp = Path.Combine(cacheFolder, $".{Guid.NewGuid():N}{Path.GetExtension(name)}");
                string[] arguments = ["-hide_banner", "-loglevel", "error", "-nostdin", "-y", .. recipe, "-map_metadata", "-1", temp];
                try
                {
                    var failure = await FfmpegRunner.RunAsync(ffmpeg, arguments, cancellationToken);
                    if (failure is not null || !File.Exists(temp))
                    {
                        log($"ffmpeg could not make {name}: {failure}");
                        continue;
                    }
                    File.Move(temp, target, overwrite: true);
                }
                finally
                {
                    File.Delete(temp);
                }
            }
            ready[name] = target;
        }
        return ready;
    }

    internal static string CachedName(string name, string[] recipe)
    {
        // FNV-1a: a stable name for a cache entry needs no cryptographic hash, whose library would be loaded for this alone.
        ulong hash = 14695981039346656037;
        foreach (byte b in Encoding.UTF8.GetBytes(string.Join('\n', recipe)))
            hash = (hash ^ b) * 1099511628211;
        return $"{Path.GetFileNameWithoutExtension(name)}-{hash:x16}{Path.GetExtension(name)}";
    }
}
