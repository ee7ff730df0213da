using System.Numerics;
using System.Text.Json;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The live scene hierarchy as indented JSON, for checks from outside the process: per object its
/// name, active flag (its own), component type names, a label's text, world position and rotation (x, y, z, w), its renderer's world bounds
/// and its children in order. Main thread.
/// </summary>
internal static class SceneDump
{
    public static string ToJson(Engine engine)
    {
        using var stream = new MemoryStream();
        int depth = engine.RootObjects.Where(r => !r.IsDestroyed).Select(Depth).DefaultIfEmpty(0).Max();
        // Indenting a deep hierarchy would grow the text with the square of its depth; deep ones come compact.
        var options = new JsonWriterOptions { Indented = depth <= IndentedDepth, MaxDepth = 2 * depth + 8 };
        using (var w = new Utf8JsonWriter(stream, options))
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

    private const int IndentedDepth = 64;

    private static int Depth(SceneObject root)
    {
        int deepest = 0;
        var pending = new Stack<(Transform, int)>();
        pending.Push((root.Transform, 1));
        while (pending.Count > 0)
        {
            var (t, d) = pending.Pop();
            deepest = Math.Max(deepest, d);
            foreach (var c in t.Children) pending.Push((c, d + 1));
        }
        return deepest;
    }

    public static void Write(Engine engine, string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, ToJson(engine));
    }

    // An explicit stack instead of a call per level: a model's hierarchy can be thousands deep.
    private static void WriteObject(Utf8JsonWriter w, SceneObject root)
    {
        var pending = new Stack<(SceneObject Object, bool Close)>();
        pending.Push((root, false));
        while (pending.Count > 0)
        {
            var (o, close) = pending.Pop();
            if (close)
            {
                w.WriteEndArray();
                w.WriteEndObject();
                continue;
            }
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteBoolean("active", o.ActiveSelf);
            w.WriteStartArray("components");
            foreach (var c in o.Components)
                if (!c.IsDestroyed) w.WriteStringValue(c.GetType().Name);
            w.WriteEndArray();
            WriteVector(w, "position", o.Transform.Position);
            var q = o.Transform.Rotation;
            WriteNumbers(w, "rotation", [q.X, q.Y, q.Z, q.W]);
            if (o.GetComponent<Label>() is { } label) w.WriteString("text", label.Text);
            if (o.GetComponent<Renderer>() is { } r)
            {
                var b = r.Bounds;
                w.WriteStartObject("bounds");
                WriteVector(w, "min", b.Min);
                WriteVector(w, "max", b.Max);
                w.WriteEndObject();
            }
            w.WriteStartArray("children");
            pending.Push((o, true));
            var children = o.Transform.Children.ToArray();
            for (int i = children.Length - 1; i >= 0; i--)
                if (!children[i].SceneObject.IsDestroyed) pending.Push((children[i].SceneObject, false));
        }
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v) => WriteNumbers(w, name, [v.X, v.Y, v.Z]);

    private static void WriteNumbers(Utf8JsonWriter w, string name, float[] numbers)
    {
        w.WriteStartArray(name);
        foreach (float f in numbers)
        {
            if (float.IsFinite(f)) w.WriteNumberValue(Math.Round(f, 5));
            else w.WriteNullValue();
        }
        w.WriteEndArray();
    }
}
