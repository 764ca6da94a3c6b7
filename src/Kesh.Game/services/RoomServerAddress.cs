using System.Net;

namespace Kesh.Game;

/// <summary>Where online play finds its room server, and whether that is this machine.</summary>
public static class RoomServerAddress
{
    public const string DEFAULT = "http://127.0.0.1:5180";

    /// <summary>The configured room server; the program sets it from its settings.</summary>
    public static string ROOM_SERVER_URL = DEFAULT;

    /// <summary>The configured server runs here, so online play needs no network interface.</summary>
    public static bool isConfiguredServerOnThisMachine() => isOnThisMachine(ROOM_SERVER_URL);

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
