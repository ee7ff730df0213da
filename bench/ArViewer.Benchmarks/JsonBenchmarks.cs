/*
 * Measures Json.ToJson and Json.FromJson on the same 10,000 records. Setup builds the list and
 * serialises it once; Write serialises the list again and Read parses the stored text, so neither
 * timing includes preparing its input.
 */
using ArViewer.Runtime;
using BenchmarkDotNet.Attributes;

namespace ArViewer.Benchmarks;

/// <summary>Reading and writing 10,000 catalogue-shaped records with the field mapper.</summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    public sealed class Entry
    {
        public string? projectName;
        public string? projectId;
        public string? projectType;
        public string? gltfLink;
        public string? markerLink;
        public string? description;
        public float markerWidth;
        public bool favorite;
    }

    private List<Entry> _entries = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        // Each value follows from the index, so runs get equal data. Entry 6 is a "Marker" (6 % 4
        // = 2) with a marker link and width 21.5; entry 7 is "3D" with a null link, width 0 and
        // favorite set.
        _entries = Enumerable.Range(0, 10_000).Select(i => new Entry
        {
            projectName = "Projekt " + i,
            projectId = i.ToString(),
            projectType = (i % 4) switch { 0 => "Horizontal", 1 => "Vertical", 2 => "Marker", _ => "3D" },
            gltfLink = "/home/user/.local/share/ArViewer/" + i + ".gltf",
            markerLink = i % 4 == 2 ? "/files/" + i + "/marker.png" : null,
            description = "Egy szép, hosszú leírás a(z) " + i + ". projektről – árvíztűrő tükörfúrógép",
            markerWidth = i % 4 == 2 ? 21.5f : 0,
            favorite = i % 7 == 0,
        }).ToList();
        _text = Json.ToJson(_entries);
    }

    [Benchmark]
    public string Write() => Json.ToJson(_entries);

    [Benchmark]
    public List<Entry> Read() => Json.FromJson<List<Entry>>(_text);
}
