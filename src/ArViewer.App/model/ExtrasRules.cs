using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// The rules by which scene extras find their objects and sources, shared by the loader that
/// builds them and by the project check that explains beforehand what will not show. Pure: they
/// look, never build. Main thread (they walk scene objects).
/// </summary>
public static class ExtrasRules
{
    /// <summary>The objects one light entry goes to, and whether it found them by name (then they are turned to the origin).</summary>
    public readonly record struct LightTargets(IReadOnlyList<SceneObject> Objects, bool Named);

    /// <summary>
    /// For each entry of <paramref name="lights"/>: the objects of the lookup set below
    /// <paramref name="parent"/> named as the entry; where none is, the nodes that refer to the
    /// entry by its index (as exporters write lights).
    /// </summary>
    public static LightTargets[] LightTargetsOf(SceneObject parent, IReadOnlyList<Lights> lights)
    {
        var byName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        var byReference = new Dictionary<int, List<SceneObject>>();
        foreach (var o in ModelLookup.ActiveSubtree(parent))
        {
            if (!byName.TryGetValue(o.Name, out var named)) byName[o.Name] = named = new List<SceneObject>();
            named.Add(o);
            if (o.GetComponent<GltfNodeLight>() is { } reference)
            {
                if (!byReference.TryGetValue(reference.Index, out var referring)) byReference[reference.Index] = referring = new List<SceneObject>();
                referring.Add(o);
            }
        }
        var targets = new LightTargets[lights.Count];
        for (int i = 0; i < lights.Count; i++)
        {
            string? name = lights[i].name;
            targets[i] = name != null && byName.TryGetValue(name, out var named)
                ? new LightTargets(named, true)
                : new LightTargets(byReference.GetValueOrDefault(i) ?? [], false);
        }
        return targets;
    }

    /// <summary>A light needs red, green and blue.</summary>
    public static bool HasColour(Lights entry) => entry.color is { Count: >= 3 };

    /// <summary>The light kinds an entry's <c>type</c> can name; any other keeps the light's default kind.</summary>
    public static bool IsKnownLightType(string? type) => type is "point" or "directional" or "spot";

    /// <summary>The object a video, chroma video or link entry goes to: the first active plain mesh object of that name.</summary>
    public static SceneObject? MediaObject(SceneObject parent, string? name) => ModelLookup.FirstMeshObject(parent, name);

    /// <summary>A link opens only as an absolute http or https address.</summary>
    public static bool IsWebLink(string? address, out Uri uri)
    {
        uri = null!;
        return Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && (uri = parsed) != null;
    }

    /// <summary>Why a video entry's source will not play (its plane then shows a placeholder), or null.</summary>
    public static string? VideoRefusal(string? address, string? modelFolder) =>
        MediaSource.Confine(address, modelFolder, out var refusal) is { } confined ? MediaSources.VideoRefusal(confined) : refusal;

    /// <summary>Why an audio entry's source cannot be downloaded, or null.</summary>
    public static string? AudioRefusal(string? address, string? modelFolder) =>
        MediaSource.Confine(address, modelFolder, out var refusal) is { } confined ? MediaSources.DownloadRefusal(confined) : refusal;
}
