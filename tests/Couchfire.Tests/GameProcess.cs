/*
 * Starts the game's dll from the test output folder under dotnet, blocks until it ends, and
 * returns its exit code and both streams. A run that outlasts its timeout is killed with its child
 * processes and reported as a TimeoutException.
 */
using System.Diagnostics;

namespace Couchfire.Tests;

/// <summary>Runs the built game as a player would, and collects what it printed.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Couchfire.dll");

    public static (int code, string stdout, string stderr) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>As above, with environment variables changed for the game (a null value removes one).</summary>
    public static (int code, string stdout, string stderr) Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The start info begins with a copy of this process's environment, so just the named
        // variables differ.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads start before the wait: a full pipe would block the game, which would then
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"Couchfire {string.Join(' ', args)} did not end within {timeout}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
