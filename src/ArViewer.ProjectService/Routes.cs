/*
 * Connects the service's GET addresses to the project source and turns its results into JSON,
 * files or HTML. Map runs before the source exists, so the handlers that need it await sourceTask:
 * early requests wait, and they fail with its exception if creating the source failed. A null
 * lookup result becomes a 404 with a JSON error.
 */
using ArViewer.ProjectService.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ArViewer.ProjectService;

/// <summary>The service's interface: the two JSON requests, files, media and the two pages.</summary>
internal static class Routes
{
    public static void Map(WebApplication app, Task<IProjectSource> sourceTask)
    {
        // The variable name project becomes the JSON key around the record, so renaming it changes
        // the interface.
        app.MapGet("/api/project/{code}", async (string code) =>
            (await sourceTask).FindProject(code) is { } project
                ? Results.Json(new { project }, ProjectRecord.JsonOptions)
                : Error("unknown project"));

        // Only null means an unknown user; an empty list is answered with an empty array.
        app.MapGet("/api/user/{id}/project", async (string id) =>
            (await sourceTask).FindUserProjects(id) is { } projects
                ? Results.Json(new { projects }, ProjectRecord.JsonOptions)
                : Error("unknown user"));

        // "**" leaves %2F escaped; unescaping it lets clients name sub-folders, and the folder check guards it.
        app.MapGet("/files/{code}/{**path}", async (string code, string path) =>
            Serve((await sourceTask).FindFile(Uri.UnescapeDataString(code), Uri.UnescapeDataString(path))));

        // The token is the request's own and is cancelled when the client disconnects.
        app.MapGet("/media/{**path}", async (string path, CancellationToken ct) =>
            Serve(await (await sourceTask).FindMediaAsync(Uri.UnescapeDataString(path), ct)));

        app.MapGet("/login", () => Results.Content(HtmlPages.Login(), "text/html; charset=utf-8"));

        app.MapGet("/webar/{code}", async (string code) =>
            (await sourceTask).FindProject(code) is { } project
                ? Results.Content(HtmlPages.Project(code, project), "text/html; charset=utf-8")
                : Error("unknown project"));
    }

    /// <summary>
    /// Bytes are preferred when both properties are set, and a null file reaches the last arm.
    /// Range processing lets a player seek without fetching the whole file.
    /// </summary>
    private static IResult Serve(ServedFile? file) => file switch
    {
        { Bytes: { } bytes } => Results.Bytes(bytes, file.ContentType, enableRangeProcessing: true),
        { DiskPath: { } path } => Results.File(path, file.ContentType, enableRangeProcessing: true),
        _ => Error("unknown file"),
    };

    private static IResult Error(string message) =>
        Results.Json(new { error = message }, statusCode: StatusCodes.Status404NotFound);
}
