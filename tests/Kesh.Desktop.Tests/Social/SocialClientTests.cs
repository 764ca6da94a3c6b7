/*
 * Drives the desktop social login and picture loading through FBManager, with a fresh fake graph
 * service for each test. The login and picture tests build a SocialRig, act on rig.Fb, step the
 * world until an event or log text appears, and then check the state. Initialisation itself raises
 * "success", so a finished login is the second one, and several counts rest on that. Handing the
 * same MemoryTokenStore to a later rig plays a restart of the game. The decoding test needs no rig
 * and calls PictureFetcher directly.
 */
using Kesh.Desktop.Social;
using Kesh.Game;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Tests.Social;

/// <summary>The desktop social client against the fake graph service: the login for devices, the kept login, pictures.</summary>
[Collection(SocialCollection.Name)]
public sealed class SocialClientTests : IAsyncLifetime
{
    /// <summary>
    /// Short limits for the failure cases, so that a slow answer is given up on well within the
    /// fifteen seconds the rig waits. The picture cap is 524,288 bytes.
    /// </summary>
    private static readonly SocialLimits Quick = new()
    {
        AttemptTimeout = TimeSpan.FromMilliseconds(600),
        RequestTimeout = TimeSpan.FromSeconds(2),
        PictureTimeout = TimeSpan.FromSeconds(1),
        RetryDelay = TimeSpan.FromMilliseconds(50),
        MaxPictureBytes = 512 * 1024,
    };

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs; xUnit makes a new
    /// instance of the class for each test, so flags set on the service do not carry over.
    /// </summary>
    private FakeGraphService _graph = null!;

    public async Task InitializeAsync() => _graph = await FakeGraphService.StartAsync();

    public async Task DisposeAsync() => await _graph.DisposeAsync();

    [Fact]
    public async Task A_login_approved_on_the_service_is_kept_shows_name_and_picture_survives_a_restart_and_logout_forgets_it()
    {
        // Outlives the rigs below: it is the only thing passed from one "run" to the next besides
        // the service.
        var keyring = new MemoryTokenStore();
        using (var rig = new SocialRig(_graph, keyring))
        {
            await rig.ReadyAsync();
            Assert.False(rig.Fb.isLoggedIn);
            rig.Fb.onFBBtnTap();
            await rig.StepUntilAsync(() => rig.Events.Exists(e => e.StartsWith("code", StringComparison.Ordinal)), "shown a code");
            Assert.Contains($"code {FakeGraphService.UserCode} at {_graph.BaseUrl}/device", rig.Events);
            // The first event is the success of initialisation, so it is skipped; another one here
            // would mean a login before anyone approved it.
            Assert.DoesNotContain("success", rig.Events.Skip(1));

            _graph.Approve();
            // One success from initialisation and one from the login make two.
            await rig.StepUntilAsync(() => rig.Events.Count(e => e == "success") == 2, "logged in");
            Assert.True(rig.Fb.isLoggedIn);
            Assert.True(rig.Fb.remembersLogin);
            Assert.Equal(1, keyring.Writes);
            // Contains rather than Equal, so the stored text may hold more than the token.
            Assert.Contains(_graph.AccessToken, keyring.Value, StringComparison.Ordinal);

            rig.Fb.fetchPlayerName();
            var picture = rig.Picture();
            rig.Fb.StartRoutine(rig.Fb.loadUserProfilePicEx(picture.SceneObject, rig.Fb.profilePictureUrl(275)));
            // The name and the picture arrive independently, so both are awaited. The rig's Upload
            // names its textures "social/picture-N", which tells a fetched picture from the
            // built-in avatar.
            await rig.StepUntilAsync(() => rig.Events.Contains("name Ada") && picture.Texture!.Path.StartsWith("social/", StringComparison.Ordinal),
                "shown the name and picture");
            Assert.Equal((64, 64), (picture.Texture!.Width, picture.Texture.Height));
            // The size passed in becomes both width and height, and the exact match also shows
            // that the address carries no token.
            Assert.Equal($"{_graph.BaseUrl}/{FakeGraphService.UserId}/picture?width=275&height=275", rig.Fb.profilePictureUrl(275));
            Assert.DoesNotContain(_graph.AccessToken, rig.Log.Text, StringComparison.Ordinal);
        }

        using (var again = new SocialRig(_graph, keyring))
        {
            await again.ReadyAsync();
            Assert.True(again.Fb.isLoggedIn);
            Assert.Equal(FakeGraphService.UserId, again.Client.userId);
            // Still one code from the first rig, so this login came from the store and not from a
            // new round with the service.
            Assert.Equal(1, _graph.CodesIssued);

            again.Fb.onFBBtnTap();
            await again.StepUntilAsync(() => again.Events.Contains("logout"), "logged out");
            Assert.False(again.Fb.isLoggedIn);
            Assert.Null(keyring.Value);
        }

        // After the logout emptied the store, a further restart must start logged out.
        using var third = new SocialRig(_graph, keyring);
        await third.ReadyAsync();
        Assert.False(third.Fb.isLoggedIn);
    }

