/*
 * Reads the same bytes as a single project and as a list, then runs the type and address helpers
 * on what parsed.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>Service answers, decoded as the download does: a single project and a user's list.</summary>
internal static class RecordsTarget
{
    public static void Run(byte[] input)
    {
        // Invalid UTF-8 becomes U+FFFD here instead of throwing, so such input still reaches the
        // parser.
        string text = System.Text.Encoding.UTF8.GetString(input);
        try
        {
            var single = Json.FromJson<TheProject>(text);
            if (single?.project is { } p) _ = ProjectTypes.Category(p.type ?? "");
        }
        catch (JsonMappingException) { }
        try
        {
            var list = Json.FromJson<TheProjects>(text);
            foreach (var record in list?.projects ?? []) _ = ServiceAddress.TryFor(record.gltf, out _);
        }
        catch (JsonMappingException) { }
    }
}
