using System.Collections;
using System.Globalization;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// The social login and profile pictures: logs the player in and out through the social client, asks
/// for the first name, and puts profile pictures into the interface. One instance, on the object
/// "FBManager", serves every scene. Pictures come only over https from the configured graph host; one
/// that cannot be had, for whatever reason, leaves the built-in avatar in place.
/// </summary>
public sealed class FBManager : Component, ISocialLogin
{
    public const string OBJECT_NAME = "FBManager";
    public const string TITLE_PICTURE = "/picture?width=275&height=275";
    public const string SEAT_PICTURE = "/picture?width=300&height=300";

    // Only the public profile: the name and picture are all the game shows.
    private static readonly string[] READ_PERMISSIONS = ["public_profile"];

    public static event Action onFBLoginSuccess = static () => { };

    public static event Action onFBLoginFailure = static () => { };

    public static event Action onFBLogoutSuccess = static () => { };

    public static event Action<string> onFBNameRecvd = static _ => { };

    /// <summary>A login for devices is waiting: the code to enter and the address to enter it at.</summary>
    public static event Action<string, string> onFBLoginCode = static (_, _) => { };

    public static FBManager? myInstance;

    /// <summary>Makes the social client; the host sets it. Without one there is no social login.</summary>
    public static Func<ISocialClient>? clientFactory;

    public ISocialClient? mClient;

    private bool mLoginPending;
    private bool mLogoutPending;

    public bool isLoggedIn => mClient is { isInitialized: true, isLoggedIn: true };

    public bool remembersLogin => mClient?.remembersLogin ?? false;

    protected override void Awake()
    {
        if (myInstance is { IsDestroyed: false } && myInstance != this)
        {
            SceneObject.Destroy();
            return;
        }

        myInstance = this;
        SceneObject.DontDestroyOnLoad();
        mClient ??= clientFactory?.Invoke();
    }

    protected override void Start()
    {
        if (myInstance != this || mClient is null)
        {
            return;
        }

        if (!mClient.isInitialized)
        {
            mClient.init(onInitComplete, static _ => { });
        }
        else if (mClient.isLoggedIn)
        {
            onFBLoginSuccess();
        }
    }

    protected override void OnDestroy()
    {
        if (myInstance == this)
        {
            myInstance = null;
        }
    }

    private void onInitComplete()
    {
        SocialLog.initialised(World.Log, mClient?.isLoggedIn == true, remembersLogin);
        onFBLoginSuccess();
    }

    public void onFBBtnTap()
    {
        if (!isLoggedIn)
        {
            login();
        }
        else
        {
            logout();
        }
    }

    public void login()
    {
        if (mClient is null || mLoginPending)
        {
            return;
        }

        mLoginPending = true;
        SocialLog.loginStarted(World.Log);
        mClient.logInWithReadPermissions(READ_PERMISSIONS, onLoginCode, HandleResult);
    }

    public void cancelLogin()
    {
        if (mLoginPending)
        {
            mClient?.cancelLogIn();
        }
    }

    private void onLoginCode(string code, string address)
    {
        SocialLog.codeShown(World.Log, address);
        onFBLoginCode(code, address);
    }

    public void HandleResult(SocialResult? result)
    {
        mLoginPending = false;
        if (result is null || result.error.Length > 0 || result.cancelled || result.rawResult.Length == 0)
        {
            SocialLog.loginFailed(World.Log, result is null ? "no result" : result.cancelled ? "cancelled" : result.error);
            onFBLoginFailure();
            return;
        }

        SocialLog.loginSucceeded(World.Log, remembersLogin);
        onFBLoginSuccess();
    }

    /// <summary>Logs out when a user is logged in; the event comes once the login is really forgotten.</summary>
    public void logout()
    {
        if (!isLoggedIn || mLogoutPending)
        {
            return;
        }

        mLogoutPending = true;
        mClient!.logOut(() =>
        {
            mLogoutPending = false;
            SocialLog.loggedOut(World.Log);
            onFBLogoutSuccess();
        });
    }

    public void fetchPlayerName()
    {
        if (!isLoggedIn)
        {
            return;
        }

        mClient!.api("?fields=first_name&id=" + Uri.EscapeDataString(mClient.userId), onFBUserNameRecvd);
    }

