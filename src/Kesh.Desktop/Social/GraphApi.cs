/*
 * Talks to the graph service over HTTP and turns its JSON answers into small records, or into a
 * SocialFailure with a message short enough to show or log. The requests share SendAsync, which
 * sends, reads the body up to a size limit and insists on a JSON object. The public methods then
 * decide what an error object in that answer means: StartDeviceLoginAsync and GetAsync throw,
 * while PollAsync reads some errors as normal states. A login starts with StartDeviceLoginAsync,
 * whose code goes to PollAsync until a user token comes back for use with GetAsync.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Polly.Timeout;

namespace Kesh.Desktop.Social;

/// <summary>The login for devices as the graph service asks for it: the code, then its approval.</summary>
internal sealed record DeviceCode(string Code, string UserCode, string VerificationUri, TimeSpan ExpiresIn, TimeSpan Interval);

/// <summary>
/// The answers a poll loop has to handle; other refusals leave PollAsync as a SocialFailure.
/// </summary>
internal enum PollState
{
    Pending,
    SlowDown,
    Expired,
    Approved,
}

/// <summary>
/// The token is empty unless the state is Approved.
/// </summary>
internal sealed record PollReply(PollState State, string AccessToken);

/// <summary>
/// The graph service's requests: the device login's start and polls, and GET requests for the user.
/// The application's token travels in request bodies and the user's token in the Authorization
/// header, so neither is ever part of an address that could be logged.
/// </summary>
internal sealed class GraphApi
{
    // The service's error sub-codes for a device login still waiting, polled too fast, or expired.
    public const int AuthorizationPending = 1349174;
    public const int SlowDown = 1349172;
    public const int CodeExpired = 1349152;

    private readonly HttpClient _http;
    private readonly string _base;
    private readonly string _appToken;
    private readonly SocialLimits _limits;

    public GraphApi(HttpClient http, string graphUrl, string appId, string clientToken, SocialLimits limits)
    {
        _http = http;
        // Request paths begin with a slash, so one left at the end of the base would be doubled.
        _base = graphUrl.Trim().TrimEnd('/');
        _appToken = appId + "|" + clientToken;
        _limits = limits;
    }

    public string BaseUrl => _base;

    public async Task<DeviceCode> StartDeviceLoginAsync(string scope, CancellationToken ct)
    {
        using var doc = await SendAsync(HttpMethod.Post, "/device/login", null,
            new Dictionary<string, string> { ["access_token"] = _appToken, ["scope"] = scope }, ct).ConfigureAwait(false);
        var root = doc.RootElement;
        ThrowIfError(root);
        var code = Text(root, "code");
        var userCode = Text(root, "user_code");
        var uri = Text(root, "verification_uri");
        // The address is meant for the user to open, so it must be absolute and use HTTPS; a
        // missing one reads as empty and fails here too.
        if (code.Length == 0 || userCode.Length == 0 || !Uri.TryCreate(uri, UriKind.Absolute, out var verification)
            || verification.Scheme != Uri.UriSchemeHttps)
        {
            throw new SocialFailure("the login service gave no usable code");
        }

        // Missing values become 420 and 5 seconds, and the clamps keep odd ones usable: an
        // interval of 90 becomes 60. Zero is let through because the polling client applies its
        // own minimum.
        return new DeviceCode(code, userCode, uri, TimeSpan.FromSeconds(Math.Clamp(Number(root, "expires_in", 420), 1, 3600)),
            TimeSpan.FromSeconds(Math.Clamp(Number(root, "interval", 5), 0, 60)));
    }

    public async Task<PollReply> PollAsync(string code, CancellationToken ct)
    {
        using var doc = await SendAsync(HttpMethod.Post, "/device/login_status", null,
            new Dictionary<string, string> { ["access_token"] = _appToken, ["code"] = code }, ct).ConfigureAwait(false);
        var root = doc.RootElement;
        // ThrowIfError is not used here, because a login still waiting for approval is reported as
        // an error object.
        if (root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
        {
            // A missing or non-numeric sub-code reads as 0, matches none of the three constants
            // and so throws with the service's text.
            return Number(error, "error_subcode", 0) switch
            {
                AuthorizationPending => new PollReply(PollState.Pending, string.Empty),
                SlowDown => new PollReply(PollState.SlowDown, string.Empty),
                CodeExpired => new PollReply(PollState.Expired, string.Empty),
                _ => throw new SocialFailure(ErrorText(error)),
            };
        }

        var token = Text(root, "access_token");
        return token.Length > 0 ? new PollReply(PollState.Approved, token) : throw new SocialFailure("the login service gave no token");
    }

    /// <summary>A GET request: <paramref name="pathAndQuery"/> is put after the base address ("me?fields=id", "?fields=first_name&amp;id=1").</summary>
    public async Task<JsonDocument> GetAsync(string pathAndQuery, string userToken, CancellationToken ct)
    {
        // Exactly one slash joins path and base: "me?fields=id" and "/me?fields=id" give the same
        // request, and "?fields=id" becomes "/?fields=id".
        var doc = await SendAsync(HttpMethod.Get, "/" + pathAndQuery.TrimStart('/'), userToken, null, ct).ConfigureAwait(false);
        try
        {
            ThrowIfError(doc.RootElement);
            return doc;
        }
        catch
        {
            // On success the caller owns the document and must dispose it; on an error answer
            // nobody receives it, so it is released here.
            doc.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Returns a document the caller must dispose. The HTTP status is not tested, so that an error
    /// answer with a JSON body reaches the caller with the service's own explanation.
    /// </summary>
    private async Task<JsonDocument> SendAsync(HttpMethod method, string path, string? userToken, Dictionary<string, string>? form,
        CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, new Uri(_base + path, UriKind.Absolute));
        if (userToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", userToken);
        }

        if (form is not null)
        {
            request.Content = new FormUrlEncodedContent(form);
        }

        HttpResponseMessage response;
        try
        {
            // Returning at the headers leaves the body unread, so ReadCappedAsync can apply the
            // size limit while reading instead of after everything is in memory.
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        }
        catch (TimeoutRejectedException e)
        {
            throw new SocialFailure("the social service did not answer in time", e);
        }
        catch (HttpRequestException e)
        {
            throw new SocialFailure("the social service cannot be reached (" + e.HttpRequestError.ToString() + ")", e);
        }

        using (response)
        {
            var body = await SocialHttp.ReadCappedAsync(response.Content, _limits.MaxGraphBytes, ct).ConfigureAwait(false)
                ?? throw new SocialFailure("the social service's answer is too long");
            try
            {
                var doc = JsonDocument.Parse(body);
                // TryGetProperty throws on an array or a plain value, so the methods that look up
                // names depend on this check.
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    doc.Dispose();
                    throw new SocialFailure("the social service's answer is not an object");
                }

                return doc;
            }
            catch (JsonException e)
            {
                // A proxy's HTML page ends here, for example as "answered 502 BadGateway without
                // JSON".
                throw new SocialFailure(string.Create(CultureInfo.InvariantCulture,
                    $"the social service answered {(int)response.StatusCode} {Reason(response.StatusCode)} without JSON"), e);
            }
        }
    }

    private static string Reason(HttpStatusCode code) => code.ToString();

    private static void ThrowIfError(JsonElement root)
    {
        if (root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
        {
            throw new SocialFailure(ErrorText(error));
        }
    }

    private static string ErrorText(JsonElement error)
    {
        var message = Text(error, "message");
        return "the social service refused: " + (message.Length > 0 ? Short(message) : "no reason given");
    }

    // Error texts from the service go to the log: one line, and not a page of it.
    private static string Short(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        // The cut comes after line endings become spaces, so the 200 characters count the joined
        // line.
        return line.Length <= 200 ? line : line[..200];
    }

    /// <summary>
    /// Numbers come back as their raw digits, so an id reads the same whether sent as a string or
    /// as a number. Missing names and other kinds give an empty string, which callers test by
    /// length.
    /// </summary>
    public static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? string.Empty,
            JsonValueKind.Number => v.GetRawText(),
            _ => string.Empty,
        } : string.Empty;

    /// <summary>
    /// A number sent as a string, such as "5", is not converted and gives the fallback.
    /// </summary>
    private static double Number(JsonElement o, string name, double fallback) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? d : fallback;
}
