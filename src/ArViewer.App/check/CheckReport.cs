namespace ArViewer.App.Check;

// The project check's report: plain records whose field names are the keys of its JSON form.

/// <summary>The whole report on one target: a model file, a project, or a user's project list.</summary>
public sealed class CheckReport
{
    public const int ShowsFully = 0, PartsWillNotShow = 1, CannotBeRead = 2;

    public string target = "";

    /// <summary>"file", "project" or "user".</summary>
    public string kind = "";

    /// <summary>The service asked, for a project or a user.</summary>
    public string? service;

    /// <summary>0 everything shows, 1 parts will not, 2 the target cannot be read.</summary>
    public int exitCode;

    public string verdict = "";

    /// <summary>Why the target cannot be read at all (no file, no answer, no such project).</summary>
    public string? error;

    public List<ProjectReport> projects = new();
}

/// <summary>One project (or the lone model of a file target).</summary>
public sealed class ProjectReport
{
    public string? id;
    public string? name;

    /// <summary>The record's type text, and the category and anchoring mode the app makes of it.</summary>
    public string? type;
    public string? category;
    public string? mode;

    public int exitCode;

    /// <summary>One line for each part that will not show, saying why.</summary>
    public List<string> problems = new();

    /// <summary>Facts worth knowing that do not keep anything from showing.</summary>
    public List<string> notes = new();

    public ModelReport? model;
    public ExtrasReport? extras;
    public MarkerReport? marker;
}

public sealed class ModelReport
{
    public string? file;
    public long bytes;
    public bool binary;

    /// <summary>Whether our importer reads the file; <see cref="error"/> says why not.</summary>
    public bool valid;
    public string? error;

    public int nodes;
    public int meshes;
    public int triangles;
    public int textures;
    public List<PictureReport> texturesNotDrawn = new();
    public List<string> animations = new();
    public List<string> extensionsUsed = new();
    public List<string> extensionsRequired = new();

    /// <summary>The extensions used that show, drawn or approximated.</summary>
    public List<string> extensionsDrawn = new();

    /// <summary>The extensions used that the renderer ignores.</summary>
    public List<string> extensionsNotDrawn = new();

    /// <summary>Each extension used (or required), in the file's order, with how it is drawn.</summary>
    public List<ExtensionReport> extensions = new();
}

public sealed class ExtensionReport
{
    public string name = "";

    /// <summary>"drawn", "approximated" or "ignored".</summary>
    public string support = "";

    /// <summary>The file cannot be shown as meant without it (extensionsRequired).</summary>
    public bool required;

    /// <summary>What is left out or how it is drawn, when worth saying.</summary>
    public string? note;
}

public sealed class PictureReport
{
    public int index;
    public string name = "";
    public int width;
    public int height;
    public long bytes;
    public string reason = "";
}

public sealed class ExtrasReport
{
    /// <summary>Why the extras cannot be read at all (then none is built).</summary>
    public string? error;

    /// <summary>An entry fails in a way that ends the loader's build: the entries after it are not built.</summary>
    public bool endedEarly;

    /// <summary>Lights, videos, links, audio and chroma videos, in the order the loader builds them.</summary>
    public List<ExtraKindReport> kinds = new();
}

public sealed class ExtraKindReport
{
    /// <summary>"lights", "videos", "links", "audio" or "chromaVideos".</summary>
    public string kind = "";
    public int found;
    public int built;
    public List<ExtraEntryReport> entries = new();
}

public sealed class ExtraEntryReport
{
    public int index;

    /// <summary>The object the entry names (a light's name), if any.</summary>
    public string? objectName;

    /// <summary>The address of a video, audio track or link.</summary>
    public string? link;

    /// <summary>The loader builds it.</summary>
    public bool built;

    /// <summary>It shows (or sounds, or opens) once built.</summary>
    public bool shows;

    /// <summary>Why it is not built or will not show; null when it does.</summary>
    public string? reason;

    /// <summary>How it is built, when worth saying (the objects a light goes to, a light's default kind).</summary>
    public string? note;
}

public sealed class MarkerReport
{
    public string? address;

    /// <summary>Printed width in centimetres, from the record.</summary>
    public float widthCm;

    public int pixelWidth;
    public int pixelHeight;
    public long bytes;

    /// <summary>Why the picture cannot be used at all (no download, not a picture).</summary>
    public string? error;

    /// <summary>The tracker's measure of detail, and the least it needs to recognise a picture.</summary>
    public float contrast;
    public float minContrast;
    public bool distinct;

    /// <summary>The tracker's distinctiveness, 0..1: plain pictures need up to half as many pixels again, so they track from less far.</summary>
    public float distinctiveness;

    /// <summary>Other markers of the same list that the tracker takes for this one.</summary>
    public List<string> looksLike = new();

    /// <summary>Distances in metres at which a print of <see cref="widthCm"/> is recognised and tracked; null: never.</summary>
    public float? recognisedFrom;
    public float? recognisedTo;
    public float? trackedFrom;
    public float? trackedTo;

    /// <summary>How far it is recognised from when seen at <see cref="slantDegrees"/> from face on: its width on screen is foreshortened.</summary>
    public float slantDegrees;
    public float? recognisedToAtSlant;

    /// <summary>True when it is tracked over a whole table-top range.</summary>
    public bool tableTop;

    /// <summary>True when it is recognised over most of the table-top range, so its model shows there.</summary>
    public bool onTableTop;

    /// <summary>A width that is, when this one is not.</summary>
    public float? suggestedWidthCm;

    /// <summary>The device view the distances are for.</summary>
    public string view = "";
}
