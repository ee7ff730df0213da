using ArViewer.App.Catalogue;

/// <summary>The two catalogues the writer alternates between; the test compares the file with both.</summary>
public static class CatalogueStates
{
    public static List<Projects> Make(char state, int count) => Enumerable.Range(0, count).Select(i => new Projects
    {
        projectName = $"{state} projekt {i} – árvíztűrő",
        projectId = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        projectType = "Marker",
        gltfLink = $"/data/{i}.gltf",
        markerLink = $"/files/{i}/marker.png",
        description = new string(state, 120),
        markerWidth = 21.5f,
        favorite = i % 3 == 0,
    }).ToList();
}
