using ArViewer.App.Model;
using ArViewer.Runtime;
using F = ArViewer.App.Shell.AppTexts.Findings;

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
    public static ExtrasReport Run(SceneObject parent, GLTFData data, string? modelFolder, Language l = Language.English)
    {
        var report = new ExtrasReport();
        string? end = null;
        if (data.extensions != null) report.kinds.Add(Lights(parent, data.extensions.KHR_lights_punctual?.lights ?? [], ref end, l));
        if (data.videoData != null) report.kinds.Add(Media(parent, "videos", F.Video, data.videoData.Select(v => (v.gameObjectName, v.linkURL)), modelFolder, ref end, l));
        if (data.uRLData != null) report.kinds.Add(Links(parent, data.uRLData, ref end, l));
        if (data.audioData != null) report.kinds.Add(Audio(data.audioData, modelFolder, end, l));
        if (data.chromaVideoData != null) report.kinds.Add(Media(parent, "chromaVideos", F.ChromaVideo, data.chromaVideoData.Select(v => (v.gameObjectName, v.linkURL)), modelFolder, ref end, l));
        report.endedEarly = end != null;
        return report;
    }

    /// <summary>
    /// Compares the report with what the loader really built for the open project below
    /// <paramref name="container"/> (lights, video players, links, audio sources, inactive ones
    /// too): one line for each kind it built fewer of, and why when the reason is plain.
    /// </summary>
    public static IEnumerable<string> CompareWithLoaded(ExtrasReport report, SceneObject container, bool containerHiddenAtLoad, Language l = Language.English)
    {
        int Expected(params string[] kinds) => report.kinds.Where(k => kinds.Contains(k.kind)).Sum(k => k.built);
        var all = container.GetComponentsInChildren<Component>(includeInactive: true);
        var counts = new (UiText What, int Expected, int Built)[]
        {
            (F.LoadedLights, Expected("lights"), all.Count(c => c is Light)),
            (F.LoadedVideoPlanes, Expected("videos", "chromaVideos"), all.Count(c => c is VideoPlayer)),
            (F.LoadedLinks, Expected("links"), all.Count(c => c is Placement.URLClick)),
            (F.LoadedTracks, Expected("audio"), all.Count(c => c is AudioSource)),
        };
        var fewer = counts.Where(c => c.Built < c.Expected).ToList();
        if (fewer.Count == 0) yield break;
        foreach (var (what, expected, built) in fewer)
            yield return F.BuiltFewer.FormatIn(l, built, expected, what);
        if (containerHiddenAtLoad)
            yield return F.ContainerHidden.In(l);
    }

    /// <summary>Reads the extras of a model file as the loader does; a file it cannot read gives the reason in <see cref="ExtrasReport.error"/>.</summary>
    public static GLTFData? Read(string modelPath, ExtrasReport report, Language l = Language.English)
    {
        try
        {
            return Json.FromJsonRequired<GLTFData>(GltfJson.ReadText(modelPath));
        }
        catch (Exception e) when (e is JsonMappingException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            report.error = F.ExtrasUnreadable.FormatIn(l, e.Message);
            return null;
        }
    }

    private static ExtraKindReport Lights(SceneObject parent, List<Lights> lights, ref string? end, Language l)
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
                entry.reason = targets[i].Objects.Count > 0 ? F.AlreadyLit.FormatIn(l, light.name)
                    : LightWithoutObject(parent, light.name, i, l);
            else if (!ExtrasRules.HasColour(light))
            {
                // The loader has added the first light, with its intensity, when it finds the colour missing.
                entry.built = true;
                entry.reason = F.NoColour.FormatIn(l, light.color?.Count ?? 0);
                end = F.EndAtLight.FormatIn(l, i, light.name);
            }
            else
            {
                entry.built = entry.shows = true;
                foreach (var o in objects) lit.Add(o);
                var on = targets[i].Named ? (objects.Count == 1 ? F.OnNamedObject : F.OnNamedObjects) : objects.Count == 1 ? F.OnReferringNode : F.OnReferringNodes;
                entry.note = on.FormatIn(l, objects.Count, light.name)
                    + (ExtrasRules.IsKnownLightType(light.type) ? $", {light.type}" : F.UnknownLightType.FormatIn(l, light.type));
            }
            kind.entries.Add(entry);
        }
        kind.built = kind.entries.Count(e => e.built);
        return kind;
    }

    private static ExtraKindReport Media(SceneObject parent, string name, UiText what, IEnumerable<(string? Object, string? Link)> entries, string? modelFolder, ref string? end,
        Language l)
    {
        var kind = new ExtraKindReport { kind = name };
        foreach (var (objectName, link) in entries)
        {
            var entry = new ExtraEntryReport { index = kind.entries.Count, objectName = objectName, link = link };
            if (end != null) entry.reason = end;
            else if (ExtrasRules.MediaObject(parent, objectName) == null)
            {
                entry.reason = WhyNoMediaObject(parent, objectName, l);
                end = F.EndAtEntry.FormatIn(l, what, entry.index);
            }
            else
            {
                entry.built = true;
                entry.reason = ExtrasRules.VideoRefusal(link, modelFolder) is { } refusal ? F.Placeholder.FormatIn(l, refusal) : null;
                entry.shows = entry.reason == null;
            }
            kind.entries.Add(entry);
        }
        kind.found = kind.entries.Count;
        kind.built = kind.entries.Count(e => e.built);
        return kind;
    }

    private static ExtraKindReport Links(SceneObject parent, List<URLData> links, ref string? end, Language l)
    {
        var kind = new ExtraKindReport { kind = "links", found = links.Count };
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var entry = new ExtraEntryReport { index = i, objectName = link.gameObjectName, link = link.linkURL };
            if (end != null) entry.reason = end;
            else if (ExtrasRules.MediaObject(parent, link.gameObjectName) == null)
            {
                entry.reason = WhyNoMediaObject(parent, link.gameObjectName, l);
                end = F.EndAtEntry.FormatIn(l, F.Link, i);
            }
            else
            {
                entry.built = true;
                entry.shows = ExtrasRules.IsWebLink(link.linkURL, out _);
                if (!entry.shows) entry.reason = F.NotWebLink.FormatIn(l, link.linkURL);
            }
            kind.entries.Add(entry);
        }
        kind.built = kind.entries.Count(e => e.built);
        return kind;
    }

    // Audio never ends the extras: a failed track ends only its own download routine.
    private static ExtraKindReport Audio(List<AudioData> tracks, string? modelFolder, string? end, Language l)
    {
        var kind = new ExtraKindReport { kind = "audio", found = tracks.Count };
        for (int i = 0; i < tracks.Count; i++)
        {
            var entry = new ExtraEntryReport { index = i, link = tracks[i].linkURL };
            if (end != null) entry.reason = end;
            else
            {
                entry.built = true;
                entry.reason = ExtrasRules.AudioRefusal(tracks[i].linkURL, modelFolder) is { } refusal ? F.Silent.FormatIn(l, refusal) : null;
                entry.shows = entry.reason == null;
            }
            kind.entries.Add(entry);
        }
        kind.built = kind.entries.Count(e => e.built);
        return kind;
    }

    private static string LightWithoutObject(SceneObject parent, string? name, int index, Language l)
    {
        string objects = name == null ? F.NoName.In(l) : WhyNoObject(parent, name, needsMesh: false, l);
        return F.NoNodeRefers.FormatIn(l, objects, index);
    }

    private static string WhyNoMediaObject(SceneObject parent, string? name, Language l) =>
        name == null ? F.NamesNoObject.In(l) : WhyNoObject(parent, name, needsMesh: true, l);

    // The lookup found nothing: say which of its conditions the named objects miss.
    private static string WhyNoObject(SceneObject parent, string name, bool needsMesh, Language l)
    {
        var all = parent.SelfAndDescendants().Where(o => string.Equals(o.Name, name, StringComparison.Ordinal)).ToList();
        if (all.Count == 0) return F.NoObjectNamed.FormatIn(l, name) + CloseName(parent, name, l);
        var active = all.Where(o => o.ActiveInHierarchy).ToList();
        if (active.Count == 0) return F.Inactive.FormatIn(l, name);
        if (!needsMesh) return F.NotInLookup.FormatIn(l, name);
        if (active.Any(o => o.GetComponent<SkinnedMeshRenderer>() != null)) return F.Skinned.FormatIn(l, name);
        return F.NoMesh.FormatIn(l, name);
    }

    // A name that differs only in letter case or surrounding spaces is the usual slip.
    private static string CloseName(SceneObject parent, string name, Language l)
    {
        var close = parent.SelfAndDescendants().Select(o => o.Name)
            .FirstOrDefault(n => !string.Equals(n, name, StringComparison.Ordinal) && string.Equals(n.Trim(), name.Trim(), StringComparison.OrdinalIgnoreCase));
        return close == null ? "" : F.CloseName.FormatIn(l, close);
    }
}
