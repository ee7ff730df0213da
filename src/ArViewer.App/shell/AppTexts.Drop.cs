/*
 * Gives the reasons a dropped file or folder is refused, in Hungarian and English. They start in
 * lower case and have no full stop, so they read as the tail of a longer line as well as alone.
 */
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

public static partial class AppTexts
{
    /// <summary>Why a file dropped on the window does not open; the log keeps the English line.</summary>
    public static class Drop
    {
        public static readonly UiText NotOpenable = new("csak .gltf/.glb fájl vagy projektmappa (project.json fájllal) nyitható meg",
            "only a .gltf/.glb file or a project folder (with project.json) can be opened");
        public static readonly UiText NoRecord = new("a mappában nincs project.json", "the folder has no project.json");
        public static readonly UiText RecordUnreadable = new("a project.json nem olvasható: {0}", "project.json cannot be read: {0}");
        public static readonly UiText NoModel = new("a mappában nincs .gltf/.glb fájl", "the folder has no .gltf/.glb file");
        /// <summary>
        /// The first argument is what could not be read and the second is why: "a.glb" and "no such
        /// file" give "a.glb: not readable: no such file".
        /// </summary>
        public static readonly UiText NotReadable = new("{0}: nem olvasható: {1}", "{0}: not readable: {1}");
    }
}
