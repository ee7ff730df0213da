namespace ArViewer.Benchmarks;

/// <summary>
/// One line per benchmark method, passed from the benchmark process (BenchmarkDotNet starts one per
/// case) to the columns in the process that prints the summary.
/// </summary>
internal static class ImportNotes
{
    public const string Skipped = "skipped: ";

    private static string Folder => Path.Combine(Path.GetTempPath(), "arviewer-import-bench-notes");

    private static string FileFor(string method) => Path.Combine(Folder, method + ".txt");

    public static void Clear(string method)
    {
        if (File.Exists(FileFor(method))) File.Delete(FileFor(method));
    }

    public static void Write(string method, string line)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FileFor(method), line);
        Console.WriteLine($"// {method}: {line}");
    }

    public static string? Read(string method) => File.Exists(FileFor(method)) ? File.ReadAllText(FileFor(method)) : null;
}
