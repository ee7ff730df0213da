using ArViewer.Runtime;
using F = ArViewer.App.Shell.AppTexts.Findings;

namespace ArViewer.App.Check;

/// <summary>
/// A model file as our importer sees it: whether it reads it (and why not), its size and content,
/// the pictures it leaves out and the extensions it does not draw. Main thread; reading and
/// counting run on workers.
/// </summary>
public static class ModelCheck
{
    /// <summary>
    /// Imports <paramref name="path"/> and counts its content. The importer comes back, loaded,
    /// when the file is valid (the caller instantiates it and disposes of it); else null.
    /// </summary>
    public static async Task<(ModelReport Report, GltfImporter? Importer)> ReadAsync(string path, Language language = Language.English)
    {
        var report = new ModelReport { file = path };
        try
        {
            report.bytes = LocalFile.Check(path, LocalFileKind.Model);
        }
        catch (FileNotFoundException)
        {
            report.error = F.NoSuchFile.In(language);
            return (report, null);
        }
        catch (Exception e) when (e is LocalFileException or UnauthorizedAccessException)
        {
            report.error = e.Message;
            return (report, null);
        }
        var importer = new GltfImporter();
        if (!await importer.LoadAsync(path))
        {
            report.error = importer.Error;
            importer.Dispose();
            return (report, null);
        }
        report.valid = true;
        report.triangles = importer.TriangleCount;
        try
        {
            var summary = await Task.Run(() =>
            {
                byte[] file = LocalFile.ReadAllBytes(path, LocalFileKind.Model);
                report.binary = GltfJson.IsGlb(file);
                return GltfSummary.Read(file, Path.GetDirectoryName(Path.GetFullPath(path)));
            });
            Fill(report, summary);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The importer read it; only the counts are missing.
            Log.Error($"Check: the content of '{path}' could not be counted: {e.Message}");
        }
        return (report, importer);
    }

    /// <summary>One line for each part of the model that will not show.</summary>
    public static IEnumerable<string> Problems(ModelReport model, Language l = Language.English) =>
        model.texturesNotDrawn.Select(t => F.TextureWithoutPicture.FormatIn(l, t.index, t.name, t.reason))
            .Concat(model.extensions.Where(e => e.required && e.support == "ignored")
                .Select(e => F.RequiredNotDrawn.FormatIn(l, e.name) + (e.note != null ? $" ({ArViewer.App.Shell.AppTexts.ExtensionNotes.In(l, e.note)})" : "")));

    private static void Fill(ModelReport report, GltfSummary summary)
    {
        report.nodes = summary.Nodes;
        report.meshes = summary.Meshes;
        report.textures = summary.Pictures.Count;
        report.texturesNotDrawn = summary.Pictures.Where(p => !p.Drawn)
            .Select(p => new PictureReport { index = p.Index, name = p.Name, width = p.Width, height = p.Height, bytes = p.Bytes, reason = p.Refusal ?? "" })
            .ToList();
        report.animations = summary.Animations.ToList();
        report.extensionsUsed = summary.ExtensionsUsed.ToList();
        report.extensionsRequired = summary.ExtensionsRequired.ToList();
        // A required extension belongs in the used list too; a file that leaves it out is still reported on it.
        foreach (string name in summary.ExtensionsUsed.Concat(summary.ExtensionsRequired).Distinct())
        {
            var info = GltfExtensions.Of(name);
            report.extensions.Add(new ExtensionReport
            {
                name = name,
                support = GltfExtensions.Word(info.Support),
                required = summary.ExtensionsRequired.Contains(name),
                note = info.Note,
            });
        }
        report.extensionsDrawn = report.extensions.Where(e => e.support != "ignored").Select(e => e.name).ToList();
        report.extensionsNotDrawn = report.extensions.Where(e => e.support == "ignored").Select(e => e.name).ToList();
    }
}
