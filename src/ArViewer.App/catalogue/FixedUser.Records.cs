/*
 * Gives the user list its JSON shape for FixedUser, which converts each record to a catalogue
 * record before storing its model.
 */
namespace ArViewer.App.Catalogue;

// The user list as this component reads it: widths are whole numbers, so "20.5" does not parse.
public sealed partial class FixedUser
{
    public sealed class Project
    {
        public int id;
        public string? name;
        public string? description;
        public string? marker;
        public int markerWidth;
        public int markerHeight;
        public string? json;
        public string? gltf;
        public string? usdz;
        public string? type;
        public string? created;
        public string? updated;

        /// <summary>
        /// Copies field by field: one added above but not here would be lost in the conversion.
        /// </summary>
        internal Catalogue.Project ToCatalogueRecord() => new()
        {
            id = id, name = name, description = description, marker = marker, markerWidth = markerWidth, markerHeight = markerHeight,
            json = json, gltf = gltf, usdz = usdz, type = type, created = created, updated = updated,
        };
    }

    public sealed class TheProjects
    {
        /// <summary>
        /// When this is null, empty or holds a null record, OnRequestFinished stops with a notice.
        /// </summary>
        public List<Project>? projects;
    }
}
