using System.Net;
using Kesh.Game;
using Polly.Timeout;
using StbImageSharp;

namespace Kesh.Desktop.Social;

/// <summary>A decoded picture, four bytes a pixel (red, green, blue, alpha), rows top first; or why there is none.</summary>
internal sealed record FetchedPicture(byte[]? Rgba, int Width, int Height, string Error)
{
    public static FetchedPicture Failed(string why) => new(null, 0, 0, why);
}

/// <summary>
/// Fetches a profile picture by the picture rules: an https address of the configured graph host, redirects
/// followed one by one and only to https addresses, a cap on the bytes and on the picture's sides, one
/// time-out over the whole fetch, and bytes that must decode as an image. Sends no token and no cookie.
/// </summary>
internal sealed class PictureFetcher
{
    private readonly HttpClient _http;
    private readonly string _graphUrl;
    private readonly SocialLimits _limits;

    public PictureFetcher(HttpClient http, string graphUrl, SocialLimits limits)
    {
        _http = http;
        _graphUrl = graphUrl;
        _limits = limits;
    }

    public async Task<FetchedPicture> FetchAsync(string url, CancellationToken ct)
    {
        if (!FBManager.isAllowedPictureAddress(url, _graphUrl))
        {
            return FetchedPicture.Failed("not an https address of the graph host");
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(_limits.PictureTimeout);
        try
        {
            var bytes = await DownloadAsync(new Uri(url), deadline.Token).ConfigureAwait(false);
            return bytes.Error.Length > 0 ? FetchedPicture.Failed(bytes.Error) : Decode(bytes.Body!, _limits.MaxPictureSide);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return FetchedPicture.Failed("timed out");
        }
        catch (TimeoutRejectedException)
        {
            return FetchedPicture.Failed("timed out");
        }
        catch (HttpRequestException e)
        {
            return FetchedPicture.Failed("cannot be reached (" + e.HttpRequestError.ToString() + ")");
        }
    }

    private async Task<(byte[]? Body, string Error)> DownloadAsync(Uri address, CancellationToken ct)
    {
        for (var hop = 0; ; hop++)
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (IsRedirect(response.StatusCode))
            {
                if (hop >= _limits.MaxRedirects)
                {
                    return (null, "too many redirects");
                }

                if (response.Headers.Location is not { } location)
                {
                    return (null, "a redirect without an address");
                }

                var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                if (next.Scheme != Uri.UriSchemeHttps || next.UserInfo.Length > 0)
                {
                    return (null, "a redirect away from https");
                }

                address = next;
                continue;
            }

            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (null, "answered " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            var body = await SocialHttp.ReadCappedAsync(response.Content, _limits.MaxPictureBytes, ct).ConfigureAwait(false);
            return body is null ? (null, "larger than the size cap") : (body, string.Empty);
        }
    }

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Decodes PNG, JPEG, GIF or BMP bytes; anything else, or a picture too large, is refused before its pixels are made.</summary>
    public static FetchedPicture Decode(byte[] bytes, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } header)
            {
                return FetchedPicture.Failed("not an image");
            }

            if (header.Width <= 0 || header.Height <= 0 || header.Width > maxSide || header.Height > maxSide)
            {
                return FetchedPicture.Failed("too many pixels");
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return image.Data is { } data && data.Length == image.Width * image.Height * 4
                ? new FetchedPicture(data, image.Width, image.Height, string.Empty)
                : FetchedPicture.Failed("not an image");
        }
#pragma warning disable CA1031 // a decoder fed outside bytes may fail in any way; each way is a picture not shown
        catch (Exception)
#pragma warning restore CA1031
        {
            return FetchedPicture.Failed("not an image");
        }
    }
}
