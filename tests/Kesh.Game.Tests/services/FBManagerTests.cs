/*
 * Checks the social login from the player's side: the title screen, the profile editor, the login
 * dialog and a seat's picture frame. Start puts a manager with a fake client into a title harness
 * for a returning player, and leaves the client's initialisation unfinished. Each test then plays
 * the service by finishing the init, approving a login or completing a download, and steps the
 * world so that waiting routines can go on. The manager's events and the stored preferences are
 * static, so the tests share one collection and take their handlers off in a finally block.
 */
using Kesh.Game.Tests.screens;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.services;

/// <summary>The social login as the title screen and the editor see it, over a client answered by hand.</summary>
[Collection("GameStatics")]
public sealed class FBManagerTests
{
    /// <summary>
    /// Also the key under which the fake client files the download, so it must match the requested
    /// address character for character.
    /// </summary>
    private const string Picture275 = "https://graph.test/77/picture?width=275&height=275";

    /// <summary>
    /// The local profile is "Mara" with avatar 4, which the tests use to tell local data from
    /// social data. The caller owns the harness and must dispose it, and must call FinishInit
    /// itself if the test needs an initialised client.
    /// </summary>
    private static (TitleHarness Title, FakeSocialClient Client, FBManager Fb) Start()
    {
        var client = new FakeSocialClient();
        var store = TitleHarness.ReturningPlayer(name: "Mara", avatar: 4);
        var title = new TitleHarness(store, before: w => w.CreateObject(FBManager.OBJECT_NAME).AddComponent<FBManager>(f => f.mClient = client));
        return (title, client, title.World.FindComponent<FBManager>()!);
    }

    [Fact]
    public void A_login_remembered_from_an_earlier_run_shows_the_social_picture_and_first_name_even_over_a_chosen_avatar()
    {
        var (t, client, _) = Start();
        using var harness = t;
        // Starts as true so that the later check proves the login cleared it; otherwise a name
        // chosen locally would keep its mark.
        PreferenceManager.isProfileNameChanged = true;
        var successes = 0;
        void count() => successes++;
        FBManager.onFBLoginSuccess += count;
        try
        {
            // Handlers are attached before this call, because finishing the init is what leads to
            // the success report.
            client.FinishInit(remembered: "77");
            t.World.Step();
        }
        finally
        {
            FBManager.onFBLoginSuccess -= count;
        }

        Assert.Equal(1, successes);
        Assert.False(PreferenceManager.isProfilePicChanged);
        Assert.False(PreferenceManager.isProfileNameChanged);
        Assert.Equal(["?fields=first_name&id=77"], client.Queries);
        Assert.Equal([Picture275], client.Downloads.Keys);

        // The picture and the name are separate requests, answered one by one; the steps let both
        // reach the title.
        client.Downloads[Picture275].complete(FakeSocialClient.Picture("ada"), string.Empty);
        client.AnswerName("Ada");
        t.World.Step(2);
        Assert.Equal("social/ada", t.Title.mProfileImage!.Texture!.Path);
        Assert.Equal("Ada", t.NameLabel.Text);
        Assert.Equal("Ada", PreferenceManager.playerName);
    }

    [Fact]
    public void A_start_without_a_login_still_reports_success_and_keeps_the_local_avatar()
    {
        var (t, client, fb) = Start();
        using var harness = t;
        var successes = 0;
        void count() => successes++;
        FBManager.onFBLoginSuccess += count;
        try
        {
            client.FinishInit(remembered: null);
            t.World.Step();
        }
        finally
        {
            FBManager.onFBLoginSuccess -= count;
        }

        Assert.Equal(1, successes);
        // Success here means only that the start is complete, so a listener has to ask isLoggedIn
        // to learn whether anyone is logged in.
        Assert.False(fb.isLoggedIn);
        Assert.Equal("avatars/4", t.Title.mProfileImage!.Texture!.Path);
        Assert.Empty(client.Queries);
        Assert.Empty(client.Downloads);
    }

