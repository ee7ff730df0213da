using ArViewer.Desktop;

namespace ArViewer.Benchmarks;

/// <summary>
/// What each of the renderer's GL programs holds in the driver's (native) memory once linked, and
/// what its first draw adds (the rasteriser's compiled variant): malloc's bytes in use around each, in a fresh window.
/// </summary>
internal static class ShaderCostChild
{
    public static int Run(string[] args)
    {
        using var probe = new ProbeHost();
        probe.Frame();
        var sources = new (string Name, string Fragment, ProgramKind Kind, bool Lit)[]
        {
            ("standard", ShaderSources.Standard, ProgramKind.Display, true),
            ("standard, no discard", ShaderSources.WithoutDiscard(ShaderSources.Standard), ProgramKind.Display, true),
            ("unlit", ShaderSources.Unlit, ProgramKind.Display, false),
            ("unlit, no discard", ShaderSources.WithoutDiscard(ShaderSources.Unlit), ProgramKind.Display, false),
            ("chroma key", ShaderSources.ChromaKey, ProgramKind.Display, false),
            ("pbr", ShaderSources.Pbr, ProgramKind.Pbr, true),
            ("pbr without layers", ShaderSources.PbrWithoutLayers, ProgramKind.Pbr, true),
            ("gltf unlit", ShaderSources.GltfUnlit, ProgramKind.GltfUnlit, false),
        };
        Console.WriteLine("| program | linked: malloc MB | after dispose | compile and link, ms |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (name, fragment, kind, lit) in sources)
        {
            double before = InUse();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var p = new ShaderLibrary.Program(fragment, lit, kind);
            double ms = clock.Elapsed.TotalMilliseconds;
            double linked = InUse();
            p.Dispose();
            double after = InUse();
            Console.WriteLine($"| {name} | {linked - before:+0.00} | {after - before:+0.00} | {ms:0.0} |");
        }
        // Raw pairs: which half of a program the memory follows.
        const string tinyFragment = "#version 330\nin vec2 fragTexCoord; out vec4 finalColor; void main() { finalColor = vec4(fragTexCoord, 0.0, 1.0); }";
        string noBones = ShaderSources.Vertex.Replace("uniform mat4 boneMatrices[128];", "").Replace("if (skinned == 1)", "if (false)");
        noBones = System.Text.RegularExpressions.Regex.Replace(noBones, @"mat4 skin = [^;]*;", "mat4 skin = mat4(1.0);");
        foreach (var (name, v, f) in new[] { ("our vertex + tiny fragment", ShaderSources.Vertex, tinyFragment), ("vertex without bones + tiny fragment", noBones, tinyFragment), ("vertex without bones + unlit", noBones, ShaderSources.Unlit) })
        {
            double before = InUse();
            var shader = Raylib_cs.Raylib.LoadShaderFromMemory(v, f);
            double linked = InUse();
            Raylib_cs.Raylib.UnloadShader(shader);
            Console.WriteLine($"| {name} {(Raylib_cs.Raylib.IsShaderValid(shader) ? "" : "(did not link)")} | {linked - before:+0.00} | {InUse() - before:+0.00} | |");
        }
        return 0;
    }

    // Heap and separately mapped blocks both: the desktop program maps blocks of 256 KB and more on their own.
    private static double InUse()
    {
        var s = ProcessMemory.Now("");
        return s.MallocUsed + s.MallocMapped;
    }
}
