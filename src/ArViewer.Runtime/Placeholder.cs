namespace ArViewer.Runtime; internal static class Placeholder { }
