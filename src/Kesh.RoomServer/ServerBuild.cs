using System.Reflection;

namespace Kesh.RoomServer;

/// <summary>The server's release version, as the build stamped it (without the commit suffix).</summary>
public static class ServerBuild
{
    public static string Version { get; } = Read();

    private static string Read()
    {
        var info = typeof(ServerBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? "0.0.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? info[..plus] : info;
    }
}
