/*
 * Builds the login page and a project's page as HTML strings. Both public methods compose a body
 * fragment and pass it to Page, which wraps it in the shared document shell. Page encodes the
 * title but inserts the body verbatim, so a method that builds a body must encode each value it
 * puts there.
 */
using System.Net;

namespace ArViewer.ProjectService;

/// <summary>The two small browser pages the app opens: the login page and a project's web page.</summary>
internal static class HtmlPages
{
    public static string Login() => Page("Sign in", """
        <h1>ArViewer</h1>
        <p>Sign in to see and edit your AR projects.</p>
        <form method="get" action="/login">
          <label>E-mail <input type="email" name="email" autocomplete="username"></label>
          <label>Password <input type="password" name="password" autocomplete="current-password"></label>
          <button type="submit">Sign in</button>
        </form>
        """);

    public static string Project(string code, ProjectRecord project)
    {
        // Encoded once here because the name goes into the body up to three times, one of them
        // inside the alt attribute. A null name falls back to the requested code.
        var name = WebUtility.HtmlEncode(project.Name ?? code);
        var body = $"""
            <h1>{name}</h1>
            <p class="type">{WebUtility.HtmlEncode(project.Type ?? "")}</p>
            <p>{WebUtility.HtmlEncode(project.Description ?? "")}</p>
            <p>Scan this page's QR code with the ArViewer app to open <strong>{name}</strong>.</p>
            """;
        if (project.Marker is { } marker)
            body += $"""<p><img src="{WebUtility.HtmlEncode(marker)}" alt="marker of {name}" width="256"></p>""";
        if (project.Gltf is { } gltf)
            body += $"""<p><a href="{WebUtility.HtmlEncode(gltf)}">Download the model (glTF)</a></p>""";
        // Hands over the raw name, not the encoded one: Page encodes the title, and doing it twice
        // would show entities as text.
        return Page(project.Name ?? code, body);
    }

    private static string Page(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{WebUtility.HtmlEncode(title)} – ArViewer</title>
        <style>body{"{"}font-family:sans-serif;max-width:36em;margin:2em auto;padding:0 1em{"}"} label{"{"}display:block;margin:.5em 0{"}"}</style>
        </head>
        <body>
        {body}
        </body>
        </html>
        """;
}
