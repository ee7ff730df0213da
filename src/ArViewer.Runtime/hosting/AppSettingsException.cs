namespace ArViewer.Runtime;

/// <summary>A setting that is unknown or has a bad value; the message is one line for the user.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
