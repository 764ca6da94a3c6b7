/*
 * Builds the string keys of room and lobby grains and splits a room key back into its parts, so
 * Room and ParseRoom must change together.
 */
namespace Kesh.RoomServer.Grains;

/// <summary>Grain keys. Versions come first, length-prefixed, so that no two versions share a key.</summary>
public static class GrainKeys
{
    public static string Room(string version, string name) => $"{version.Length}:{version}/{name}";

    public static string Lobby(string version, int maxPlayers, string? propertyKey, byte[]? encodedValue) =>
        propertyKey is null
            ? $"{version.Length}:{version}/{maxPlayers}"
            : $"{version.Length}:{version}/{maxPlayers}/{propertyKey.Length}:{propertyKey}={Convert.ToHexString(encodedValue ?? [])}";

    public static (string Version, string Name) ParseRoom(string key)
    {
        // For "3:1.0/den" the colon is at 1 and the length is 3, so the name starts at index 6.
        var colon = key.IndexOf(':', StringComparison.Ordinal);
        var length = int.Parse(key.AsSpan(0, colon), System.Globalization.CultureInfo.InvariantCulture);
        var version = key.Substring(colon + 1, length);
        return (version, key[(colon + 2 + length)..]);
    }
}
