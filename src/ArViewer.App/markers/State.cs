namespace ArViewer.App.Markers;

/// <summary>How far the marker library's submission to the AR layer has got.</summary>
public enum State
{
    NoImagesAdded = 0,
    AddImagesRequested = 1,
    AddingImages = 2,
    Done = 3,
    Error = 4,
}
