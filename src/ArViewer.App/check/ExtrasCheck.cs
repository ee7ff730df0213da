using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App.Check;

/// <summary>
/// Walks a model's scene extras the way the loader builds them, without building anything: the
/// same lookups and source rules (<see cref="ExtrasRules"/>), the same order (lights, videos,
/// links, audio, chroma videos), and the same end at the first entry that fails, after which the
/// loader builds nothing more. For each entry it says whether it is built and shows, and if not,
/// why. Main thread (it walks scene objects).
/// </summary>
public static class ExtrasCheck
{
    /// <summary>
    /// Checks <paramref name="data"/> against the model instantiated below <paramref name="parent"/>;
    /// media files must lie in <paramref name="modelFolder"/>, as for the loader.
    /// </summary>
    public static ExtrasReport Run(SceneObject parent, GLTFData data, string? modelFolder)
    {
        var report = new ExtrasReport();
        string? end = null;
        if (data.extensions != null) report.kinds.Add(Lights(parent, data.extensions.KHR_lights_punctual?.lights ?? [], ref end));
        if (data.videoData != null) report.kinds.Add(Media(parent, "videos", "video", data.videoData.Select(v => (v.gameObjectName, v.linkURL)), modelFolder, ref end));
        if (data.uRLData != null) report.kinds.Add(Links(parent, data.uRLData, ref end));
        if (data.audioData != null) report.kinds.Add(Audio(data.audioData, modelFolder, end));
        if (data.chromaVideoData != null) report.kinds.Add(Media(parent, "chromaVideos", "chroma video", data.chromaVideoData.Select(v => (v.gameObjectName, v.linkURL)), modelFolder, ref end));
        report.endedEarly = end != null;
        return report;
    }

    /// <summary>
    /// Compares the report with what the loader really built for the open project below
    /// <paramref name="container"/> (lights, video players, links, audio sources, inactive ones
    /// too): one line for each kind it built fewer of, and why when the reason is plain.
    /// </summary>
    public static IEnumerable<string> CompareWithLoaded(ExtrasReport report, SceneObject container, bool containerHiddenAtLoad)
    {
        int Expected(params string[] kinds) => report.kinds.Where(k => kinds.Contains(k.kind)).Sum(k => k.built);
        var all = container.GetComponentsInChildren<Component>(includeInactive: true);
        var counts = new (string What, int Expected, int Built)[]
        {
            ("lights", Expected("lights"), all.Count(c => c is Light)),
            ("video planes", Expected("videos", "chromaVideos"), all.Count(c => c is VideoPlayer)),
            ("links", Expected("links"), all.Count(c => c is Placement.URLClick)),
            ("audio tracks", Expected("audio"), all.Count(c => c is AudioSource)),
        };
        var fewer = counts.Where(c => c.Built < c.Expected).ToList();
        if (fewer.Count == 0) yield break;
        foreach (var (what, expected, built) in fewer)
            yield return $"in this session the loader built {built} of the {expected} {what} the file describes";
        if (containerHiddenAtLoad)
            yield return "the plane container was hidden when the model loaded, so the loader's lookups found none of the model's objects: no light, video or link was built, and a video or link entry ended the extras there";
    }

    /// <summary>Reads the extras of a model file as the loader does; a file it cannot read gives the reason in <see cref="ExtrasReport.error"/>.</summary>
    public static GLTFData? Read(string modelPath, ExtrasReport report)
    {
        try
        {
            return Json.FromJsonRequired<GLTFData>(GltfJson.ReadText(modelPath));
        }
        catch (Exception e) when (e is JsonMappingException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            report.error = "the scene extras cannot be read, so none is built: " + e.Message;
            return null;
        }
    }

