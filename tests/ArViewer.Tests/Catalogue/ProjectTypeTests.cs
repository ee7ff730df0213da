/*
 * Checks how ProjectTypes.Category turns a record's type text into a category, or into null when
 * nothing fits. The rows that satisfy more than one test fix their order: "markerless" together
 * with "horizontal" wins, then "markerless" alone gives Vertical, and only then do the exact texts
 * count.
 */
using ArViewer.App.Catalogue;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class ProjectTypeTests
{
    [Theory]
    [InlineData("markerless horizontal", "Horizontal")]
    [InlineData("horizontal markerless", "Horizontal")]
    [InlineData("3d markerless-horizontal marker-based", "Horizontal")] // the substring test comes first
    [InlineData("markerless", "Vertical")]
    [InlineData("markerless vertical", "Vertical")]
    [InlineData("markerless Horizontal", "Vertical")]
    [InlineData("marker-based", "Marker")]
    [InlineData("3d", "3D")]
    [InlineData("Markerless horizontal", null)] // letter case matters everywhere
    [InlineData("Marker-based", null)]
    [InlineData("3D", null)]
    [InlineData(" marker-based", null)] // the last two tests take the whole text
    [InlineData("3d ", null)]
    [InlineData("hologram", null)]
    [InlineData("", null)]
    public void Type_texts_map_to_categories(string type, string? category) =>
        Assert.Equal(category, ProjectTypes.Category(type));
}