    [Fact]
    public async Task Without_a_keyring_the_login_lasts_for_the_session_only()
    {
        using (var rig = new SocialRig(_graph, store: null))
        {
            await rig.ReadyAsync();
            // Approved before the tap, so the login can finish without a pause for the user.
            _graph.Approve();
            rig.Fb.onFBBtnTap();
            await rig.StepUntilAsync(() => rig.Events.Count(e => e == "success") == 2, "logged in");
            Assert.True(rig.Fb.isLoggedIn);
            Assert.False(rig.Fb.remembersLogin);
        }

        // Nothing was stored, so the new rig has no login to restore although the service has
        // approved one.
        using var again = new SocialRig(_graph, store: null);
        await again.ReadyAsync();
        Assert.False(again.Fb.isLoggedIn);
    }

    public static TheoryData<string> LoginFailures => ["refused", "expired", "slow"];

    [Theory]
    [MemberData(nameof(LoginFailures))]
    public async Task A_login_that_fails_reports_failure_and_keeps_nothing(string how)
    {
        // Each case switches on one fault and leaves the other two off.
        _graph.RefuseLogin = how == "refused";
        _graph.ExpireCode = how == "expired";
        _graph.SlowLogin = how == "slow";
        // Approval is given up front, so a missing approval cannot be what makes the login fail.
        _graph.Approve();
        var keyring = new MemoryTokenStore();
        using var rig = new SocialRig(_graph, keyring, Quick);
        await rig.ReadyAsync();
        rig.Fb.onFBBtnTap();
        await rig.StepUntilAsync(() => rig.Events.Contains("failure"), "failed");

        // The one success is that of initialisation; the failed login must not add a second.
        Assert.Equal(1, rig.Events.Count(e => e == "success"));
        Assert.False(rig.Fb.isLoggedIn);
        Assert.Equal(0, keyring.Writes);
        Assert.DoesNotContain(_graph.AccessToken, rig.Log.Text, StringComparison.Ordinal);
        Assert.Contains("social login failed", rig.Log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_login_cancelled_while_waiting_for_approval_reports_failure()
    {
        using var rig = new SocialRig(_graph, new MemoryTokenStore());
        await rig.ReadyAsync();
        rig.Fb.onFBBtnTap();
        await rig.StepUntilAsync(() => rig.Events.Exists(e => e.StartsWith("code", StringComparison.Ordinal)), "shown a code");
        // The service was never told to approve, so the login is still pending when it is
        // cancelled.
        rig.Fb.cancelLogin();
        await rig.StepUntilAsync(() => rig.Events.Contains("failure"), "reported the cancel");
        Assert.Contains("social login failed: cancelled", rig.Log.Text, StringComparison.Ordinal);
        Assert.False(rig.Fb.isLoggedIn);
    }

    /// <summary>
    /// Pairs the fault to switch on with the words the log must give as the reason, so a picture
    /// refused on other grounds fails the test.
    /// </summary>
    public static TheoryData<string, string> PictureFailures => new()
    {
        { "404", "answered 404" },
        { "huge", "larger than the size cap" },
        { "not an image", "not an image" },
        { "redirect to http", "a redirect away from https" },
        { "slow", "timed out" },
    };

    [Theory]
    [MemberData(nameof(PictureFailures))]
    public async Task A_picture_that_cannot_be_had_leaves_the_built_in_avatar_and_hides_the_fb_frame(string how, string reason)
    {
        _graph.Picture404 = how == "404";
        _graph.HugePicture = how == "huge";
        _graph.NotAnImage = how == "not an image";
        _graph.RedirectToHttp = how == "redirect to http";
        _graph.SlowPicture = how == "slow";
        _graph.Approve();
        var keyring = new MemoryTokenStore();
        using var rig = new SocialRig(_graph, keyring, Quick);
        await rig.ReadyAsync();
        rig.Fb.onFBBtnTap();
        await rig.StepUntilAsync(() => rig.Fb.isLoggedIn, "logged in");

        var picture = rig.Picture();
        var seat = rig.Seat();
        var player = new Player();
        // Two ways of showing a picture are tried against the same fault: the first on a plain raw
        // image, the second on a seat frame with a player record.
        rig.Fb.StartRoutine(rig.Fb.loadUserProfilePicEx(picture.SceneObject, rig.Fb.profilePictureUrl(275)));
        rig.Fb.StartRoutine(rig.Fb.loadUserProfilePic(seat, null, rig.Fb.profilePictureUrl(300), player));
        // Splitting gives one piece more than the text has matches, so three pieces mean "not
        // shown" was logged twice, once for each picture. Waiting for both matters because the
        // checks below look at both.
        await rig.StepUntilAsync(() => rig.Log.Text.Split("not shown").Length == 3, "given up on both pictures");

        // The path that rig.Picture() set at the start, so the old texture was left in place.
        Assert.Equal("avatars/1", picture.Texture!.Path);
        Assert.False(seat.Find("fb")!.ActiveSelf);
        Assert.True(seat.Find("Image")!.ActiveSelf);
        Assert.Null(player.mProfileTexture);
        Assert.Contains(reason, rig.Log.Text, StringComparison.Ordinal);
        Assert.Equal(0, _graph.PicturesServed);
        // The one write is the login's; a failed picture neither stores the login again nor ends
        // it.
        Assert.Equal(1, keyring.Writes);
        Assert.DoesNotContain(_graph.AccessToken, rig.Log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_seat_picture_from_the_graph_host_fills_the_fb_frame_and_the_player_record()
    {
        _graph.Approve();
        using var rig = new SocialRig(_graph, new MemoryTokenStore());
        await rig.ReadyAsync();
        rig.Fb.onFBBtnTap();
        await rig.StepUntilAsync(() => rig.Fb.isLoggedIn, "logged in");
        var seat = rig.Seat();
        var player = new Player();
        rig.Fb.StartRoutine(rig.Fb.loadUserProfilePic(seat, null, rig.Fb.profilePictureUrl(300), player));
        await rig.StepUntilAsync(() => seat.Find("fb")!.ActiveSelf, "shown the picture");
        Assert.False(seat.Find("Image")!.ActiveSelf);
        // Same object, not merely an equal one: the seat and the player record share the texture.
        Assert.Same(seat.Find("fb")!.GetComponent<RawImage>()!.Texture, player.mProfileTexture);
        Assert.True(player.mIsFbProfile);
    }

    /// <summary>
    /// The picture is 64 by 64, so a limit of 64 must accept it and 32 must refuse it: the limit is
    /// inclusive.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(32, false)]
    public void Decoding_refuses_pictures_with_too_many_pixels_and_bytes_that_are_not_a_picture(int maxSide, bool decodes)
    {
        var png = FakeGraphService.SolidPng(64, 64, FakeGraphService.PictureColour);
        var result = PictureFetcher.Decode(png, maxSide);
        Assert.Equal(decodes, result.Rgba is not null);
        if (decodes)
        {
            // The first four bytes are the top-left pixel in red, green, blue, alpha order, fully
            // opaque.
            Assert.Equal([20, 210, 170, 255], result.Rgba![..4]);
        }

        Assert.Null(PictureFetcher.Decode("<html></html>"u8.ToArray(), 2048).Rgba);
        // A PNG's signature and header chunk take 33 bytes, so these 40 still state the size but
        // break off before the pixels. The limit of 2048 rules out size as the reason for refusal.
        Assert.Null(PictureFetcher.Decode(png[..40], 2048).Rgba);
    }
}

/// <summary>
/// FBManager keeps its instance and its events in statics, which two rigs at once would overwrite
/// and hear from each other; tests in this collection therefore run without others beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SocialCollection
{
    public const string Name = "Social login statics";
}
