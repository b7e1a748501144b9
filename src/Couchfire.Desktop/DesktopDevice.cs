using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Couchfire.Runtime;
using Debug = Couchfire.Runtime.Debug;

namespace Couchfire.Desktop;

/// <summary>Device services of a desktop machine.</summary>
public sealed class DesktopDevice : IDeviceServices
{
    private readonly string dataDirectory;
    private string? id;

    public DesktopDevice(string dataDirectory) => this.dataDirectory = dataDirectory;

    /// <summary>Also counts as local network when the game's own services run on this machine.</summary>
    public bool LoopbackCountsAsNetwork { get; set; }

    public NetworkReachability internetReachability
    {
        get
        {
            if (LoopbackCountsAsNetwork) return NetworkReachability.ReachableViaLocalAreaNetwork;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException)
            {
            }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Stable per machine and specific to this game: a one-way hash of the machine id, never the id itself.</summary>
    public string deviceUniqueIdentifier => id ??= DeriveId();

    public bool keepAwake { get; set; }

    public void Quit()
    {
    }

    /// <summary>The engine is marked terminated; the host's loop ends on it and takes the one shutdown path.</summary>
    public void Terminate()
    {
    }

    public void OpenURL(string url) => OpenURL(url, _ => { });

    /// <summary>
    /// False when there is no browser to hand the address to: no opener program, no display for one,
    /// or an opener that gives up at once (a browser that cannot start). Never blocks the caller.
    /// </summary>
    public void OpenURL(string url, Action<bool> opened)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.Log($"OpenURL: refused {url}");
            opened(false);
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        if (OperatingSystem.IsLinux() && (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OnPath(opener)))
        {
            Debug.Log($"OpenURL: no browser on this device for {uri.Host}");
            opened(false);
            return;
        }
        Process? process;
        try
        {
            // The address goes as one argument, never through a shell.
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(uri.AbsoluteUri);
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.Log($"OpenURL: {opener} failed: {e.Message}");
            opened(false);
            return;
        }
        if (process is null)
        {
            opened(false);
            return;
        }
        _ = Task.Run(async () =>
        {
            using (process)
            {
                // Its messages are the browser's business, not the console's.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(4));
                try
                {
                    await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
                    opened(process.ExitCode == 0);
                }
                catch (OperationCanceledException)
                {
                    // Still running: a browser window is up.
                    opened(true);
                }
            }
        });
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    private string DeriveId()
    {
        string? machine = null;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path)) machine = File.ReadAllText(path).Trim();
            }
            catch (IOException)
            {
            }
            if (!string.IsNullOrEmpty(machine)) break;
        }
        if (string.IsNullOrEmpty(machine))
        {
            // No machine id: a random one, kept with the game's data.
            var file = Path.Combine(dataDirectory, "device-id");
            try
            {
                if (File.Exists(file)) machine = File.ReadAllText(file).Trim();
                if (string.IsNullOrEmpty(machine))
                {
                    machine = Guid.NewGuid().ToString("N");
                    Directory.CreateDirectory(dataDirectory);
                    File.WriteAllText(file, machine);
                }
            }
            catch (IOException)
            {
                machine = Environment.MachineName;
            }
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("couchfire-tv:" + machine));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }
}
