/*
 * Checks the rules by which a newly scanned project enters a catalogue list: replacing the entries
 * that match it, or adding it only when it is not there yet. The lists are changed in place, so
 * the tests look at their order, the identity of their objects and the favourite marks.
 */
using ArViewer.App.Catalogue;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class CatalogueRuleTests
{
    private static Projects Entry(string id, string link, bool favorite = false) =>
        new() { projectId = id, gltfLink = link, favorite = favorite };

    [Fact]
    public void Scanning_again_replaces_every_matching_entry_and_keeps_a_favourite_mark()
    {
        // Project 5 is listed twice and only the first is a favourite, so one replacement must
        // remove both and still carry the mark over.
        var byLink = new List<Projects> { Entry("5", "/d/5.gltf", favorite: true), Entry("6", "/d/6.gltf"), Entry("5", "/d/5.gltf") };
        // The old link ends in .txt and the new one in .gltf, so only the id can match here.
        var byId = new List<Projects> { Entry("5", "/d/5.txt", favorite: true), Entry("6", "/d/6.gltf") };
        var newByLink = Entry("5", "/d/5.gltf");
        var newById = Entry("5", "/d/5.gltf");
        var notFavourite = Entry("6", "/d/6.gltf");

        CatalogueRules.ReplaceByGltfLink(byLink, newByLink);
        CatalogueRules.ReplaceByProjectId(byId, newById);
        CatalogueRules.ReplaceByGltfLink(byLink, notFavourite);

        Assert.Equal([newByLink, notFavourite], byLink);
        Assert.True(newByLink.favorite);
        Assert.False(notFavourite.favorite);
        // The replacement goes to the end of the list: 5, 6 becomes 6, 5.
        Assert.Equal(["6", "5"], byId.Select(e => e.projectId));
        Assert.True(newById.favorite);
    }

    [Fact]
    public void The_fixed_user_keeps_the_old_entry_of_a_model_already_listed()
    {
        var old = Entry("5", "/d/5.txt", favorite: true);
        var list = new List<Projects> { old };

        Assert.False(CatalogueRules.AddUnlessPresent(list, Entry("5", "/d/5.txt")));
        // The same id with another link is added, so the id alone does not make a match.
        Assert.True(CatalogueRules.AddUnlessPresent(list, Entry("5", "/d/5.gltf")));

        Assert.Same(old, list[0]);
        Assert.Equal(["/d/5.txt", "/d/5.gltf"], list.Select(e => e.gltfLink));
    }
}
