namespace ArViewer.App; internal static class Placeholder { }
