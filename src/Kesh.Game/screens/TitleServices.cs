using System.Collections;
using Kesh.Platform.Scene;

namespace Kesh.Game;

/// <summary>
/// The social login ("FBManager") as the title screen and the profile editor use it. Without the object
/// both screens show the local profile and hide their login control.
/// </summary>
public interface ISocialLogin : ITableSocial
{
    /// <summary>True when a login is kept for the next start; false when it lasts for this session only.</summary>
    bool remembersLogin { get; }

    /// <summary>Logs in, or out when a user is logged in.</summary>
    void onFBBtnTap();

    /// <summary>Stops a login that is waiting for the player to approve its code.</summary>
    void cancelLogin();

    /// <summary>Asks for the user's first name; it arrives through <see cref="TitleScene.onPlayerFBNameRecvd"/>.</summary>
    void fetchPlayerName();

    /// <summary>A routine that puts the picture at <paramref name="url"/> into the raw image of <paramref name="profileUI"/>.</summary>
    IEnumerator loadUserProfilePicEx(SceneObject profileUI, string url);
}
