using Kesh.RoomServer.Metrics;
using System.Diagnostics.Metrics;

namespace Kesh.RoomServer.Ads;

/// <summary>
/// The game's ad endpoint: GET /ads/{kind} hands out the next house ad of a kind with a one-use token (204
/// when there is none, 429 when the address asks too often), GET /ads/picture/{id} its PNG, and POST
/// /ads/{id}/impression?token= and /ads/{id}/click?token= count what players saw and followed: once per
/// token, the click only after the impression, within each address's hourly limits. A report without a
/// token, as older clients send, is answered 204 and not counted. The ads come from the folder named in the
/// "HouseAds" settings, read once at start.
/// </summary>
public static partial class HouseAdEndpoints
{
    public const string Prefix = "/ads";
    public const int MaxUnitLength = 64;

    public static WebApplication MapHouseAds(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var settings = app.Configuration.GetSection(HouseAdSettings.Section).Get<HouseAdSettings>() ?? new HouseAdSettings();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(HouseAdEndpoints).FullName!);
        var folder = ResolveFolder(settings.Folder, app.Environment.ContentRootPath);
        var catalogue = HouseAdCatalogue.Load(folder, settings, log);
        var metrics = app.Services.GetRequiredService<HouseAdMetrics>();
        var tokens = new AdTokens(settings);

        app.MapGet(Prefix + "/{kind}", (string kind, string? unit, HttpContext context) =>
        {
            if (!HouseAdCatalogue.TryParseKind(kind, out var k))
            {
                return Results.NotFound();
            }

            if (unit is { Length: > MaxUnitLength })
            {
                return Results.BadRequest();
            }

            metrics.Requests.Add(1);
            if (catalogue.Next(k) is not { } ad)
            {
                metrics.Unfilled.Add(1);
                return Results.NoContent();
            }

            if (tokens.Issue(ad.Id, AddressOf(context), Hubs.RoomHub.Now) is not { } token)
            {
                return Results.StatusCode(StatusCodes.Status429TooManyRequests);
            }

            return Results.Json(new HouseAdAnswer(ad.Id, ad.Kind.ToString().ToLowerInvariant(),
                $"{Prefix}/picture/{Uri.EscapeDataString(ad.Id)}", ad.Alt, ad.Click, ad.Length, token));
        });
        app.MapGet(Prefix + "/picture/{id}", (string id) =>
            catalogue.Find(id) is { } ad ? Results.Bytes(ad.Picture, "image/png") : Results.NotFound());
        app.MapPost(Prefix + "/{id}/impression", (string id, string? token) =>
            Count(catalogue, tokens, id, token, click: false, metrics.Impressions));
        app.MapPost(Prefix + "/{id}/click", (string id, string? token) =>
            Count(catalogue, tokens, id, token, click: true, metrics.Clicks));
        return app;
    }

    /// <summary>A relative folder is looked for under the content root first, then beside the server's own files.</summary>
    public static string ResolveFolder(string folder, string contentRoot)
    {
        if (string.IsNullOrWhiteSpace(folder) || Path.IsPathRooted(folder))
        {
            return folder;
        }

        var underRoot = Path.GetFullPath(Path.Combine(contentRoot, folder));
        if (Directory.Exists(underRoot))
        {
            return underRoot;
        }

        var besideServer = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, folder));
        return Directory.Exists(besideServer) ? besideServer : underRoot;
    }

    private static IResult Count(HouseAdCatalogue catalogue, AdTokens tokens, string id, string? token, bool click, Tally counter)
    {
        if (catalogue.Find(id) is null)
        {
            return Results.NotFound();
        }

        if (token is null)
        {
            return Results.NoContent();
        }

        switch (tokens.Count(token, id, click, Hubs.RoomHub.Now))
        {
            case AdCount.Counted:
                counter.Add(1);
                return Results.NoContent();
            case AdCount.Limited:
                return Results.StatusCode(StatusCodes.Status429TooManyRequests);
            default:
                return Results.NotFound();
        }
    }

    private static string AddressOf(HttpContext context) => Kesh.Rooms.Logic.AddressGuard.KeyOf(context.Connection.RemoteIpAddress);

    /// <summary>What GET /ads/{kind} answers: the picture's address is relative to the server.</summary>
    public sealed record HouseAdAnswer(string Id, string Kind, string Picture, string Alt, string Click, int Length, string Token);
}
