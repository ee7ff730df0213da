using ArViewer.Runtime;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>The model read at start to compile the reader: valid as it stands, and read on the fast path whole.</summary>
public class GltfWarmUpTests
{
    [Fact]
    public void The_warm_up_model_is_valid_glb_and_reads_whole()
    {
        var glb = GltfWarmUp.TinyGlb();
        // A file the strict validation refused would send the warm-up down the fallback path instead of the common one.
        var context = ReadContext.Create(_ => throw new FileNotFoundException());
        context.Validation = ValidationMode.Strict;
        var model = context.ReadSchema2(new MemoryStream(glb));
        Assert.Single(model.LogicalMeshes);

        // Its meshes are read off the BIN chunk, as a plain GLB's are, so that reading is compiled too.
        Assert.NotNull(GltfPreflight.Check(glb, forReading: true).Glb?.Meshes);
        var data = GltfReader.Read(glb, folder: null);
        Assert.Equal(1, data.TriangleCount);
        Assert.Equal(2, data.Nodes.Count);
        Assert.NotNull(data.Animation);
        Assert.Single(data.MeshMaterials[0]);
        // The picture and the skin are read too, so that their code is compiled before a user's file needs it.
        Assert.NotNull(data.MeshMaterials[0][0].MainTexture);
        Assert.NotNull(data.Nodes[1].Skin);
    }

    [Fact]
    public async Task The_warm_up_reads_its_model_and_compiles_the_main_thread_part_without_a_failure()
    {
        Assert.True(await GltfWarmUp.Start());
    }
}
