/*
 * Starts the built backend as a separate process with bad options or an unreachable database, and
 * checks its exit code and its whole error output. Run does the launching and the waiting; the
 * theory supplies the arguments and the expected line.
 */
using System.Diagnostics;

namespace Couchfire.Backend.Tests;

/// <summary>The backend executable's start-up refusals: one line and a code a service manager understands.</summary>
public sealed class BackendProgramTests
{
    private static (int code, string stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Couchfire.Backend.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs: a full pipe that nobody reads would block
        // the child, and the wait would then time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("the backend did not end");
        }
        return (p.ExitCode, stderr.Result.Trim());
    }

    /// <summary>
    /// Code 1 goes with a database that cannot be opened, code 2 with wrong arguments.
    /// </summary>
    [Theory]
    [InlineData(1, "Couchfire.Backend: the database cannot be opened: Failed to connect to 127.0.0.1:1", "--urls", "http://127.0.0.1:0", "--ConnectionStrings:Backend=Host=127.0.0.1;Port=1;Username=x;Timeout=3")]
    [InlineData(2, "Couchfire.Backend: unexpected 'stray' (options are --key value or --key=value; --help lists them)", "--urls", "http://127.0.0.1:0", "stray")]
    [InlineData(2, "Couchfire.Backend: --db needs a file", "--db")]
    public void A_backend_that_cannot_start_says_why_in_one_line(int code, string line, params string[] args)
    {
        var (exit, stderr) = Run(args);
        Assert.Equal((code, line), (exit, stderr));
    }
}