    private static ExtraKindReport Lights(SceneObject parent, List<Lights> lights, ref string? end)
    {
        var kind = new ExtraKindReport { kind = "lights", found = lights.Count };
        var targets = ExtrasRules.LightTargetsOf(parent, lights);
        var lit = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            var entry = new ExtraEntryReport { index = i, objectName = light.name };
            var objects = targets[i].Objects.Where(o => o.GetComponent<Light>() == null && !lit.Contains(o)).ToList();
            if (end != null) entry.reason = end;
            else if (objects.Count == 0)
                entry.reason = targets[i].Objects.Count > 0 ? $"every object named '{light.name}' already has a light from an earlier entry"
                    : LightWithoutObject(parent, light.name, i);
            else if (!ExtrasRules.HasColour(light))
            {
                // The loader has added the first light, with its intensity, when it finds the colour missing.
                entry.built = true;
                entry.reason = $"needs three colour values (red, green, blue) but has {light.color?.Count ?? 0}: its first object gets a light of the default colour, and the extras end there";
                end = $"not built: the extras end at light {i} ('{light.name}'), whose colour values are missing";
            }
            else
            {
                entry.built = entry.shows = true;
                foreach (var o in objects) lit.Add(o);
                entry.note = (targets[i].Named ? $"on {Count(objects.Count, "object")} named '{light.name}'" : $"on {Count(objects.Count, "node")} that refer to it")
                    + (ExtrasRules.IsKnownLightType(light.type) ? $", {light.type}" : $"; its type '{light.type}' is none of point, directional, spot, so it gets the default kind (point)");
            }
            kind.entries.Add(entry);
        }
        kind.built = kind.entries.Count(e => e.built);
        return kind;
    }

    private static ExtraKindReport Media(SceneObject parent, string name, string what, IEnumerable<(string? Object, string? Link)> entries, string? modelFolder, ref string? end)
    {
        var kind = new ExtraKindReport { kind = name };
        foreach (var (objectName, link) in entries)
        {
            var entry = new ExtraEntryReport { index = kind.entries.Count, objectName = objectName, link = link };
            if (end != null) entry.reason = end;
            else if (ExtrasRules.MediaObject(parent, objectName) == null)
            {
                entry.reason = WhyNoMediaObject(parent, objectName);
                end = $"not built: the extras end at {what} {entry.index}, which has no object";
            }
            else
            {
                entry.built = true;
                entry.reason = ExtrasRules.VideoRefusal(link, modelFolder) is { } refusal ? refusal + "; the plane shows a placeholder" : null;
                entry.shows = entry.reason == null;
            }
            kind.entries.Add(entry);
        }
        kind.found = kind.entries.Count;
        kind.built = kind.entries.Count(e => e.built);
        return kind;
    }

    private static ExtraKindReport Links(SceneObject parent, List<URLData> links, ref string? end)
    {
        var kind = new ExtraKindReport { kind = "links", found = links.Count };
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var entry = new ExtraEntryReport { index = i, objectName = link.gameObjectName, link = link.linkURL };
            if (end != null) entry.reason = end;
            else if (ExtrasRules.MediaObject(parent, link.gameObjectName) == null)
            {
                entry.reason = WhyNoMediaObject(parent, link.gameObjectName);
                end = $"not built: the extras end at link {i}, which has no object";
            }
            else
            {
                entry.built = true;
                entry.shows = ExtrasRules.IsWebLink(link.linkURL, out _);
                if (!entry.shows) entry.reason = $"the link '{link.linkURL}' is not an http or https address, so a tap does not open it";
            }
            kind.entries.Add(entry);
        }
        kind.built = kind.entries.Count(e => e.built);
        return kind;
    }

    // Audio never ends the extras: a failed track ends only its own download routine.
    private static ExtraKindReport Audio(List<AudioData> tracks, string? modelFolder, string? end)
    {
        var kind = new ExtraKindReport { kind = "audio", found = tracks.Count };
        for (int i = 0; i < tracks.Count; i++)
        {
            var entry = new ExtraEntryReport { index = i, link = tracks[i].linkURL };
            if (end != null) entry.reason = end;
            else
            {
                entry.built = true;
                entry.reason = ExtrasRules.AudioRefusal(tracks[i].linkURL, modelFolder) is { } refusal ? refusal + "; the track stays silent" : null;
                entry.shows = entry.reason == null;
            }
            kind.entries.Add(entry);
        }
        kind.built = kind.entries.Count(e => e.built);
        return kind;
    }

    private static string LightWithoutObject(SceneObject parent, string? name, int index)
    {
        string objects = name == null ? "it has no name" : WhyNoObject(parent, name, needsMesh: false);
        return $"{objects}, and no node refers to light {index}";
    }

    private static string WhyNoMediaObject(SceneObject parent, string? name) =>
        name == null ? "the entry names no object (gameObjectName is missing)" : WhyNoObject(parent, name, needsMesh: true);

    // The lookup found nothing: say which of its conditions the named objects miss.
    private static string WhyNoObject(SceneObject parent, string name, bool needsMesh)
    {
        var all = parent.SelfAndDescendants().Where(o => string.Equals(o.Name, name, StringComparison.Ordinal)).ToList();
        if (all.Count == 0) return $"no object named '{name}'" + CloseName(parent, name);
        var active = all.Where(o => o.ActiveInHierarchy).ToList();
        if (active.Count == 0) return $"the object '{name}' is inactive";
        if (!needsMesh) return $"the object '{name}' is not in the lookup";
        if (active.Any(o => o.GetComponent<SkinnedMeshRenderer>() != null)) return $"the object '{name}' has a skinned mesh; only plain meshes take videos and links";
        return $"the object '{name}' has no mesh";
    }

    // A name that differs only in letter case or surrounding spaces is the usual slip.
    private static string CloseName(SceneObject parent, string name)
    {
        var close = parent.SelfAndDescendants().Select(o => o.Name)
            .FirstOrDefault(n => !string.Equals(n, name, StringComparison.Ordinal) && string.Equals(n.Trim(), name.Trim(), StringComparison.OrdinalIgnoreCase));
        return close == null ? "" : $" (there is '{close}'; names must match exactly)";
    }

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}
