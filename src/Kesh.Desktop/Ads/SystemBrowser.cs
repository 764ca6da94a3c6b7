using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Ads;

/// <summary>
/// Opens an address in the system's browser, handing it over as one argument and never through a shell.
/// KESH_BROWSER names another program to hand it to (tests point it at one that opens nothing).
/// </summary>
internal static partial class SystemBrowser
{
    public static void Open(Uri address, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
        {
            return;
        }

        var info = Environment.GetEnvironmentVariable("KESH_BROWSER") is { Length: > 0 } program
            ? new ProcessStartInfo(program)
            : RuntimeInformation.IsOSPlatform(OSPlatform.Windows)
                ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open");
        if (!info.UseShellExecute)
        {
            info.ArgumentList.Add(address.AbsoluteUri);
        }

        try
        {
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            LogNoBrowser(log, address, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Cannot open {Address} in a browser: {Reason}")]
    private static partial void LogNoBrowser(ILogger logger, Uri address, string reason);
}
