using System.Reflection;

namespace Kesh.RoomServer;

/// <summary>The server's release version, as the build stamped it (without the commit suffix).</summary>
public static class ServerVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var info = typeof(ServerVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? "0.0.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? info[..plus] : info;
    }
}
