using System.Diagnostics.CodeAnalysis;
using ArViewer.App.Catalogue;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// What both QR readers say when the service's answer cannot be used, checked before anything
/// changes on screen. Main thread.
/// </summary>
internal static class ServiceAnswer
{
    /// <summary>Why a request to the service came to nothing: an error status, or no answer at all.</summary>
    public static (UiText Text, object?[] Values) RequestFailure(WebRequest request) => request.ResponseCode > 0
        ? (AppTexts.Scan.ServiceError, [request.ResponseCode])
        : (AppTexts.Scan.Unreachable, []);

    /// <summary>
    /// True when the answered project cannot be opened, with <paramref name="refusal"/> saying why;
    /// for a marker project <paramref name="marker"/> is the address of its picture on the service.
    /// </summary>
    public static bool Refuses([NotNullWhen(false)] Project? record, [NotNullWhen(true)] out UiText? refusal, out string? marker)
    {
        marker = null;
        refusal = record == null ? AppTexts.Scan.Unreadable
            : record.type == null ? AppTexts.Scan.NoType
            : ProjectTypes.Category(record.type) == ProjectTypes.Marker && (marker = QrRequest.OnService(record.marker)) == null
                ? AppTexts.Scan.MarkerNotOnService
            : null;
        return refusal != null;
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
