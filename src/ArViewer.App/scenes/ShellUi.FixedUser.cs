using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App;

public static partial class ShellUi
{
    /// <summary>Adds the fixed-user component when a user id is configured (the marker library and loader are the scene's own).</summary>
    public static FixedUser? AddFixedUser(ArRigParts rig, LoadglTF loader, DynamicLibrary library, string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return null;
        var fixedUser = new SceneObject("Fixed user").AddComponent<FixedUser>();
        fixedUser.ARTracking = rig.Session.SceneObject;
        fixedUser.AROrigin = rig.Origin;
        fixedUser.loadglTF = loader;
        fixedUser.library = library;
        fixedUser.userID = userId;
        return fixedUser;
    }
}
