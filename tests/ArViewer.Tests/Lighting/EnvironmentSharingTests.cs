using System.Numerics;
using System.Runtime.CompilerServices;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Lighting;

/// <summary>
/// The run's environments by name: shared while someone holds one, let go when no one does (the
/// renderer drops its pictures once they are on the GPU), and made again, the same, when asked for after that.
/// </summary>
public sealed class EnvironmentSharingTests
{
    [Fact]
    public async Task Asked_for_twice_while_held_it_is_made_once()
    {
        string name = "shared " + Guid.NewGuid().ToString("N");
        var picture = HdrPicture.Uniform(32, 16, new Vector3(0.5f));
        var first = await EnvironmentLighting.For(name, picture);
        var second = await EnvironmentLighting.For(name, picture);
        Assert.Same(first, second);
    }

    [Fact]
    public async Task Let_go_by_everyone_it_goes_and_is_made_again_the_same_when_asked_for()
    {
        string name = "released " + Guid.NewGuid().ToString("N");
        var picture = HdrPicture.Uniform(32, 16, new Vector3(0.25f, 0.5f, 1));
        var (gone, irradiance, specular) = await MakeAndLetGo(name, picture);

        // The worker's bookkeeping lets go of it just after the task ends.
        for (int i = 0; i < 100 && gone.TryGetTarget(out _); i++)
        {
            await Task.Delay(20);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.TryGetTarget(out _), "the run kept the lighting after everyone let it go");

        var again = await EnvironmentLighting.For(name, picture);
        Assert.Equal(irradiance, again.Irradiance);
        Assert.Equal(specular, again.Specular[0].Rgb);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<(WeakReference<EnvironmentLighting>, Vector3[], float[])> MakeAndLetGo(string name, HdrPicture picture)
    {
        var made = await EnvironmentLighting.For(name, picture);
        return (new WeakReference<EnvironmentLighting>(made), (Vector3[])made.Irradiance.Clone(), (float[])made.Specular[0].Rgb.Clone());
    }
}
