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

    public void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.Log($"OpenURL: refused {url}");
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // The address goes as one argument, never through a shell.
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.Log($"OpenURL: {opener} failed: {e.Message}");
        }
    }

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
