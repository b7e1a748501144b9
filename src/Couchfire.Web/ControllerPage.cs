/*
 * Builds an in-memory table of the page's files once, when the class is first used, and answers
 * lookups from it afterwards. Load reads the embedded resources whose names start with "page/",
 * turns each name into a request path and pairs its bytes with a content type from TypeOf. TryGet
 * then finds a file by exact, case-sensitive path without touching the assembly again.
 */
using System.Reflection;

namespace Couchfire.Web;

/// <summary>The browser controller's files, embedded in the program: path, content type and bytes.</summary>
public static class ControllerPage
{
    private static readonly Dictionary<string, (string type, byte[] body)> Files = Load();

    private static Dictionary<string, (string, byte[])> Load()
    {
        var files = new Dictionary<string, (string, byte[])>(StringComparer.Ordinal);
        var assembly = typeof(ControllerPage).Assembly;
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith("page/", StringComparison.Ordinal)) continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // "page/index.html" becomes "/index.html"; backslashes left in a resource name by a
            // build on Windows become slashes, so the keys match request paths.
            var path = "/" + name["page/".Length..].Replace('\\', '/');
            files[path] = (TypeOf(path), copy.ToArray());
        }
        if (files.TryGetValue("/index.html", out var index)) files["/"] = index;
        // Browsers ask for this one whatever the page names.
        if (files.TryGetValue("/icon.svg", out var icon)) files["/favicon.ico"] = icon;
        return files;
    }

    private static string TypeOf(string path) => Path.GetExtension(path) switch
    {
        ".html" => "text/html; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".json" => "application/json; charset=utf-8",
        ".webmanifest" => "application/manifest+json; charset=utf-8",
        ".svg" => "image/svg+xml",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };

    /// <summary>The paths served, "/" among them.</summary>
    public static IReadOnlyCollection<string> Paths => Files.Keys;

    /// <summary>
    /// The body handed out is the stored array itself, shared by all callers, so they must not
    /// write to it.
    /// </summary>
    public static bool TryGet(string path, out string contentType, out byte[] body)
    {
        if (Files.TryGetValue(path, out var f))
        {
            (contentType, body) = f;
            return true;
        }
        contentType = "";
        body = [];
        return false;
    }
}
