using System.Diagnostics.CodeAnalysis;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// What both QR readers say when the service's answer cannot be used, checked before anything
/// changes on screen. Main thread.
/// </summary>
internal static class ServiceAnswer
{
    public const string Unreadable = "The project service sent an answer this app does not understand";
    public const string ModelFailed = "The project's model could not be downloaded";

    public static string RequestFailure(WebRequest request) => request.ResponseCode > 0
        ? $"The project service answered with an error ({request.ResponseCode})"
        : "The project service cannot be reached";

    /// <summary>
    /// True when the answered project cannot be opened, with <paramref name="refusal"/> saying why;
    /// for a marker project <paramref name="marker"/> is the address of its picture on the service.
    /// </summary>
    public static bool Refuses([NotNullWhen(false)] Project? record, out string refusal, out string? marker)
    {
        marker = null;
        refusal = record == null ? Unreadable
            : record.type == null ? "This project has no type and cannot be opened"
            : ProjectTypes.Category(record.type) == ProjectTypes.Marker && (marker = QrRequest.OnService(record.marker)) == null
                ? "The project's marker picture is not on the project service"
            : "";
        return refusal.Length > 0;
    }

    /// <summary>The answer as <typeparamref name="T"/>, or null (logged) when it does not parse.</summary>
    public static T? Parse<T>(string body) where T : class
    {
        try
        {
            return Json.FromJson<T?>(body);
        }
        catch (JsonMappingException e)
        {
            Log.Error("The answer does not parse: " + e.Message);
            return null;
        }
    }
}
