using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Identity.Client.Extensions.Msal;

namespace Kesh.Desktop.Social;

/// <summary>Where a login is kept between starts. Every call may block on the system: call it off the frame loop.</summary>
internal interface ITokenStore
{
    string? Read();

    void Write(string value);

    void Clear();
}

/// <summary>
/// The login kept in the system keyring: the Secret Service over D-Bus on Linux (through libsecret), the
/// keychain on macOS, the user's protected store on Windows. Nothing of it is written in the clear.
/// </summary>
internal sealed partial class KeyringTokenStore : ITokenStore
{
    public const string SchemaName = "org.kesh.game.social";
    public const string Label = "KESH social login";

    private readonly Storage _storage;

    private KeyringTokenStore(Storage storage)
    {
        _storage = storage;
    }

    /// <summary>The keyring, when one answers and keeps what is written; null when there is none.</summary>
    public static KeyringTokenStore? TryOpen(string folder, string appId, ILogger log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var properties = new StorageCreationPropertiesBuilder("social-login.marker", folder)
                .WithLinuxKeyring(SchemaName, MsalCacheHelper.LinuxKeyRingDefaultCollection, Label,
                    new KeyValuePair<string, string>("kesh", "social-login"), new KeyValuePair<string, string>("app", appId))
                .WithMacKeyChain("KESH", "social-login")
                .Build();
            var storage = Storage.Create(properties);
            storage.VerifyPersistence();
            LogKeyring(log);
            return new KeyringTokenStore(storage);
        }
#pragma warning disable CA1031 // a missing library, bus or daemon fails in many ways; each means "no keyring"
        catch (Exception e)
#pragma warning restore CA1031
        {
            LogNoKeyring(log, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
            return null;
        }
    }

    public string? Read()
    {
        var data = _storage.ReadData();
        return data is { Length: > 0 } ? Encoding.UTF8.GetString(data) : null;
    }

    public void Write(string value) => _storage.WriteData(Encoding.UTF8.GetBytes(value));

    public void Clear() => _storage.Clear(ignoreExceptions: false);

    [LoggerMessage(Level = LogLevel.Information, Message = "Social login kept in the system keyring")]
    private static partial void LogKeyring(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No system keyring ({Kind}: {Reason}): a social login lasts for this session only")]
    private static partial void LogNoKeyring(ILogger logger, string kind, string reason);
}
