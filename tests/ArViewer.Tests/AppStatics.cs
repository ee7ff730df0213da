using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Qr;
using ArViewer.Runtime;

namespace ArViewer.Tests;

/// <summary>The app's shared instances and settings back as a fresh process has them, after a test that started the app.</summary>
public static class AppStatics
{
    public static void Reset()
    {
        ProjectsManager.instance = null;
        ReadQRCode.instance = null;
        LoadglTF.instance = null;
        DynamicLibrary.instance = null;
        SampleProjects.Codes = SampleProjects.DefaultCodes;
        ServiceAddress.Base = "";
        AppPaths.Reset();
    }
}
