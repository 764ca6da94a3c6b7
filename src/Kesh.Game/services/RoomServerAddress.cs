using System.Net;

namespace Kesh.Game;

/// <summary>Where online play finds its room server, and whether that is this machine.</summary>
public static class RoomServerAddress
{
    public const string DEFAULT = "http://127.0.0.1:5180";

    /// <summary>
    /// The configured room server, or several servers of one cluster separated by commas; the program sets it
    /// from its settings.
    /// </summary>
    public static string ROOM_SERVER_URL = DEFAULT;

    /// <summary>The configured servers, in the order they are tried.</summary>
    public static IReadOnlyList<string> servers => GameSettings.splitAddresses(ROOM_SERVER_URL) ?? [ROOM_SERVER_URL];

    /// <summary>A configured server runs here, so online play may need no network interface.</summary>
    public static bool isConfiguredServerOnThisMachine() => servers.Any(isOnThisMachine);

    /// <summary>
    /// Whether a server named elsewhere (a kept seat's: one address, or the list it was kept under) is one
    /// of the configured servers, so that a room found there is found here too.
    /// </summary>
    public static bool isConfigured(string? address)
    {
        if (GameSettings.splitAddresses(address) is not { } given)
        {
            return false;
        }

        var configured = servers;
        return given.Any(a => configured.Contains(a, StringComparer.Ordinal));
    }

    /// <summary>True for a loopback address (127.0.0.0/8, ::1) or a localhost name, with or without a scheme and port.</summary>
    public static bool isOnThisMachine(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return false;
        }

        var text = address.Trim();
        if (!text.Contains("://", StringComparison.Ordinal))
        {
            text = "http://" + text;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            return false;
        }

        var host = uri.Host.TrimStart('[').TrimEnd(']').TrimEnd('.');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (!IPAddress.TryParse(host, out var ip))
        {
            return false;
        }

        if (ip.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }

        return IPAddress.IsLoopback(ip);
    }
}
