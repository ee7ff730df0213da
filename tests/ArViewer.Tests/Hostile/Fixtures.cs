using Xunit;

namespace ArViewer.Tests.Hostile;

/// <summary>
/// The small hostile and valid files under tests/fixtures, one folder per reader. The fuzzers
/// start from the same files and add what they find, so the suite replays every finding.
/// </summary>
public static class Fixtures
{
    public static string Folder { get; } = Find();

    public static string Path(string reader, string name) => System.IO.Path.Combine(Folder, reader, name);

    public static byte[] Bytes(string reader, string name) => File.ReadAllBytes(Path(reader, name));

    /// <summary>Every file of one reader's folder, for theories.</summary>
    public static TheoryData<string> Names(string reader)
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(System.IO.Path.Combine(Folder, reader)).Order(StringComparer.Ordinal))
            data.Add(System.IO.Path.GetFileName(file));
        return data;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "tests", "fixtures");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/fixtures was not found above " + AppContext.BaseDirectory);
    }
}
