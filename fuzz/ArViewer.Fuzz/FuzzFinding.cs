namespace ArViewer.Fuzz;

/// <summary>A reader broke a promise of its own (a read-back that differs, a message of two lines).</summary>
public sealed class FuzzFinding(string message, Exception? inner = null) : Exception(message, inner);
