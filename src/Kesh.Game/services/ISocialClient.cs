using Kesh.Platform.Resources;

namespace Kesh.Game;

/// <summary>
/// The social network's client as <see cref="FBManager"/> uses it. The host supplies it; every callback
/// arrives on the frame loop, never on a network thread. The access token stays inside the client: the
/// game only ever sees the user id.
/// </summary>
public interface ISocialClient
{
    bool isInitialized { get; }

    bool isLoggedIn { get; }

    /// <summary>The logged-in user's id; empty when nobody is logged in.</summary>
    string userId { get; }

    /// <summary>True when a login is kept for the next start; false when it lasts for this session only.</summary>
    bool remembersLogin { get; }

    /// <summary>The graph service's base address (from the settings).</summary>
    string graphUrl { get; }

    /// <summary>Finds a remembered login, then calls <paramref name="onInitComplete"/>.</summary>
    void init(Action onInitComplete, Action<bool> onHideUnity);

    /// <summary>
    /// The login for devices: <paramref name="onCode"/> gets the code and the address the player opens
    /// in any browser; <paramref name="onResult"/> comes once, when the player approved, refused, the
    /// code expired, the login was cancelled or the service failed.
    /// </summary>
    void logInWithReadPermissions(IReadOnlyList<string> permissions, Action<string, string> onCode, Action<SocialResult?> onResult);

    /// <summary>Ends a login still waiting for the player; its result reports it cancelled.</summary>
    void cancelLogIn();

    /// <summary>Forgets the login, the kept copy included, then calls <paramref name="onDone"/>.</summary>
    void logOut(Action onDone);

    /// <summary>A GET graph request with a path and query ("?fields=first_name&amp;id=...").</summary>
    void api(string query, Action<SocialResult> onResult);

    /// <summary>Starts fetching the picture at an address already checked by <see cref="FBManager.isAllowedPictureAddress"/>.</summary>
    PictureDownload downloadPicture(string url);
}

/// <summary>A login or graph result: an error text (empty when none), the cancelled flag, the raw text and its top-level values.</summary>
public sealed record SocialResult(string error, bool cancelled, string rawResult, IReadOnlyDictionary<string, string> resultDictionary)
{
    public static SocialResult failed(string error) => new(error, false, string.Empty, new Dictionary<string, string>());

    public static SocialResult cancel() => new(string.Empty, true, string.Empty, new Dictionary<string, string>());
}

/// <summary>A picture being fetched: done once, with a texture, or with none and the reason.</summary>
public sealed class PictureDownload
{
    public bool isDone { get; private set; }

    /// <summary>The decoded picture; null when the download failed for any reason.</summary>
    public Texture? texture { get; private set; }

    public string error { get; private set; } = string.Empty;

    public void complete(Texture? picture, string why)
    {
        if (isDone)
        {
            return;
        }

        texture = picture;
        error = picture is null ? why : string.Empty;
        isDone = true;
    }

    public static PictureDownload refused(string why)
    {
        var d = new PictureDownload();
        d.complete(null, why);
        return d;
    }
}
