/*
 * Walks the scene tree depth first and builds the whole JSON text in memory before anything
 * reaches a file. One forward-only writer is handed down the recursion, so keys appear in call
 * order and each start call must be matched by its end before the method returns. A destroyed
 * object is left out together with everything below it.
 */
using System.Numerics;
using System.Text.Json;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The live scene hierarchy as indented JSON, for checks from outside the process: per object its
/// name, active flag (its own), component type names, world position, its renderer's world bounds
/// and its children in order. Main thread.
/// </summary>
internal static class SceneDump
{
    public static string ToJson(Engine engine)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so its block must close and flush before the stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.ActiveSceneName);
            w.WriteNumber("frame", engine.FrameCount);
            w.WriteStartArray("objects");
            foreach (var root in engine.RootObjects.ToArray())
                if (!root.IsDestroyed) WriteObject(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void Write(Engine engine, string path)
    {
        string full = Path.GetFullPath(path);
        // The full path gives even a bare file name a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, ToJson(engine));
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteStartArray("components");
        foreach (var c in o.Components)
            if (!c.IsDestroyed) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        WriteVector(w, "position", o.Transform.Position);
        // Without a renderer the bounds key is absent, not null.
        if (o.GetComponent<Renderer>() is { } r)
        {
            var b = r.Bounds;
            w.WriteStartObject("bounds");
            WriteVector(w, "min", b.Min);
            WriteVector(w, "max", b.Max);
            w.WriteEndObject();
        }
        w.WriteStartArray("children");
        foreach (var child in o.Transform.Children.ToArray())
            if (!child.SceneObject.IsDestroyed) WriteObject(w, child.SceneObject);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        foreach (float f in new[] { v.X, v.Y, v.Z })
        {
            // JSON has no NaN or infinity and the writer throws on them; null keeps three entries.
            // Rounding hides float noise: 0.1f widens to 0.100000001 and is written as 0.1.
            if (float.IsFinite(f)) w.WriteNumberValue(Math.Round(f, 5));
            else w.WriteNullValue();
        }
        w.WriteEndArray();
    }
}
