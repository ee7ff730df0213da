/*
 * Plain data types that the JSON tests fill and print. Their field order, initialisers and
 * nullability are part of what is tested, so reordering or retyping a field changes expected texts
 * elsewhere.
 */
namespace ArViewer.Tests.Storage;

// Records the mapper tests read and write; public fields on purpose, as the app's records have.
#pragma warning disable CS0649 // fields are set by the mapper

public enum Kind { None = 0, Marker = 1, Other = 7 }

public class Inner
{
    public int i;
    public string? label;
}

public struct Point
{
    public float x;
    public float y;
}

public class AllKinds
{
    /// <summary>
    /// Differs from null so that a test can tell an absent key from one that was read as null.
    /// </summary>
    public string? s = "initial";
    public bool b;
    public int i = 42;
    public long l;
    public float f = 1.5f;
    public double d;
    public Kind e;
    public List<int>? li;
    public int[]? ai;
    public Inner? inner;
    public Point pt;
    public List<Inner>? items;
    /// <summary>
    /// A property, not a field: it must be neither read nor written.
    /// </summary>
    public string Property { get; set; } = "not mapped";
}

public class Base
{
    /// <summary>
    /// Declared before alpha so that alphabetical sorting would show up as a wrong order.
    /// </summary>
    public int zeta;
    public int alpha;
}

public class Derived : Base
{
    public string? middle;
    public bool first;
}

/// <summary>The shape of a catalogue entry.</summary>
public class Projects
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
