/*
 * Wires the social login into the world and owns what must be released afterwards. Install checks
 * the settings, builds one client over the HTTP services, the picture fetcher and the texture
 * maker, then hands it to the world and to FBManager. It returns null when the login stays off,
 * otherwise an object the caller must dispose.
 */
using Kesh.Game;
using Kesh.Platform.Scene;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Social;

/// <summary>
/// Gives the game its social login when the settings name an application and its client token: the HTTP
/// clients, the keyring, and the surviving "FBManager" object. Without them the login is not offered.
/// </summary>
internal sealed partial class SocialHookup : IDisposable
{
    private readonly ServiceProvider _services;
    private readonly GraphSocialClient _client;
    private readonly PictureTextures _textures;

    private SocialHookup(ServiceProvider services, GraphSocialClient client, PictureTextures textures)
    {
        _services = services;
        _client = client;
        _textures = textures;
    }

    public static SocialHookup? Install(World world, GameSettings settings, string dataDir, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(loggers);
        var log = loggers.CreateLogger("social");
        // Both values are needed; if either is empty, nothing has been built or registered yet, so
        // null leaves no cleanup.
        if (settings.socialAppId.Length == 0 || settings.socialClientToken.Length == 0)
        {
            LogOff(log, "the settings name no application id and client token");
            return null;
        }

        if (!Uri.TryCreate(settings.socialGraphUrl, UriKind.Absolute, out var graph) || graph.Scheme != Uri.UriSchemeHttps)
        {
            LogOff(log, "the graph address is not https");
            return null;
        }

        var limits = new SocialLimits();
        var services = SocialHttp.Build(limits);
        var factory = services.GetRequiredService<IHttpClientFactory>();
        var api = new GraphApi(factory.CreateClient(SocialHttp.Graph), settings.socialGraphUrl, settings.socialAppId,
            settings.socialClientToken, limits);
        var pictures = new PictureFetcher(factory.CreateClient(SocialHttp.Pictures), settings.socialGraphUrl, limits);
        var textures = new PictureTextures();
        var appId = settings.socialAppId;
        // The keyring is passed as a function, not opened here, because opening it may block on
        // the system.
        var client = new GraphSocialClient(api, pictures, () => KeyringTokenStore.TryOpen(dataDir, appId, log), textures.Upload,
            limits, log);
        world.AddService(client);
        // Set before the component is added, so the factory is there whenever FBManager first
        // calls it; each call yields this same client.
        FBManager.clientFactory = () => client;
        world.CreateObject(FBManager.OBJECT_NAME).AddComponent<FBManager>();
        // Logs only the address up to its authority, without path or query.
        LogOn(log, graph.GetLeftPart(UriPartial.Authority));
        return new SocialHookup(services, client, textures);
    }

    public void Dispose()
    {
        // The client goes first, since it uses the HTTP services and the texture upload released
        // after it.
        _client.Dispose();
        _services.Dispose();
        _textures.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Social login off: {Reason}")]
    private static partial void LogOff(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Social login through {Graph}")]
    private static partial void LogOn(ILogger logger, string graph);
}
