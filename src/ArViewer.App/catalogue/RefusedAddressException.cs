namespace ArViewer.App.Catalogue;

/// <summary>A path from a record or a code that would lead away from the project service.</summary>
public sealed class RefusedAddressException(string message) : Exception(message);
