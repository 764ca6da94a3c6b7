/*
 * Holds the callbacks of a social login client so that a test can finish start-up, login, logout
 * and name queries at chosen moments. init, logInWithReadPermissions, logOut and api store their
 * callback; FinishInit, Approve or Refuse, FinishLogout and AnswerName run it. The starting call
 * must come first, otherwise there is no delegate to invoke and the finishing call throws.
 */
using Kesh.Platform.Resources;

namespace Kesh.Game.Tests.services;

/// <summary>A social client the test answers by hand: each call waits until the test completes it.</summary>
internal sealed class FakeSocialClient : ISocialClient
{
    private Action? _init;
    private Action<SocialResult?>? _login;
    private Action? _logout;

    public bool isInitialized { get; set; }

    public bool isLoggedIn { get; set; }

    public string userId { get; set; } = string.Empty;

    public bool remembersLogin { get; set; } = true;

    public string graphUrl { get; set; } = "https://graph.test";

    public List<string> Queries { get; } = [];

    public Dictionary<string, PictureDownload> Downloads { get; } = new(StringComparer.Ordinal);

    public int Cancels { get; private set; }

    public bool LogoutWaiting => _logout is not null;

    public void init(Action onInitComplete, Action<bool> onHideUnity) => _init = onInitComplete;

    /// <summary>
    /// A null id means no remembered login. The state is set before the callback runs, so the
    /// callback already sees the client initialised and the user logged in or out.
    /// </summary>
    public void FinishInit(string? remembered)
    {
        isInitialized = true;
        isLoggedIn = remembered is not null;
        userId = remembered ?? string.Empty;
        _init!();
    }

    public void logInWithReadPermissions(IReadOnlyList<string> permissions, Action<string, string> onCode, Action<SocialResult?> onResult)
    {
        Permissions = permissions;
        _login = onResult;
        // The code is delivered before this call returns, while the result waits for Approve,
        // Refuse or cancelLogIn.
        onCode("WXYZ-1234", "https://graph.test/device");
    }

    public IReadOnlyList<string> Permissions { get; private set; } = [];

    public void Approve(string id)
    {
        isLoggedIn = true;
        userId = id;
        _login!(new SocialResult(string.Empty, false, "{\"id\":\"" + id + "\"}", new Dictionary<string, string> { ["id"] = id }));
        _login = null;
    }

    public void Refuse(string why)
    {
        _login!(SocialResult.failed(why));
        _login = null;
    }

    public void cancelLogIn()
    {
        Cancels++;
        // With no login waiting, only the counter changes.
        _login?.Invoke(SocialResult.cancel());
        _login = null;
    }

    /// <summary>
    /// The user stays logged in until FinishLogout runs this closure, which clears the state before
    /// calling onDone.
    /// </summary>
    public void logOut(Action onDone) => _logout = () =>
    {
        isLoggedIn = false;
        userId = string.Empty;
        onDone();
    };

    public void FinishLogout()
    {
        _logout!();
        _logout = null;
    }

    public Action<SocialResult>? PendingQuery { get; private set; }

    public void api(string query, Action<SocialResult> onResult)
    {
        Queries.Add(query);
        // There is one slot: a newer query replaces the callback, though Queries keeps both texts.
        PendingQuery = onResult;
    }

    public void AnswerName(string name) =>
        PendingQuery!(new SocialResult(string.Empty, false, "{}", new Dictionary<string, string> { ["first_name"] = name }));

    public PictureDownload downloadPicture(string url)
    {
        var d = new PictureDownload();
        Downloads[url] = d;
        return d;
    }

    public static Texture Picture(string name) => new("social/" + name, 275, 275);
}
