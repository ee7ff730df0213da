/*
 * Writes the glTF text of the demo models into a scratch folder, has one node process validate
 * them in a batch and judges the JSON report that it prints. The test first obtains node and the
 * validator module, which is installed into a cache folder on first use and reused from there. The
 * script and the npm install both go through Run, which hands back the exit code and both output
 * streams. A missing node, or a missing npm when an install is needed, skips the test unless
 * ARVIEWER_REQUIRE_ALL is 1.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace ArViewer.Tests.ProjectService;

/// <summary>Runs the Khronos glTF validator (npm gltf-validator) under node over every demo model.</summary>
public class GltfValidatorTests(DemoServiceFixture service) : IClassFixture<DemoServiceFixture>
{
    private static readonly string ValidatorCache = Path.Combine(Path.GetTempPath(), "arviewer-gltf-validator");

    /// <summary>
    /// process.argv begins with the node program and the script path, which the two empty slots
    /// skip; the module path and the model files follow. An exception goes to stderr with exit code
    /// 1, so the test can show it as its failure message.
    /// </summary>
    private const string Runner = """
        const [, , modulePath, ...files] = process.argv;
        const validator = require(modulePath);
        const fs = require('fs');
        (async () => {
          const out = [];
          for (const file of files) {
            const r = await validator.validateBytes(new Uint8Array(fs.readFileSync(file)), { maxIssues: 500 });
            out.push({ file, errors: r.issues.numErrors,
              messages: r.issues.messages.map(m => ({ code: m.code, severity: m.severity, pointer: m.pointer || '', message: m.message })) });
          }
          process.stdout.write(JSON.stringify(out));
        })().catch(e => { console.error(e); process.exit(1); });
        """;

    /// <summary>
    /// Pointers are compared whole, so a key is excused at the root of the document only:
    /// /videoData passes, /nodes/0/videoData does not.
    /// </summary>
    private static readonly string[] CustomKeys = ["/videoData", "/chromaVideoData", "/audioData", "/uRLData"];

    [SkippableFact]
    public async Task Every_demo_model_passes_the_khronos_validator_with_warnings_only_for_the_custom_keys()
    {
        var node = Tool.Require("node");
        var module = await EnsureValidator();
        using var scratch = new ScratchFolder();
        File.WriteAllText(scratch.Combine("validate.js"), Runner);
        var files = new List<string>();
        foreach (var (code, text) in await DemoGltfTests.FetchAll(service.Http))
        {
            files.Add(scratch.Combine(code + ".gltf"));
            File.WriteAllText(files[^1], text);
        }

        var (exit, stdout, stderr) = await Run(node, [scratch.Combine("validate.js"), module, .. files], scratch.Path);
        Assert.True(exit == 0, stderr);
        var reports = JsonDocument.Parse(stdout).RootElement.EnumerateArray().ToList();
        // Without this check an empty or short report would pass, because the loop below would
        // have less to look at.
        Assert.Equal(files.Count, reports.Count);
        foreach (var report in reports)
        {
            // Severity 0 is an error, 1 a warning; infos and hints are fine.
            var serious = report.GetProperty("messages").EnumerateArray()
                .Where(m => m.GetProperty("severity").GetInt32() <= 1)
                .Where(m => !(m.GetProperty("code").GetString() == "UNEXPECTED_PROPERTY"
                              && CustomKeys.Contains(m.GetProperty("pointer").GetString())))
                .Select(m => $"{m.GetProperty("code")} {m.GetProperty("pointer")} {m.GetProperty("message")}")
                .ToList();
            // The error count is checked beside the filtered list, so an UNEXPECTED_PROPERTY
            // raised as an error fails even for a custom key.
            Assert.True(report.GetProperty("errors").GetInt32() == 0 && serious.Count == 0,
                $"{Path.GetFileName(report.GetProperty("file").GetString())}: {string.Join("; ", serious)}");
        }
    }

    private static async Task<string> EnsureValidator()
    {
        var module = Path.Combine(ValidatorCache, "node_modules", "gltf-validator");
        // A package.json in the cache counts as installed, and neither npm nor the network is
        // needed then.
        if (File.Exists(Path.Combine(module, "package.json")))
            return module;
        var npm = Tool.Require("npm");
        Directory.CreateDirectory(ValidatorCache);
        // The prefix makes npm put node_modules under ValidatorCache, which is where the returned
        // module path points.
        var (exit, _, stderr) = await Run(npm, ["install", "--no-audit", "--no-fund", "--no-save", "--prefix", ValidatorCache, "gltf-validator"],
            ValidatorCache);
        Assert.True(exit == 0, "npm install gltf-validator failed: " + stderr);
        return module;
    }

    private static async Task<(int Exit, string Stdout, string Stderr)> Run(string file, IEnumerable<string> arguments, string folder)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks and would not
        // exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await stdout, await stderr);
    }
}
