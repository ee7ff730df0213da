using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.App.Model;
using ArViewer.Runtime;
using F = ArViewer.App.Shell.AppTexts.Findings;

namespace ArViewer.App.Check;

/// <summary>
/// The project check: tells an author, before a phone ever opens the project, which parts of it
/// will not show and why. A target is a local .gltf/.glb file, a project code or a "USER…" id on
/// the service (<see cref="ServiceAddress.Base"/>). Records are read and models downloaded as the
/// app does, into <c>workFolder</c> rather than the catalogue; the model is imported, copied into
/// the scene for a moment to look its extras up, and removed again. Main thread, awaiting
/// downloads and imports; needs a running frame loop (the app's, or a headless host's).
/// </summary>
public static class ProjectCheck
{
    public static async Task<CheckReport> RunAsync(string target, string workFolder)
    {
        var report = new CheckReport { target = target };
        string kind = KindOf(target);
        if (kind == "file")
        {
            report.kind = "file";
            var project = new ProjectReport { name = Path.GetFileName(target) };
            report.projects.Add(project);
            await CheckModelAsync(project, target, mode: null);
        }
        else if (kind == "user")
        {
            report.kind = "user";
            report.service = ServiceAddress.Base;
            await CheckUserAsync(report, target, workFolder);
        }
        else
        {
            report.kind = "project";
            report.service = ServiceAddress.Base;
            await CheckCodeAsync(report, target, workFolder);
        }
        Conclude(report);
        return report;
    }

    /// <summary>The same report for a model file already on disk, in the mode a project opens it (the app's info panel), in <paramref name="language"/>.</summary>
    public static async Task<ProjectReport> CheckOpenProjectAsync(Projects entry, MarkerReach.View view, Language language = Language.English)
    {
        var l = language;
        var project = new ProjectReport { id = entry.projectId, name = entry.projectName, category = entry.projectType };
        var mode = ModeOf(entry.projectType);
        project.mode = mode?.ToString();
        if (entry.gltfLink == null) project.problems.Add(F.NoModelFile.In(l));
        else await CheckModelAsync(project, entry.gltfLink, mode, l);
        if (mode == ARType.Marker)
        {
            var (marker, _) = await MarkerCheck.RunAsync(entry.markerLink, entry.markerWidth, view, l);
            project.marker = marker;
            project.problems.AddRange(MarkerCheck.Problems(marker, l));
            project.notes.AddRange(MarkerCheck.Advice(marker, l));
        }
        project.exitCode = ExitOf(project);
        return project;
    }

