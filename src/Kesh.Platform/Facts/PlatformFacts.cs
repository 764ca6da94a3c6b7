using System.Net.NetworkInformation;
using System.Reflection;

namespace Kesh.Platform.Facts;

/// <summary>What the game may ask of the machine it runs on.</summary>
public interface IPlatformFacts
{
    /// <summary>The app's version string, such as "0.1.0".</summary>
    string Version { get; }

    /// <summary>The platform's name, such as "Linux".</summary>
    string PlatformName { get; }

    /// <summary>The current local date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>Whether a network that could reach a room server is up.</summary>
    bool IsNetworkReachable { get; }
}

/// <summary>The facts of the real machine.</summary>
public sealed class SystemPlatformFacts : IPlatformFacts
{
    public SystemPlatformFacts(string? version = null)
    {
        Version = version ?? ReadVersion();
    }

    public string Version { get; }

    public string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux" :
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "macOS" : "Desktop";

#pragma warning disable RS0030 // this is the one place that reads the wall clock
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>Extra rule for reachability, such as "the configured server is on this machine".</summary>
    public Func<bool>? AlsoReachable { get; set; }

    public bool IsNetworkReachable
    {
        get
        {
            if (AlsoReachable?.Invoke() == true)
            {
                return true;
            }

            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up
                        && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    {
                        return true;
                    }
                }
            }
            catch (NetworkInformationException)
            {
                // Some sandboxes hide the interface list: treat as offline.
            }

            return false;
        }
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? info[..plus] : info;
        }

        return asm?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}

/// <summary>Facts a test fixes.</summary>
public sealed class FixedPlatformFacts : IPlatformFacts
{
    public string Version { get; set; } = "0.0.0-test";

    public string PlatformName { get; set; } = "Test";

    public DateTime LocalNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public bool IsNetworkReachable { get; set; }
}