    [Fact]
    public void The_editor_login_shows_the_code_and_a_cancel_reports_failure_never_success()
    {
        var (t, client, _) = Start();
        using var harness = t;
        // Done before the handlers are attached, because an init without a login reports success
        // too and would end up in the outcomes.
        client.FinishInit(remembered: null);
        var outcomes = new List<string>();
        void ok() => outcomes.Add("success");
        void failed() => outcomes.Add("failure");
        FBManager.onFBLoginSuccess += ok;
        FBManager.onFBLoginFailure += failed;
        try
        {
            t.Tap("TitleLayout/ProfileChip");
            Assert.Equal("Login", t.Obj("ProfileLayout/LoginBtn/Text").GetComponent<Label>()!.Text);
            t.Tap("ProfileLayout/LoginBtn");
            Assert.Equal(["public_profile"], client.Permissions);
            Assert.True(t.Shown("LoginDlg"));
            Assert.Equal("WXYZ-1234", t.Obj("LoginDlg/dlg/Code").GetComponent<Label>()!.Text);
            Assert.Equal("https://graph.test/device", t.Obj("LoginDlg/dlg/Address").GetComponent<Label>()!.Text);

            t.Tap("LoginDlg/dlg/CancelBtn");
        }
        finally
        {
            FBManager.onFBLoginSuccess -= ok;
            FBManager.onFBLoginFailure -= failed;
        }

        Assert.Equal(1, client.Cancels);
        // One list takes both events, so a stray success or a second failure would break the
        // comparison.
        Assert.Equal(["failure"], outcomes);
        Assert.False(t.Shown("LoginDlg"));
        Assert.Equal("avatars/4", t.Title.mProfileImage!.Texture!.Path);
    }

    [Fact]
    public void A_login_kept_for_the_session_only_is_said_once_and_logout_is_reported_when_done()
    {
        var (t, client, fb) = Start();
        using var harness = t;
        // Set before the init and the login, so that the approved login counts as kept for this
        // run only.
        client.remembersLogin = false;
        client.FinishInit(remembered: null);

        t.Tap("TitleLayout/ProfileChip");
        t.Tap("ProfileLayout/LoginBtn");
        client.Approve("77");
        t.World.RunFor(0.5);
        Assert.False(t.Shown("LoginDlg"));
        Assert.True(t.Shown("TitleLayout/SessionOnlyNotice"));
        // The notice must go by itself: the run covers its full time and half a second more.
        t.World.RunFor(TitleScene.SESSION_NOTICE_SECONDS + 0.5);
        Assert.False(t.Shown("TitleLayout/SessionOnlyNotice"));

        // Logging out: nothing changes until the client has really forgotten the login.
        t.Tap("TitleLayout/ProfileChip");
        Assert.Equal("Logout", t.Obj("ProfileLayout/LoginBtn/Text").GetComponent<Label>()!.Text);
        t.Tap("ProfileLayout/LoginBtn");
        Assert.True(client.LogoutWaiting);
        // The client has been asked to log out but has not finished, so the manager still counts
        // as logged in and the name stays.
        Assert.True(fb.isLoggedIn);
        Assert.NotEqual("Guest", t.NameLabel.Text);
        client.FinishLogout();
        // No step comes between FinishLogout and this check, so the title is updated within the
        // call. The name falls back to "Guest", not to the earlier "Mara", while avatar 4 returns.
        Assert.Equal("Guest", t.NameLabel.Text);
        Assert.Equal("avatars/4", t.Title.mProfileImage!.Texture!.Path);

        // A second login in the same run does not say it again.
        t.Tap("TitleLayout/ProfileChip");
        t.Tap("ProfileLayout/LoginBtn");
        client.Approve("77");
        t.World.Step();
        Assert.False(t.Shown("TitleLayout/SessionOnlyNotice"));
    }

