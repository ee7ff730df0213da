using System.Reflection;
using System.Text.Json;
using Xunit;

namespace ArViewer.Tests.Layering;

/// <summary>
/// The headless tests run where no window library can load, so nothing they build on may reach
/// Raylib: neither in what the build resolves for them nor in what their assemblies reference.
/// </summary>
public sealed class NoWindowLibraryTests
{
    private const string WindowLibrary = "Raylib-cs";

    [Fact]
    public void The_build_resolves_no_window_library_for_the_headless_tests()
    {
        string deps = Path.ChangeExtension(typeof(NoWindowLibraryTests).Assembly.Location, ".deps.json");
        using var document = JsonDocument.Parse(File.ReadAllText(deps));

        var libraries = document.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();

        Assert.Contains("ArViewer.Runtime", libraries);
        Assert.DoesNotContain(WindowLibrary, libraries, StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void No_assembly_the_headless_tests_build_on_references_the_window_library()
    {
        // Our own assemblies, followed from the test assembly; each with the one that led to it.
        var start = typeof(NoWindowLibraryTests).Assembly;
        var via = new Dictionary<string, string> { [start.GetName().Name!] = "" };
        var queue = new Queue<Assembly>([start]);
        while (queue.TryDequeue(out var assembly))
        {
            string name = assembly.GetName().Name!;
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                Assert.False(string.Equals(reference.Name, WindowLibrary, StringComparison.OrdinalIgnoreCase),
                    $"{WindowLibrary} is referenced by {name}{via[name]}");
                if (reference.Name!.StartsWith("ArViewer.", StringComparison.Ordinal) && via.TryAdd(reference.Name, $" (through {name}{via[name]})"))
                    queue.Enqueue(Assembly.Load(reference));
            }
        }
        Assert.Contains("ArViewer.App", via.Keys);
    }
}
