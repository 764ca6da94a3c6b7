/*
 * Fetches house ads away from the frame loop and hands them to the game by polling. `load` starts
 * `FetchAsync` on the thread pool and wraps the task in a `Load`; the fetch reads the answer,
 * checks it in `TryParse`, then reads and decodes the picture into a `Fetched`. `Load.poll` turns
 * that result into an `AdCreative`, uploading the pixels on the caller's thread, while
 * `Load.cancel` frees pixels nobody will collect. The token table links the two halves: `poll`
 * fills it and `Report` reads it. A creative's texture lives until it is passed to `release`.
 */
using System.Net;
using System.Text.Json;
using Kesh.Game;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Kesh.Desktop.Ads;

/// <summary>
/// The game's ad server over HTTP: GET /ads/{kind} for a creative, then its picture, decoded beside the
/// frame loop and uploaded on it when the helper polls. Whatever goes wrong (no server, a slow or broken
/// answer, a picture that is not one) ends the load as a failure with its reason; nothing is thrown into
/// the game. Reports of impressions and clicks are sent and forgotten.
/// </summary>
internal sealed partial class HttpAdNetwork : IAdNetwork, IDisposable
{
    /// <summary>
    /// A body of exactly this size is accepted and one byte more is refused; the picture limit
    /// works the same way in `ReadCappedAsync`.
    /// </summary>
    public const int MaxAnswerBytes = 16 * 1024;
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Bounds the token as well as the id.
    /// </summary>
    public const int MaxIdLength = 64;
    /// <summary>
    /// A longer alt text is cut to this length, not refused.
    /// </summary>
    public const int MaxAltLength = 300;
    public const int MaxRewardSeconds = 60;

    private readonly HttpClient _http;
    private readonly Uri _server;
    private readonly ICreativePictures _pictures;
    private readonly ILogger _log;

    // The showing's token from the ad's answer: the server counts a report only with it, once.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<AdCreative, string> _tokens = new();