    private void onFBUserNameRecvd(SocialResult result)
    {
        if (result.error.Length > 0)
        {
            SocialLog.nameFailed(World.Log, "Error : " + result.error);
            return;
        }

        if (result.resultDictionary.TryGetValue("first_name", out var name))
        {
            onFBNameRecvd(name);
        }
    }

    /// <summary>The logged-in user's square picture of <paramref name="size"/> pixels; empty when nobody is logged in.</summary>
    public string profilePictureUrl(int size)
    {
        if (!isLoggedIn)
        {
            return string.Empty;
        }

        var s = size.ToString(CultureInfo.InvariantCulture);
        return mClient!.graphUrl.TrimEnd('/') + "/" + Uri.EscapeDataString(mClient.userId) + "/picture?width=" + s + "&height=" + s;
    }

    /// <summary>
    /// Whether a picture address may be fetched at all: absolute https, no user part, on the host and
    /// port of the configured graph address. Addresses from other players pass the same test.
    /// </summary>
    public static bool isAllowedPictureAddress(string? url, string graphUrl)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !Uri.TryCreate(graphUrl, UriKind.Absolute, out var graph))
        {
            return false;
        }

        return uri.Scheme == Uri.UriSchemeHttps && graph.Scheme == Uri.UriSchemeHttps
            && uri.UserInfo.Length == 0
            && string.Equals(uri.IdnHost, graph.IdnHost, StringComparison.OrdinalIgnoreCase)
            && uri.Port == graph.Port;
    }

    /// <summary>Puts a downloaded picture into the raw image of <paramref name="profileUI"/>; the avatar on any failure.</summary>
    public IEnumerator loadUserProfilePicEx(SceneObject profileUI, string url)
    {
        ArgumentNullException.ThrowIfNull(profileUI);
        var raw = profileUI.GetComponent<RawImage>();
        if (string.IsNullOrEmpty(url))
        {
            setTexture(raw, localAvatar());
            yield break;
        }

        var download = startDownload(url);
        while (!download.isDone)
        {
            yield return null;
        }

        if (download.texture is null)
        {
            SocialLog.pictureFailed(World.Log, profileUI.Name, download.error);
            setTexture(raw, localAvatar());
            yield break;
        }

        SocialLog.pictureShown(World.Log, profileUI.Name);
        setTexture(raw, download.texture);
    }

    /// <summary>
    /// Puts a downloaded picture into a seat's picture frame: its "fb" raw image is shown over "Image".
    /// An empty address puts the local player's own avatar there; a failed download hides "fb" and
    /// leaves the built-in avatar of "Image".
    /// </summary>
    public IEnumerator loadUserProfilePic(SceneObject profileUI, object? profTex, string url, Player? player)
    {
        ArgumentNullException.ThrowIfNull(profileUI);
        var fb = profileUI.Find("fb");
        var image = profileUI.Find("Image");
        if (string.IsNullOrEmpty(url))
        {
            var avatar = localAvatar();
            showInFrame(fb, image, avatar, player);
            yield break;
        }

        var download = startDownload(url);
        while (!download.isDone)
        {
            yield return null;
        }

        if (download.texture is null)
        {
            SocialLog.pictureFailed(World.Log, profileUI.Name, download.error);
            fb?.SetActive(false);
            image?.SetActive(true);
            yield break;
        }

        SocialLog.pictureShown(World.Log, profileUI.Name);
        showInFrame(fb, image, download.texture, player);
        if (player is not null)
        {
            player.mIsFbProfile = true;
        }
    }

    private PictureDownload startDownload(string url)
    {
        if (mClient is null)
        {
            return PictureDownload.refused("no social client");
        }

        return isAllowedPictureAddress(url, mClient.graphUrl)
            ? mClient.downloadPicture(url)
            : PictureDownload.refused("not an https address of the graph host");
    }

    private static void showInFrame(SceneObject? fb, SceneObject? image, Texture? texture, Player? player)
    {
        setTexture(fb?.GetComponent<RawImage>(), texture);
        fb?.SetActive(true);
        image?.SetActive(false);
        if (player is not null)
        {
            player.mProfileTexture = texture;
        }
    }

    private static void setTexture(RawImage? raw, Texture? texture)
    {
        if (raw is not null)
        {
            raw.Texture = texture;
        }
    }

    private Texture? localAvatar() =>
        World.Resources.LoadTexture("avatars/" + PreferenceManager.profileID.ToString(CultureInfo.InvariantCulture));
}
