/*
 * Runs the login, the graph requests and the picture downloads as background work, and changes its
 * own state in actions that Service later runs. Run is the centre: it starts the work on the pool,
 * and the action that comes back, for success or failure, goes into a queue. The token, the user
 * id and the texture cache are written in those actions, so they need no lock as long as Service
 * and the public methods are called from one thread. init comes first, since it opens the token
 * store that logins and logouts wait for. Dispose cancels whatever is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Kesh.Game;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Social;

/// <summary>
/// The social client of the desktop: the login for devices, graph requests and pictures over HTTPS, the
/// login kept in the system keyring (or for this session only when there is none). Network and keyring
/// work runs on the thread pool; every outcome is queued and handed to the game by <see cref="Service"/>
/// from the frame loop. The access token lives in this object and the keyring, nowhere else.
/// </summary>
internal sealed partial class GraphSocialClient : ISocialClient, IFrameService, IDisposable
{
    private readonly GraphApi _api;
    private readonly PictureFetcher _pictures;
    private readonly Func<ITokenStore?> _openStore;
    private readonly Func<FetchedPicture, Texture?> _upload;
    private readonly SocialLimits _limits;
    private readonly ILogger _log;
    /// <summary>
    /// Filled from pool threads and emptied by Service, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Action> _done = new();
    /// <summary>
    /// Cancelled by Dispose; login attempts are linked to it, so they end with the client.
    /// </summary>
    private readonly CancellationTokenSource _life = new();
    /// <summary>
    /// Textures by exact address. A plain dictionary is enough because it is read in
    /// downloadPicture and written in a queued action, not on the pool.
    /// </summary>
    private readonly Dictionary<string, Texture> _shown = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until init is called. It holds the task and not its result, so a login begun before the
    /// store is open can wait for it.
    /// </summary>
    private Task<ITokenStore?>? _store;
    /// <summary>
    /// The attempt now running, or null; an older attempt may still be winding down after it was
    /// replaced.
    /// </summary>
    private CancellationTokenSource? _login;
    /// <summary>
    /// Null means logged out. Background work gets a copy or returns an action instead of touching
    /// this field.
    /// </summary>
    private string? _token;

    public GraphSocialClient(GraphApi api, PictureFetcher pictures, Func<ITokenStore?> openStore, Func<FetchedPicture, Texture?> upload,
        SocialLimits limits, ILogger log)
    {
        _api = api;
        _pictures = pictures;
        _openStore = openStore;
        _upload = upload;
        _limits = limits;
        _log = log;
    }

    public bool isInitialized { get; private set; }

    public bool isLoggedIn => _token is not null;

    public string userId { get; private set; } = string.Empty;

    public bool remembersLogin { get; private set; }

    public string graphUrl => _api.BaseUrl;

    /// <summary>Runs the outcomes that have arrived, on the frame loop.</summary>
    public void Service()
    {
        // Actions queued while this loop runs, for example by a callback that calls api when
        // logged out, are handled in the same pass.
        while (_done.TryDequeue(out var next))
        {
            next();
        }
    }

    public void init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        // A store task that exists means init has run; a second call does nothing, and its
        // callback is not called.
        if (_store is not null)
        {
            return;
        }

        _store = Task.Run(_openStore);
        Run(async _ =>
        {
            var store = await _store.ConfigureAwait(false);
            var kept = ParseKept(store?.Read());
            // The keyring is read on the pool, but the fields are set in this action, so the game
            // sees them change between frames and before onInitComplete.
            return () =>
            {
                remembersLogin = store is not null;
                if (kept is { } login)
                {
                    _token = login.Token;
                    userId = login.User;
                }

                isInitialized = true;
                onInitComplete();
            };
        }, why => () =>
        {
            // An unreadable keyring still completes the start: the client is initialized, logged
            // out, and remembersLogin stays false.
            LogKeyringUnreadable(_log, why);
            isInitialized = true;
            onInitComplete();
        });
    }

    public void logInWithReadPermissions(IReadOnlyList<string> permissions, Action<string, string> onCode, Action<SocialResult?> onResult)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(onCode);
        ArgumentNullException.ThrowIfNull(onResult);
        // A new attempt replaces the old one, whose own callback then receives a cancelled result.
        _login?.Cancel();
        var login = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
        _login = login;
        var scope = string.Join(',', permissions);
        var store = _store;
        Run(async _ =>
        {
            try
            {
                var device = await _api.StartDeviceLoginAsync(scope, login.Token).ConfigureAwait(false);
                // Queued in the middle of the work, because the user needs the code while the
                // polling below is still waiting for approval.
                _done.Enqueue(() => onCode(device.UserCode, device.VerificationUri));
                var token = await PollUntilApprovedAsync(device, login.Token).ConfigureAwait(false);
                string id;
                using (var me = await _api.GetAsync("me?fields=id", token, login.Token).ConfigureAwait(false))
                {
                    id = GraphApi.Text(me.RootElement, "id");
                }

                // The id is required before anything is stored, so a token without a user is never
                // kept.
                if (id.Length == 0)
                {
                    throw new SocialFailure("the social service gave no user id");
                }

                // The write happens on the pool, before the success action is queued. With no
                // store the login still succeeds, and remembersLogin becomes false.
                var kept = Keep(store is null ? null : await store.ConfigureAwait(false), id, token);
                return () =>
                {
                    EndLogin(login);
                    _token = token;
                    userId = id;
                    remembersLogin = kept;
                    var raw = JsonSerializer.Serialize(new Dictionary<string, string> { ["id"] = id });
                    onResult(new SocialResult(string.Empty, false, raw, new Dictionary<string, string> { ["id"] = id }));
                };
            }
            catch (OperationCanceledException) when (login.IsCancellationRequested && !_life.IsCancellationRequested)
            {
                return () =>
                {
                    EndLogin(login);
                    onResult(SocialResult.cancel());
                };
            }
        }, why => () =>
        {
            EndLogin(login);
            onResult(SocialResult.failed(why));
        });
    }

    /// <summary>
    /// Merely asks for the stop; the login's onResult follows through the queue.
    /// </summary>
    public void cancelLogIn() => _login?.Cancel();

    public void logOut(Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        _login?.Cancel();
        var store = _store;
        Run(async _ =>
        {
            if (store is not null && await store.ConfigureAwait(false) is { } kept)
            {
                // The store is cleared on the pool first; the token in memory goes afterwards, in
                // the queued action.
                kept.Clear();
            }

            return () => Forget(onDone);
        }, why => () =>
        {
            // If the store cannot be cleared, the session is still logged out and onDone still
            // runs; the failure is just logged.
            LogNotCleared(_log, why);
            Forget(onDone);
        });
    }

    public void api(string query, Action<SocialResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(onResult);
        // The token is copied at the call, so a logout during the request does not alter it. The
        // refusal is queued and not called directly, so onResult does not run inside this method.
        if (_token is not { } token)
        {
            _done.Enqueue(() => onResult(SocialResult.failed("nobody is logged in")));
            return;
        }

        Run(async ct =>
        {
            using var doc = await _api.GetAsync(query, token, ct).ConfigureAwait(false);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Copies top-level strings and numbers. For {"id":"7","picture":{}} the values
                // hold just id, and the picture is found in the raw text.
                if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                {
                    values[p.Name] = GraphApi.Text(doc.RootElement, p.Name);
                }
            }

            // Taken as a string now, because the document is disposed before the queued action
            // runs.
            var raw = doc.RootElement.GetRawText();
            return () => onResult(new SocialResult(string.Empty, false, raw, values));
        }, why => () => onResult(SocialResult.failed(why)));
    }

    public PictureDownload downloadPicture(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var download = new PictureDownload();
        // A known address completes the download before it is returned; otherwise the caller gets
        // it unfinished and a queued action completes it later.
        if (_shown.TryGetValue(url, out var known))
        {
            download.complete(known, string.Empty);
            return download;
        }

        Run(async ct =>
        {
            var picture = await _pictures.FetchAsync(url, ct).ConfigureAwait(false);
            return () =>
            {
                if (picture.Rgba is null)
                {
                    download.complete(null, picture.Error);
                    return;
                }

                // The upload runs in the queued action, on the thread that calls Service, while
                // fetching stays on the pool.
                var texture = _upload(picture);
                // Failures are not remembered, so asking for the same address again fetches it
                // again.
                if (texture is not null)
                {
                    _shown[url] = texture;
                }

                download.complete(texture, "the picture could not be made a texture");
            };
        }, why => () => download.complete(null, why));
        return download;
    }

    public void Dispose()
    {
        // Cancelling comes first, since a disposed source can no longer be cancelled.
        _life.Cancel();
        _login?.Dispose();
        _life.Dispose();
    }

    private async Task<string> PollUntilApprovedAsync(DeviceCode device, CancellationToken ct)
    {
        // Takes the longer of the two intervals, so an answer of 0 seconds does not make the loop
        // poll without pause.
        var interval = device.Interval < _limits.MinPollInterval ? _limits.MinPollInterval : device.Interval;
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            // The wait comes before the first poll too, as the user has only just been given the
            // code. Expiry is measured by the monotonic clock, so changes to the system time do
            // not matter.
            await Task.Delay(interval, ct).ConfigureAwait(false);
            if (Stopwatch.GetElapsedTime(started) > device.ExpiresIn)
            {
                throw new SocialFailure("the login code expired");
            }

            var reply = await _api.PollAsync(device.Code, ct).ConfigureAwait(false);
            switch (reply.State)
            {
                case PollState.Approved:
                    return reply.AccessToken;
                case PollState.Expired:
                    throw new SocialFailure("the login code expired");
                case PollState.SlowDown:
                    // Doubles the wait up to a minute: 5, 10, 20, 40, then 60 seconds. A Pending
                    // reply matches no case and keeps the interval as it is.
                    interval = TimeSpan.FromTicks(Math.Min(interval.Ticks * 2, TimeSpan.FromSeconds(60).Ticks));
                    break;
            }
        }
    }

    private bool Keep(ITokenStore? store, string id, string token)
    {
        if (store is null)
        {
            return false;
        }

        try
        {
            store.Write(JsonSerializer.Serialize(new KeptLogin(id, token)));
            return true;
        }
#pragma warning disable CA1031 // a keyring that fails now means a login for this session only
        catch (Exception e)
#pragma warning restore CA1031
        {
            // Just the exception's type is logged, not its message. The login goes on with the
            // token in memory.
            LogNotKept(_log, e.GetType().Name);
            return false;
        }
    }

    private static KeptLogin? ParseKept(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            // A kept entry counts if both parts are present and not empty. Empty, broken or
            // incomplete text gives null, which init treats as no login.
            return JsonSerializer.Deserialize<KeptLogin>(text) is { User.Length: > 0, Token.Length: > 0 } login ? login : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void EndLogin(CancellationTokenSource login)
    {
        // A replaced attempt finishes after _login already points to its successor, so the field
        // is cleared just for the current one. Either way the field no longer refers to a source
        // once it is disposed, and cancelLogIn can call Cancel on what it finds.
        if (_login == login)
        {
            _login = null;
        }

        login.Dispose();
    }

    private void Forget(Action onDone)
    {
        // Both endings of logOut call this from a queued action; the fields are reset first, so
        // onDone already sees a logged-out client.
        _token = null;
        userId = string.Empty;
        onDone();
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool and queues what it returns; a failure queues <paramref name="failed"/>'s.</summary>
    private void Run(Func<CancellationToken, Task<Action>> work, Func<string, Action> failed)
    {
        // Read before the work starts, because the Token property throws once the source is
        // disposed, while a token already taken can still be tested.
        var life = _life.Token;
        _ = Task.Run(async () =>
        {
            Action next;
            try
            {
                next = await work(life).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (life.IsCancellationRequested)
            {
                // The client is closing, so nothing is queued and no callback is called.
                return;
            }
            catch (SocialFailure e)
            {
                // These messages are written for the game, so they are passed on as they are;
                // other exceptions below are logged and replaced by a general text.
                next = failed(e.Message);
            }
#pragma warning disable CA1031 // whatever failed, the game hears of it as a failure, not as a crash of a pool thread
            catch (Exception e)
#pragma warning restore CA1031
            {
                LogUnexpected(_log, e.GetType().Name, e.Message.ReplaceLineEndings(" "));
                next = failed("the social service failed unexpectedly");
            }

            _done.Enqueue(next);
        }, CancellationToken.None);
    }

    /// <summary>
    /// The property names are part of the stored JSON. After a rename, entries kept earlier would
    /// read as incomplete and the user would have to log in again.
    /// </summary>
    private sealed record KeptLogin(string User, string Token);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The kept social login cannot be read: {Reason}")]
    private static partial void LogKeyringUnreadable(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The social login could not be kept in the keyring ({Kind}): it lasts for this session only")]
    private static partial void LogNotKept(ILogger logger, string kind);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The kept social login could not be removed: {Reason}")]
    private static partial void LogNotCleared(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Social request failed unexpectedly ({Kind}: {Reason})")]
    private static partial void LogUnexpected(ILogger logger, string kind, string reason);
}