    [Fact]
    public void A_failed_picture_keeps_the_built_in_avatar_on_the_title_and_in_a_seat()
    {
        var (t, client, fb) = Start();
        using var harness = t;
        client.FinishInit(remembered: "77");
        t.World.Step();
        // A null picture with an error text is how the client reports a failed download.
        client.Downloads[Picture275].complete(null, "answered 404");
        t.World.Step(2);
        Assert.Equal("avatars/4", t.Title.mProfileImage!.Texture!.Path);

        var seat = Seat(t.World);
        // The marker value shows whether a failed load writes to the player; it must still be
        // "before" afterwards.
        var player = new Player { mProfileTexture = "before" };
        fb.StartRoutine(fb.loadUserProfilePic(seat, null, "https://graph.test/9/picture?width=300&height=300", player));
        client.Downloads["https://graph.test/9/picture?width=300&height=300"].complete(null, "not an image");
        t.World.Step(2);
        // "fb" starts hidden and "Image" visible, and a failure must leave both as they were, or
        // the seat would show an empty frame.
        Assert.False(seat.Find("fb")!.ActiveSelf);
        Assert.True(seat.Find("Image")!.ActiveSelf);
        Assert.Equal("before", player.mProfileTexture);
        Assert.False(player.mIsFbProfile);

        // An address off the graph host is never even asked for.
        fb.StartRoutine(fb.loadUserProfilePic(seat, null, "https://elsewhere.test/9/picture", player));
        t.World.Step(2);
        // The refusal comes before the download, so the address does not appear among the client's
        // requests at all.
        Assert.DoesNotContain("https://elsewhere.test/9/picture", client.Downloads.Keys);
        Assert.False(seat.Find("fb")!.ActiveSelf);
    }

    [Fact]
    public void A_seat_picture_with_an_empty_address_shows_the_local_players_own_avatar_in_the_fb_frame()
    {
        var (t, _, fb) = Start();
        using var harness = t;
        var seat = Seat(t.World);
        var player = new Player();
        // No step follows, so for an empty address the routine must do its work as it is started,
        // without waiting for a download.
        fb.StartRoutine(fb.loadUserProfilePic(seat, null, string.Empty, player));
        Assert.True(seat.Find("fb")!.ActiveSelf);
        Assert.False(seat.Find("Image")!.ActiveSelf);
        Assert.Equal("avatars/4", seat.Find("fb")!.GetComponent<RawImage>()!.Texture!.Path);
        // The player gets the very texture that the frame shows, so both refer to one object.
        Assert.Same(seat.Find("fb")!.GetComponent<RawImage>()!.Texture, player.mProfileTexture);
    }

    [Fact]
    public void A_second_FBManager_removes_itself_and_the_first_serves_on()
    {
        var (t, _, fb) = Start();
        using var harness = t;
        var second = t.World.CreateObject(FBManager.OBJECT_NAME);
        second.AddComponent<FBManager>();
        // Accepts either sign of removal: the object is marked destroyed, or it is no longer among
        // the roots.
        Assert.True(second.IsDestroyed || t.World.Roots.All(r => r != second));
        Assert.Same(fb, FBManager.myInstance);
    }

    /// <summary>
    /// Scheme, host and port must match the configured address, with letter case in the host
    /// ignored. Another port, a subdomain, a longer name that merely begins with the host, and a
    /// user part before the host are each refused, as are relative and empty addresses.
    /// </summary>
    [Theory]
    [InlineData("https://graph.test/77/picture?width=300&height=300", true)]
    [InlineData("https://GRAPH.test/77/picture", true)]
    [InlineData("http://graph.test/77/picture", false)]
    [InlineData("https://graph.test:8443/77/picture", false)]
    [InlineData("https://cdn.graph.test/77/picture", false)]
    [InlineData("https://graph.test.evil.test/77/picture", false)]
    [InlineData("https://user@graph.test/77/picture", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/77/picture", false)]
    [InlineData("", false)]
    public void Only_https_addresses_of_the_configured_graph_host_are_fetched(string url, bool allowed)
    {
        Assert.Equal(allowed, FBManager.isAllowedPictureAddress(url, "https://graph.test"));
        // Configuring the graph host itself with http does not open the way: the same addresses
        // turned to http are refused even where scheme and host agree.
        Assert.False(FBManager.isAllowedPictureAddress(url.Replace("https:", "http:", StringComparison.Ordinal), "http://graph.test"));
    }

    /// <summary>A seat's picture frame as the table builds it: the avatar "Image" and the hidden "fb".</summary>
    private static SceneObject Seat(World world)
    {
        var pic = world.CreateObject("profilePic");
        pic.CreateChild("Image").AddComponent<Image>();
        var fb = pic.CreateChild("fb");
        fb.AddComponent<RawImage>();
        // Hidden from the start, so a test that finds it active knows the manager switched it on.
        fb.SetActive(false);
        return pic;
    }
}
