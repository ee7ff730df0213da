/*
 * Parses fuzz bytes as a catalogue, repairs the links, then reports a finding unless formatting,
 * parsing and formatting again gives identical text.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>The catalogue file: strict text, then entries; whatever reads must write and read back the same.</summary>
internal static class CatalogueTarget
{
    public static void Run(byte[] input)
    {
        string text;
        try { text = TextFile.Decode(input, CatalogueFile.FileName); }
        catch (InvalidDataException) { return; }
        var entries = CatalogueFile.Parse(text);
        // Parse gives null, after logging, for text that is no list of entries: a refusal, not a
        // finding.
        if (entries == null) return;
        if (!AppPaths.IsConfigured) AppPaths.Configure(FuzzTargets.Scratch);
        ModelFiles.RepairLinks(entries);
        string written = CatalogueFile.Format(entries);
        var back = CatalogueFile.Parse(written) ?? throw new FuzzFinding("a written catalogue does not read back");
        // Comparing the texts covers every written key without needing equality on the entries.
        if (CatalogueFile.Format(back) != written) throw new FuzzFinding("a catalogue changes when it is written and read again");
    }
}
