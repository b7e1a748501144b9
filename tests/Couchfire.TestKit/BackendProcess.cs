/*
 * Runs the backend as a child process and gives a test its address, output and exit code. Start
 * launches it on port 0 and returns an instance only after the ready line has told the port really
 * chosen. The output callbacks run on other threads and fill the queue that Output exposes, hence
 * a concurrent one. Terminate asks the process to end and can report how it did; Dispose kills
 * whatever still runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Couchfire.TestKit;

/// <summary>The backend executable as an operator runs it, on a free port of loopback.</summary>
public sealed class BackendProcess : IDisposable
{
    private const string Ready = "Couchfire backend listening on ";
    private readonly Process process;
    private readonly ConcurrentQueue<string> output;

    private BackendProcess(Process process, string url, ConcurrentQueue<string> output)
    {
        this.process = process;
        this.output = output;
        Url = url;
    }

    public string Url { get; }

    /// <summary>Everything it printed, both streams.</summary>
    public IReadOnlyCollection<string> Output => output;

    /// <summary>Starts Couchfire.Backend.dll from the test's folder with these settings in its environment and arguments.</summary>
    public static BackendProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Couchfire.Backend.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var a in args) start.ArgumentList.Add(a);
        // These are laid over the variables inherited from the test process, so a name not given
        // here keeps its inherited value.
        foreach (var (k, v) in environment) start.Environment[k] = v;
        var p = Process.Start(start)!;
        var queue = new ConcurrentQueue<string>();
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            queue.Enqueue(e.Data);
            if (e.Data.StartsWith(Ready, StringComparison.Ordinal)) url.TrySetResult(e.Data[Ready.Length..].Trim());
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) queue.Enqueue(e.Data);
        };
        p.Exited += (_, _) => url.TrySetException(new InvalidOperationException("the backend ended before it listened"));
        // Exited is raised only with this on; the handler is attached first so that an early end
        // is not missed.
        p.EnableRaisingEvents = true;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A minute without the ready line kills the process and its children, and the exception
        // carries what was printed so far.
        if (!url.Task.Wait(TimeSpan.FromSeconds(60)) || url.Task.IsFaulted)
        {
            if (!p.HasExited) p.Kill(true);
            throw new InvalidOperationException("the backend did not start:\n" + string.Join('\n', queue));
        }
        return new BackendProcess(p, url.Task.Result, queue);
    }

    /// <summary>Sends SIGTERM, as systemd does, and returns the exit code; null when it did not end in time.</summary>
    public int? Terminate(TimeSpan within)
    {
        if (!process.HasExited) _ = kill(process.Id, 15);
        if (!process.WaitForExit(within)) return null;
        // The wait with a limit can return before the redirected output is drained; this one also
        // waits for the last lines, so Output is complete.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(true);
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