    /// <summary>
    /// A handler passed in stays the caller's to dispose, because the client is built with
    /// `disposeHandler: false`.
    /// </summary>
    public HttpAdNetwork(Uri server, ICreativePictures pictures, ILogger log, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(log);
        _server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _pictures = pictures;
        _log = log;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>
    /// The token goes to `Task.Run` too, so a load cancelled before a pool thread picks it up ends
    /// without sending a request. The source passes to the returned `Load`.
    /// </summary>
    public IAdLoad load(AdKind kind, string unit)
    {
        var cancel = new CancellationTokenSource();
        return new Load(this, kind, Task.Run(() => FetchAsync(kind, unit, cancel.Token), cancel.Token), cancel);
    }

    public void reportImpression(AdCreative creative) => Report(creative, "impression");

    public void reportClick(AdCreative creative) => Report(creative, "click");

    public void release(AdCreative creative)
    {
        ArgumentNullException.ThrowIfNull(creative);
        _pictures.Release(creative.picture);
    }

    public void Dispose() => _http.Dispose();

    private void Report(AdCreative creative, string what)
    {
        ArgumentNullException.ThrowIfNull(creative);
        // Looked up before the work is queued, while the caller still holds the creative. With no
        // entry, the report goes out without a query.
        var found = _tokens.TryGetValue(creative, out var t);

        // The address is put together off the frame loop, with the request.
        _ = Task.Run(async () =>
        {
            try
            {
                var token = found ? $"?token={Uri.EscapeDataString(t!)}" : "";
                var address = new Uri(_server, $"ads/{Uri.EscapeDataString(creative.id)}/{what}{token}");
                using var response = await _http.PostAsync(address, content: null).ConfigureAwait(false);
                // A refused report ends as a log entry, as does a failed connection below; the
                // task is discarded, so its caller learns nothing of either.
                if (!response.IsSuccessStatusCode)
                {
                    LogReportFailed(_log, what, creative.id, $"HTTP {(int)response.StatusCode}");
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                LogReportFailed(_log, what, creative.id, e.Message);
            }
        });
    }

    /// <summary>
    /// Expected failures come back as a `Fetched` with a reason. A cancellation asked for through
    /// `cancel` is not caught here, so it leaves the task cancelled.
    /// </summary>
    private async Task<Fetched> FetchAsync(AdKind kind, string unit, CancellationToken cancel)
    {
        // The lower-case name serves twice: as the path segment, and as the value the answer's
        // `kind` must equal.
        var kindName = kind.ToString().ToLowerInvariant();
        var address = new Uri(_server, $"ads/{kindName}?unit={Uri.EscapeDataString(unit)}");
        try
        {
            // Returning once the headers are in leaves the body unbuffered, which lets
            // `ReadCappedAsync` stop a large one early. The picture request below relies on the
            // same option.
            using var answer = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            // 204 is itself a success status, so it has to be tested before the general check or
            // an empty body would reach the parser.
            if (answer.StatusCode == HttpStatusCode.NoContent)
            {
                return Fetched.Failed("the ad server has no ad of this kind");
            }

            if (!answer.IsSuccessStatusCode)
            {
                return Fetched.Failed($"the ad server answered HTTP {(int)answer.StatusCode}");
            }

            var body = await ReadCappedAsync(answer.Content, MaxAnswerBytes, cancel).ConfigureAwait(false);
            if (body is null)
            {
                return Fetched.Failed("the ad server's answer is too large");
            }

            if (!TryParse(body, kindName, out var meta, out var why))
            {
                return Fetched.Failed(why);
            }

            using var picture = await _http.GetAsync(meta.Picture, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!picture.IsSuccessStatusCode)
            {
                return Fetched.Failed($"the picture answered HTTP {(int)picture.StatusCode}");
            }

            var bytes = await ReadCappedAsync(picture.Content, MaxPictureBytes, cancel).ConfigureAwait(false);
            if (bytes is null)
            {
                return Fetched.Failed("the picture is too large");
            }

            if (_pictures.Decode(bytes) is not { } image)
            {
                return Fetched.Failed("the picture is not a PNG image");
            }

            // The decoded pixels are unmanaged memory and now travel with the result: `poll` must
            // upload them or `cancel` must discard them.
            return new Fetched(meta, image, "");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The client reports its own timeout as a cancellation too; the filter tells the two
            // apart by asking whether the load's own token was cancelled.
            return Fetched.Failed("the ad server did not answer in time");
        }
        catch (HttpRequestException e)
        {
            return Fetched.Failed("the ad server cannot be reached (" + e.Message + ")");
        }
    }

    /// <summary>The whole body, or null once it passes <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, int limit, CancellationToken cancel)
    {
        // A declared length over the limit is refused without reading. With no declared length the
        // comparison with null is false, and the count in the loop decides.
        if (content.Headers.ContentLength > limit)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the kept bytes do not pass the limit even when the
            // declared length was missing or wrong.
            if (kept.Length + read > limit)
            {
                return null;
            }

            kept.Write(buffer, 0, read);
        }

        return kept.ToArray();
    }

    private bool TryParse(byte[] body, string kind, out Meta meta, out string why)
    {
        meta = default;
        // Set up front because the shape check and malformed JSON both leave with this reason; the
        // later checks replace it.
        why = "the ad server's answer is not a house ad";
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            // The object test must come first, since `Text` looks up properties and that throws on
            // other kinds of value. The id's narrow alphabet matters because it becomes part of
            // the report address and of the texture's name. `click` may be empty, while `alt` may
            // not.
            if (root.ValueKind != JsonValueKind.Object
                || Text(root, "id") is not { Length: > 0 and <= MaxIdLength } id || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                || Text(root, "kind") != kind
                || Text(root, "alt") is not { Length: > 0 } alt
                || Text(root, "click") is not { } click
                || Text(root, "picture") is not { } picture)
            {
                return false;
            }

            // A missing length, or a number that is not a whole 32-bit one such as 7.5, becomes 0.
            // That is refused for a rewarded ad and passed on for other kinds.
            var length = root.TryGetProperty("length", out var l) && l.TryGetInt32(out var n) ? n : 0;
            if (kind == "rewarded" && length is < 1 or > MaxRewardSeconds)
            {
                why = "the rewarded ad's length is out of range";
                return false;
            }

            // The picture comes from the ad server itself, never from an address it passes on.
            if (!Uri.TryCreate(_server, picture, out var pictureAddress)
                || Uri.Compare(pictureAddress, _server, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                why = "the picture is not on the ad server";
                return false;
            }

            // An older server sends no token and counts without one.
            var token = Text(root, "token") is { Length: > 0 and <= MaxIdLength } t && t.All(char.IsAsciiLetterOrDigit) ? t : null;
            // A token that fails its check is null here, and the ad still loads.
            meta = new Meta(id, pictureAddress, alt.Length > MaxAltLength ? alt[..MaxAltLength] : alt, click, length, token);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives null both for a missing property and for one that is not a string, so callers need one
    /// test. `o` must be a JSON object.
    /// </summary>
    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private readonly record struct Meta(string Id, Uri Picture, string Alt, string Click, int Length, string? Token);

    /// <summary>
    /// A non-null `Image` marks success. Otherwise `Meta` is the default value and `Failure` holds
    /// the reason.
    /// </summary>
    private readonly record struct Fetched(Meta Meta, Image? Image, string Failure)
    {
        public static Fetched Failed(string why) => new(default, null, why);
    }

    private sealed class Load(HttpAdNetwork owner, AdKind kind, Task<Fetched> task, CancellationTokenSource stop) : IAdLoad
    {
        /// <summary>
        /// Set by whichever of `poll` and `cancel` settles the load first; after that `poll`
        /// returns false and `cancel` does nothing. It has no lock, so both belong on one thread.
        /// </summary>
        private bool _done;

        /// <summary>
        /// Returns true once, when the load has ended, with either a creative or a failure text.
        /// False means still running or already settled. It must run on the window's thread because
        /// of the upload.
        /// </summary>
        public bool poll(out AdCreative? creative, out string failure)
        {
            creative = null;
            failure = "";
            if (_done || !task.IsCompleted)
            {
                return false;
            }

            _done = true;
            stop.Dispose();
            if (!task.IsCompletedSuccessfully)
            {
                // A cancelled task has no exception, which is the case the fallback text covers.
                failure = task.Exception?.GetBaseException().Message ?? "the load was cancelled";
                return true;
            }

            var fetched = task.GetAwaiter().GetResult();
            if (fetched.Image is not { } image)
            {
                failure = fetched.Failure;
                return true;
            }

            var meta = fetched.Meta;
            // The upload takes over the decoded pixels, so `image` must not be used after this
            // call.
            var texture = owner._pictures.Upload(image, "ads/" + meta.Id);
            creative = new AdCreative(meta.Id, kind, texture, meta.Alt, meta.Click, meta.Length);
            if (meta.Token is { } token)
            {
                // Keyed by the creative object, not its id, so two showings of the same ad keep
                // separate tokens. The weak table lets an entry go once its creative is collected.
                owner._tokens.AddOrUpdate(creative, token);
            }

            return true;
        }

        public void cancel()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            stop.Cancel();

            // Pixels decoded for a load no one wants any more are freed when it ends.
            var pictures = owner._pictures;
            // Attached even when the task has already ended, in which case it still runs. It gets
            // no cancellable token, as skipping it would leak the pixels.
            task.ContinueWith(static (t, state) =>
            {
                if (t.IsCompletedSuccessfully && t.GetAwaiter().GetResult().Image is { } image)
                {
                    ((ICreativePictures)state!).Discard(image);
                }
            }, pictures, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Ad {What} for {Id} not counted: {Reason}")]
    private static partial void LogReportFailed(ILogger logger, string what, string id, string reason);
}
