using ArViewer.Runtime;

namespace ArViewer.Fuzz.Targets;

/// <summary>appsettings.json in the working folder, read with no environment and no options.</summary>
internal static class SettingsTarget
{
    private static readonly string Folder = Directory.CreateDirectory(Path.Combine(FuzzTargets.Scratch, "settings")).FullName;

    public static void Run(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(Folder, AppSettings.FileName), input);
        try { AppSettings.Load([], Folder, Folder, _ => null); }
        catch (SettingsException e) when (!e.Message.Contains('\n')) { }
    }
}
