/*
 * Pairs the Hungarian and English wording of the share sheet's title, actions and result messages,
 * Hungarian first. The class is partial, and its nested Device class holds the simulated device's
 * texts in the same form.
 */
namespace ArViewer.Runtime;

/// <summary>The texts the platform's own UI shows (the share sheet); the app keeps its own table.</summary>
public static partial class RuntimeTexts
{
    public static readonly UiText ShareTitle = new("Kép megosztása", "Share picture");
    public static readonly UiText ShareSave = new("Mentés a Képekbe", "Save to Pictures");
    public static readonly UiText ShareOpen = new("Megnyitás", "Open");
    public static readonly UiText ShareFolder = new("Mappa megnyitása", "Open folder");
    public static readonly UiText ShareCopy = new("Útvonal másolása", "Copy path");
    /// <summary>
    /// Here, in OpenedFolder and in PathCopied, {0} is the only slot; both halves must keep it, or
    /// that language silently drops the value.
    /// </summary>
    public static readonly UiText SavedTo = new("Mentve: {0}", "Saved: {0}");
    /// <summary>
    /// Needs two arguments, the place first and the detail in parentheses second.
    /// </summary>
    public static readonly UiText SaveFailed = new("Nem menthető ide: {0} ({1})", "Cannot save to {0} ({1})");
    public static readonly UiText OpenedInViewer = new("Megnyitva a képnézegetőben", "Opened in the picture viewer");
    public static readonly UiText NoViewer = new("Nem indult el képnézegető", "No picture viewer started");
    public static readonly UiText OpenedFolder = new("Megnyitva: {0}", "Opened: {0}");
    public static readonly UiText FolderFailed = new("A mappa nem nyitható meg", "The folder cannot be opened");
    public static readonly UiText PathCopied = new("Útvonal a vágólapon: {0}", "Path copied: {0}");
    public static readonly UiText CopyFailed = new("Az útvonal nem másolható", "The path cannot be copied");
}
