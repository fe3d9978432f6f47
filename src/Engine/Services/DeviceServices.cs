using System.Diagnostics;

namespace Engine;

public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>What a phone would tell the game about itself, answered from the desktop.</summary>
public sealed class DeviceServices
{
    private readonly Runtime runtime;

    internal DeviceServices(Runtime runtime)
    {
        this.runtime = runtime;
        SystemMemoryMB = ReadSystemMemoryMB();
    }

    /// <summary>On by default; tests and the --offline style settings switch it.</summary>
    public bool InternetReachable { get; set; } = true;
    public NetworkReachability Reachability => InternetReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    /// <summary>Installed memory in megabytes, read from the machine (overridable for tests).</summary>
    public int SystemMemoryMB { get; set; }
    /// <summary>Addresses handed to the desktop opener (also recorded when no opener runs).</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Whether OpenURL really launches the desktop's opener (off in headless runs and tests).</summary>
    public bool LaunchUrls { get; set; }

    /// <summary>Opens an http or https address in the desktop's browser, without a shell. Anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchUrls) return true;
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        if (ProcessRunner.Launch(opener, new[] { uri.AbsoluteUri }, TimeSpan.FromMinutes(1), out string error)) return true;
        Debug.LogWarning($"Could not open '{uri.AbsoluteUri}': {error}");
        return false;
    }

    public void Quit() => runtime.RequestQuit();

    internal static int ReadSystemMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return (int)(kb / 1024);
                }
            }
            var info = GC.GetGCMemoryInfo();
            if (info.TotalAvailableMemoryBytes > 0) return (int)(info.TotalAvailableMemoryBytes / (1024 * 1024));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 4096;
    }
}

/// <summary>Static view of device and application services.</summary>
public static class Application
{
    private static Runtime R => Runtime.Current;
    public static NetworkReachability InternetReachability => R.Device.Reachability;
    public static int SystemMemorySize => R.Device.SystemMemoryMB;
    public static bool OpenURL(string url) => R.Device.OpenUrl(url);
    public static void Quit() => R.Device.Quit();
    public static bool IsPlaying => true;
    public static string Platform => "Desktop";
}