    /// <summary>
    /// What a target names: "file" (one that exists, a .gltf/.glb name, or another path),
    /// "user" (a USER… id, slashes and all: it is sent as one path segment) or "project" (a code).
    /// </summary>
    public static string KindOf(string target) =>
        File.Exists(target) || target.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || target.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) ? "file"
        : target.StartsWith("USER", StringComparison.Ordinal) ? "user"
        : target.Contains('/') || target.Contains(Path.DirectorySeparatorChar) ? "file"
        : "project";

    private static async Task CheckCodeAsync(CheckReport report, string code, string workFolder)
    {
        // The code is one path segment, whatever it holds.
        var answer = await FetchAsync<TheProject>(report, "/api/project/" + Uri.EscapeDataString(code), $"the service has no project with the code '{code}'");
        if (answer == null) return;
        if (answer.project == null)
        {
            report.error = $"the service has no project with the code '{code}'";
            return;
        }
        var project = FromRecord(answer.project, answer.project.type is { } t ? ProjectTypes.Category(t) : null);
        report.projects.Add(project);
        await CheckRecordAsync(project, answer.project, workFolder, MarkerCheck.DeviceView());
    }

    private static async Task CheckUserAsync(CheckReport report, string userId, string workFolder)
    {
        var answer = await FetchAsync<TheProjects>(report, "/api/user/" + Uri.EscapeDataString(userId) + "/project", $"the service knows no user '{userId}'");
        if (answer == null) return;
        if (answer.projects is not { Count: > 0 } records)
        {
            report.error = $"the user '{userId}' has no projects on the service";
            return;
        }
        var view = MarkerCheck.DeviceView();
        var looks = new List<(ProjectReport Project, ImageDescriptor Look)>();
        foreach (var record in records)
        {
            // A user's list makes every project a marker project, whatever its type says.
            var project = FromRecord(record, ProjectTypes.Marker);
            if (record.type != "marker-based")
                project.notes.Add($"listed under a user, the app opens it as a marker project although its type is '{record.type}'");
            report.projects.Add(project);
            if (await CheckRecordAsync(project, record, workFolder, view) is { } look) looks.Add((project, look));
        }
        foreach (var (a, lookA) in looks)
            foreach (var (b, lookB) in looks)
                if (a != b && lookA.Matches(lookB)) a.marker!.looksLike.Add($"project {b.id} ('{b.name}')");
        foreach (var (project, _) in looks)
        {
            project.problems.AddRange(MarkerCheck.LikenessProblems(project.marker!));
            project.exitCode = ExitOf(project);
        }
    }

    /// <summary>Downloads the record's model as the app stores it, checks it, and checks the marker; returns the marker's descriptor.</summary>
    private static async Task<ImageDescriptor?> CheckRecordAsync(ProjectReport project, Project record, string workFolder, MarkerReach.View view)
    {
        if (record.type == null) project.problems.Add("the record has no type, so the app adds nothing for it");
        else if (project.category == null) project.problems.Add($"the type '{record.type}' is none the app knows (markerless ... horizontal, markerless, marker-based, 3d), so the project opens empty");
        ImageDescriptor? look = null;
        if (!ServiceAddress.TryFor(record.gltf, out string address))
            project.problems.Add($"the model path '{record.gltf}' leaves the service, so the model is not downloaded");
        else
        {
            using var request = WebRequest.Get(address);
            await request;
            if (request.Result != WebRequestResult.Success)
            {
                project.model = new ModelReport { file = address, error = request.Error };
                project.problems.Add("the model cannot be downloaded: " + request.Error);
            }
            else
            {
                // The app keeps the download as text; a binary container does not survive that.
                string path = Path.Combine(workFolder, record.id.ToString(CultureInfo.InvariantCulture) + ModelFiles.Gltf);
                AtomicFile.WriteAllText(path, request.Text ?? "");
                await CheckModelAsync(project, path, ModeOf(project.category));
                // The author knows the model by its address, not by the check's own copy.
                project.model!.file = address;
                if (GltfJson.IsGlb(request.Data) && project.model is { valid: false })
                    project.problems.Add("the service serves a binary .glb, but the app stores a downloaded model as text, which a .glb does not survive: serve .gltf text");
            }
        }
        if (project.category == ProjectTypes.Marker)
        {
            var (marker, descriptor) = await MarkerCheck.RunAsync(record.marker, record.markerWidth, view);
            project.marker = marker;
            project.problems.AddRange(MarkerCheck.Problems(marker));
            project.notes.AddRange(MarkerCheck.Advice(marker));
            look = descriptor;
        }
        project.exitCode = ExitOf(project);
        return look;
    }

    private static async Task CheckModelAsync(ProjectReport project, string path, ARType? mode, Language l = Language.English)
    {
        var (model, importer) = await ModelCheck.ReadAsync(path, l);
        project.model = model;
        if (importer == null)
        {
            project.problems.Add(F.ModelUnreadable.FormatIn(l, model.error));
            project.exitCode = CheckReport.CannotBeRead;
            return;
        }
        project.problems.AddRange(ModelCheck.Problems(model, l));
        // A required one that is ignored is among the problems already.
        project.notes.AddRange(model.extensions.Where(e => e.support == "ignored" && !e.required).Select(e => F.ExtensionNotDrawn.FormatIn(l, e.name)));
        var extras = new ExtrasReport();
        var data = ExtrasCheck.Read(path, extras, l);
        if (data != null)
        {
            var container = new SceneObject("Project check");
            try
            {
                importer.InstantiateMainScene(container.Transform);
                extras = ExtrasCheck.Run(container, data, Path.GetDirectoryName(Path.GetFullPath(path)), l);
            }
            finally
            {
                // Looked at within this call, so the copy is never drawn or started.
                container.SetActive(false);
                Component.Destroy(container);
                importer.Dispose();
            }
        }
        else importer.Dispose();
        project.extras = extras;
        if (extras.error != null) project.problems.Add(extras.error);
        foreach (var kind in extras.kinds)
            foreach (var entry in kind.entries.Where(e => !e.shows))
                project.problems.Add($"{Singular(kind.kind, l)} {entry.index}{(entry.objectName != null ? $" ('{entry.objectName}')" : "")}: {entry.reason}");
        if (extras.endedEarly && mode == ARType.Surface)
            project.notes.Add(F.NotHiddenBeforePlacing.In(l));
        project.exitCode = ExitOf(project);
    }

    private static async Task<T?> FetchAsync<T>(CheckReport report, string path, string notFound) where T : class
    {
        if (!ServiceAddress.TryFor(path, out string address))
        {
            report.error = $"the address of '{path}' does not stay on the service '{ServiceAddress.Base}'";
            return null;
        }
        using var request = WebRequest.Get(address);
        await request;
        if (request.ResponseCode == 404)
        {
            report.error = notFound;
            return null;
        }
        if (request.Result != WebRequestResult.Success)
        {
            report.error = $"the service did not answer {address}: {request.Error}";
            return null;
        }
        try
        {
            return Json.FromJsonRequired<T>(request.Text ?? "");
        }
        catch (JsonMappingException e)
        {
            report.error = $"the service's answer to {address} cannot be read: {e.Message}";
            return null;
        }
    }

    private static ProjectReport FromRecord(Project record, string? category) => new()
    {
        id = record.id.ToString(CultureInfo.InvariantCulture),
        name = record.name,
        type = record.type,
        category = category,
        mode = ModeOf(category)?.ToString(),
    };

    /// <summary>The loader's anchoring mode for a catalogue category.</summary>
    public static ARType? ModeOf(string? category) => category switch
    {
        ProjectTypes.Horizontal or ProjectTypes.Vertical => ARType.Surface,
        ProjectTypes.Marker => ARType.Marker,
        ProjectTypes.ThreeD => ARType.None,
        _ => null,
    };

    private static int ExitOf(ProjectReport project) =>
        project.model is { valid: false } || project.exitCode == CheckReport.CannotBeRead ? CheckReport.CannotBeRead
        : project.problems.Count > 0 ? CheckReport.PartsWillNotShow
        : CheckReport.ShowsFully;

    private static void Conclude(CheckReport report)
    {
        report.exitCode = report.error != null ? CheckReport.CannotBeRead : report.projects.Select(p => p.exitCode).DefaultIfEmpty(0).Max();
        report.verdict = report.exitCode switch
        {
            CheckReport.ShowsFully => "shows fully",
            CheckReport.PartsWillNotShow => "parts will not show",
            _ => "cannot be read",
        };
    }

    private static string Singular(string kind, Language l) => kind switch
    {
        "lights" => F.Light.In(l),
        "videos" => F.Video.In(l),
        "links" => F.Link.In(l),
        "chromaVideos" => F.ChromaVideo.In(l),
        "audio" => F.Track.In(l),
        _ => kind,
    };
}
