/*
 * Handles the two command-line options about drawing and holds their help text. The caller passes
 * TryParse one argument and a delegate that yields its value; a recognised option is written into
 * the shared Options and answered with true, and false means the argument is not one of these.
 */
namespace Couchfire;

/// <summary>How the window draws: the direct path, or with its caches; and a picture of the direct path beside the screenshot.</summary>
internal static class RendererOptions
{
    public const string Usage = """
          --renderer direct|cached  draw every item every frame (direct), or keep still parts in
                                 cached pictures (cached); default: cached on a software renderer,
                                 direct on a graphics card (the log names the choice)
          --reference-shot FILE  with --screenshot: also save the same frame drawn the direct way
        """;

    public static bool TryParse(string arg, Func<string> value, Options o)
    {
        switch (arg)
        {
            case "--renderer":
                var r = value();
                // The match is exact and case-sensitive: "Direct" throws, and o.Renderer keeps
                // what it had.
                o.Renderer = r switch
                {
                    "direct" => Desktop.DesktopRenderer.Direct,
                    "cached" => Desktop.DesktopRenderer.Cached,
                    _ => throw new CommandLine.UsageException($"--renderer: '{r}' is not direct or cached"),
                };
                return true;
            case "--reference-shot":
                o.ReferenceShotPath = value();
                return true;
            default:
                return false;
        }
    }
}
