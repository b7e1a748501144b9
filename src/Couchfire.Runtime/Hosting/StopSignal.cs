using System.Runtime.InteropServices;

namespace Couchfire.Runtime;

/// <summary>
/// SIGINT and SIGTERM for the whole process: the first asks the host's loop to stop (it takes the one
/// shutdown path), a SIGINT after that ends the process at once. Listening starts as early as the
/// executable likes (before an embedded backend, whose own handling would otherwise swallow the signal)
/// and lasts for the process.
/// </summary>
public static class StopSignal
{
    private static readonly object Gate = new();
    private static readonly List<PosixSignalRegistration> Registrations = new();
    private static volatile bool requested;

    /// <summary>A stop signal has come.</summary>
    public static bool Requested => requested;

    /// <summary>Set while the shutdown path runs: a SIGINT then ends the process at once.</summary>
    internal static volatile bool ShuttingDown;

    /// <summary>Starts listening; calling it again does nothing.</summary>
    public static void Listen()
    {
        lock (Gate)
        {
            if (Registrations.Count > 0) return;
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            {
                try
                {
                    Registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
                }
                catch (Exception e) when (e is PlatformNotSupportedException or IOException)
                {
                    // A platform without the signal simply never sends it.
                }
            }
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // The process does not die on the signal: the loop ends and takes the shutdown path.
        context.Cancel = true;
        var name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        if (context.Signal == PosixSignal.SIGINT && (requested || ShuttingDown))
        {
            Console.Error.WriteLine("Couchfire: second SIGINT, stopping at once");
            ExitNow(130);
        }
        StopTimes.Signalled();
        Console.Out.WriteLine($"Couchfire: {name}, shutting down");
        requested = true;
    }

    /// <summary>Ends the process without running exit handlers (a hosted backend's would wait for its own stop).</summary>
    private static void ExitNow(int code)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                UnixExit(code);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        Environment.Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void UnixExit(int code);
}
