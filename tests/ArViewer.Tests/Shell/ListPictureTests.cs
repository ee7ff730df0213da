/*
 * Boots the app headless against the demo service and follows the explore list from its
 * placeholders to the finished model pictures. The one test sets the static settings first, loads
 * scene 0, then polls in real time until three cards have a texture other than the placeholder.
 * While polling it also records the texture first seen per project, so one wait supplies the
 * evidence for both halves of the check.
 */
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

/// <summary>The explore list of the app as it starts: each sample's card shows the placeholder, then its model's picture.</summary>
public sealed class ListPictureTests(DemoService service) : IClassFixture<DemoService>, IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose()
    {
        // The test points static settings at this folder, so they are reset before the folder is
        // deleted.
        AppStatics.Reset();
        _data.Dispose();
    }

    [Fact]
    public void Every_sample_in_the_explore_list_shows_the_placeholder_and_then_its_models_picture()
    {
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = service.BaseAddress;
        SampleProjects.Codes = DemoContent.SampleCodes;
        using var host = new HeadlessHost();
        AppScenes.Register(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(0);
        host.Step(3);
        var list = ArScene.Shell!.Explore;
        // Rebuilt from the live children at each call; the template, hidden cards and cards
        // pending destruction don't count.
        List<ItemPicture> Cards() => list.contentTemplate!.Transform.Parent!.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveInHierarchy && !o.IsDestroyPending && o != list.contentTemplate)
            .Select(o => o.GetComponentInChildren<ItemPicture>()!).ToList();

        var firstSeen = new Dictionary<string, Texture?>();
        bool AllShown()
        {
            var cards = Cards();
            // TryAdd keeps the first texture per project, so a later poll can't overwrite the
            // placeholder with the model's picture.
            foreach (var card in cards) firstSeen.TryAdd(card.item!.projectName!, card.image!.Texture);
            return cards.Count == 3 && cards.All(c => c.image!.Texture != ThumbnailPlaceholder.Get());
        }
        Assert.True(host.StepUntilReal(AllShown, TimeSpan.FromSeconds(60)), "the samples' pictures did not all show");

        Assert.Equal(3, firstSeen.Count);
        Assert.All(firstSeen.Values, t => Assert.Same(ThumbnailPlaceholder.Get(), t));
        var thumbnails = ProjectsManager.instance!.SceneObject.GetComponent<ModelThumbnails>()!;
        foreach (var card in Cards())
        {
            Assert.Same(thumbnails.PictureFor(card.item!.gltfLink), card.image!.Texture);
            string model = card.item.gltfLink!;
            // The expected path includes a stamp of the model's bytes, so a second thumbnail, or
            // one made from other bytes, fails here.
            Assert.Equal([ThumbnailFiles.PathFor(model, ThumbnailFiles.Stamp(File.ReadAllBytes(model)))], ThumbnailFiles.Of(model).Select(f => f.FullName));
        }
    }
}
