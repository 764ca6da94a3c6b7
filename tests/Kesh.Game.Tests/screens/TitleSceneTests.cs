/*
 * Walks the title scene from its first screen to a loaded table, a refusal or a quit, and checks
 * the static mode values that the table scenes start from. TitleHarness supplies the world, the
 * taps and the list of loaded tables; scripts of object paths go through its Run method. Most
 * tests use a returning player's store, because a first start opens the profile editor and the
 * first play adds a welcome dialog. Mode values live in static Constants and are reset by the
 * harness, so a test plants its own only after the harness exists, or through its before hook.
 */
using Kesh.Platform.Audio;
using Kesh.Platform.Storage;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.screens;

/// <summary>
/// Shares a collection with the other tests that replace static game state, so xUnit does not run
/// them at the same time.
/// </summary>
[Collection("GameStatics")]
public class TitleSceneTests
{
    private const string Play = "TitleLayout/PlayBtn";
    private const string Offline = "TitleLayout/PlayChoices/OfflineBtn";
    private const string OfflinePlay = "OfflineSetupDlg/dlg/PlayBtn";
    private const string Online = "TitleLayout/PlayChoices/OnlineBtn";
    private const string Friends = "TitleLayout/PlayChoices/FriendsBtn";
    private const string Seats2 = "SelectPlayersDlg/dlg/Seats2";
    private const string Seats3 = "SelectPlayersDlg/dlg/Seats3";
    private const string Seats4 = "SelectPlayersDlg/dlg/Seats4";
    private const string ConfirmSeats = "SelectPlayersDlg/dlg/ConfirmBtn";
    private const string Create = "PrivateRoomDlg/dlg/CreateBtn";
    private const string JoinWithCode = "PrivateRoomDlg/dlg/JoinBtn";
    private const string CodeField = "PrivateRoomJoinDlg/dlg/CodeField";
    private const string JoinRoom = "PrivateRoomJoinDlg/dlg/JoinBtn";

    /// <summary>
    /// Names the outer dialog objects rather than their inner dlg panels, so a dialog counts as
    /// closed only when the whole of it is inactive.
    /// </summary>
    private static readonly string[] Dialogs =
        ["ProfileDlg", "SelectPlayersDlg", "PrivateRoomDlg", "PrivateRoomJoinDlg", "NoInternetDlg", "QuitDlg"];

    // Path, steps after the title screen is up, then the mode it must leave and the table it must load.
    public static TheoryData<string, string[], int, bool, bool, bool, bool, string, string> Paths => new()
    {
        { "offline", [Play, Offline, OfflinePlay], 4, true, false, false, false, "unchanged", "GameScene" },
        { "offline, two seats", [Play, Offline, "OfflineSetupDlg/dlg/Seats2", OfflinePlay], 2, true, false, false, false, "unchanged", "GameScene_2P" },
        { "offline, three seats", [Play, Offline, "OfflineSetupDlg/dlg/Seats3", OfflinePlay], 3, true, false, false, false, "unchanged", "GameScene" },
        { "online, two seats", [Play, Online, Seats2, ConfirmSeats], 2, false, false, false, false, "unchanged", "GameScene_2P" },
        { "online, three seats", [Play, Online, Seats3, ConfirmSeats], 3, false, false, false, false, "unchanged", "GameScene" },
        { "online, four seats", [Play, Online, Seats4, ConfirmSeats], 4, false, false, false, false, "unchanged", "GameScene" },
        { "online, seat count untouched", [Play, Online, ConfirmSeats], 4, false, false, false, false, "unchanged", "GameScene" },
        { "create, two seats", [Play, Friends, Create, Seats2, ConfirmSeats], 2, false, true, true, false, "unchanged", "GameScene_2P" },
        { "create, three seats", [Play, Friends, Create, Seats3, ConfirmSeats], 3, false, true, true, false, "unchanged", "GameScene" },
        { "create, four seats", [Play, Friends, Create, Seats4, ConfirmSeats], 4, false, true, true, false, "unchanged", "GameScene" },
        { "join a two-seat room", [Play, Friends, JoinWithCode, $"fill:{CodeField}=0742207422", JoinRoom], 2, false, true, false, true, "0742207422", "GameScene_2P" },
        { "join a three-seat room", [Play, Friends, JoinWithCode, $"fill:{CodeField}=5999359993", JoinRoom], 3, false, true, false, true, "5999359993", "GameScene" },
        { "join a four-seat room", [Play, Friends, JoinWithCode, $"fill:{CodeField}=0000000004", JoinRoom], 4, false, true, false, true, "0000000004", "GameScene" },
        { "an eleventh typed digit is refused", [Play, Friends, JoinWithCode, $"fill:{CodeField}=07423074239", JoinRoom], 3, false, true, false, true, "0742307423", "GameScene" },
        // Backing out of a create leaves its flag set; the offline path clears it and plays offline.
        { "create abandoned, then offline", [Play, Friends, Create, "back", Play, Offline, OfflinePlay], 4, true, false, false, false, "unchanged", "GameScene" },
        { "join abandoned, then online", [Play, Friends, JoinWithCode, "back", Play, Online, Seats3, ConfirmSeats], 3, false, false, false, false, "unchanged", "GameScene" },
    };

    /// <summary>
    /// The last digit of a room code is its seat count: 0742207422 gives two seats. In the row with
    /// eleven digits the final 9 is cut off, leaving 0742307423 and three seats; had it been kept,
    /// the code would not end in a valid count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void EachPathSetsTheModeAndLoadsItsTable(string path, string[] steps, int seats, bool local, bool friends, bool create,
        bool join, string code, string scene)
    {
        // The harness must come first, as its constructor resets Constants and loads the title,
        // which would wipe the leftovers set below.
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        // Leftovers of an earlier visit: every path must set what it relies on.
        NUM_OF_PLAYERS = 3;
        // Paths other than a join must clear this flag. The code "unchanged" shows in the same way
        // whether a path wrote a room code that it had no business with.
        JOIN_PVT_ROOM = true;
        PRIVATE_ROOM_CODE = "unchanged";

        t.Run(steps);
        t.World.Step();

        // Compares the whole sequence, so a table loaded twice fails as well as a wrong one.
        Assert.True(t.Tables.SequenceEqual([scene]), $"{path}: loaded [{string.Join(", ", t.Tables)}]");
        Assert.Equal((seats, local, friends, create, join, code),
            (NUM_OF_PLAYERS, PLAY_LOCAL, PLAY_WITH_FRIENDS, CREATE_PVT_ROOM, JOIN_PVT_ROOM, PRIVATE_ROOM_CODE));
    }

    /// <summary>
    /// Three rows have ten digits but end in 1, 0 or 5, outside the seat counts 2 to 4. The others
    /// hold fewer than ten ASCII digits, some with letters, spaces, markup or digits of other
    /// scripts mixed in.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0742")]
    [InlineData("0742307421")]
    [InlineData("0742307420")]
    [InlineData("0742307425")]
    [InlineData("0742a")]
    [InlineData(" 0742")]
    [InlineData("0742 ")]
    [InlineData("07 42")]
    [InlineData("abcd2")]
    [InlineData("ABCD3")]
    [InlineData("<b>2")]
    [InlineData("０７４２２")]
    [InlineData("٠٧٤٢٢")]
    public void AMalformedRoomCodeStartsNoJoin(string typed)
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        // Starts from null so that any write of a refused code is seen.
        PRIVATE_ROOM_CODE = null;
        t.Run([Play, Friends, JoinWithCode, $"fill:{CodeField}={typed}", JoinRoom]);
        t.World.RunFor(1);

        Assert.Empty(t.Tables);
        // The dialog stays open for another try and the seat count keeps its default of 4.
        Assert.True(t.Shown("PrivateRoomJoinDlg/dlg"));
        Assert.Null(PRIVATE_ROOM_CODE);
        Assert.Equal(4, NUM_OF_PLAYERS);
        // The join flag is raised on the way to a join and does not wait for an accepted code, so
        // it is true here although nothing was loaded.
        Assert.True(JOIN_PVT_ROOM);
        Assert.False(CREATE_PVT_ROOM);
    }

    [Fact]
    public void ASixCharacterCodeHandedToTheJoinDoesNothing()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        // The field stops at five; the join itself must not trust that.
        var label = t.Title.mRoomCodeField!.TextLabel!;
        // Writes to the label directly, which goes round the field's own filter. The text ends in
        // a valid seat digit, so its length is what the join has to refuse.
        label.Text = "074222";
        t.Title.onJoinPrivateRoom(label);
        // Gives a scene load that was asked for a frame to happen before the list is checked.
        t.World.Step();
        Assert.Empty(t.Tables);
        Assert.Null(PRIVATE_ROOM_CODE);
    }

    [Theory]
    [InlineData(Online)]
    [InlineData(Friends)]
    public void WithoutANetworkTheOnlinePathsShowTheNoticeAndChangeNothing(string control)
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer(), online: false);
        // Reachability is fixed when the harness is built, so the check happens at the tap on the
        // choice and not on the way to it.
        t.Run([Play, control]);

        Assert.True(t.Shown("NoInternetDlg/dlg"));
        Assert.False(t.Shown("SelectPlayersDlg"));
        Assert.False(t.Shown("PrivateRoomDlg"));
        // These are the values after a reset: a refused path may not leave a half-set mode for the
        // next one.
        Assert.Equal((4, false, false, false, false), (NUM_OF_PLAYERS, PLAY_LOCAL, PLAY_WITH_FRIENDS, CREATE_PVT_ROOM, JOIN_PVT_ROOM));

        // Closing the notice leaves the play choices open, so the offline choice can be tapped
        // next without pressing play again.
        t.Tap("NoInternetDlg/dlg/OkBtn");
        Assert.False(t.Shown("NoInternetDlg"));
        Assert.False(t.Title.mIsShowingDlg);
        // Offline play needs no network.
        t.Tap(Offline);
        t.Tap(OfflinePlay);
        t.World.Step();
        Assert.Equal(["GameScene"], t.Tables);
    }

    [Fact]
    public void FirstStartOpensTheEditorThenTheFirstPlayOpensTheWelcomeDialogOnce()
    {
        // Both harnesses share this store. It carries the profile and the launch flag from the
        // first run to the later one.
        var store = new MemoryKeyValueStore();
        // The before hook runs after the harness resets Constants and just before the title loads,
        // so only the title scene itself can clear these values. The inner block ends this run
        // before the later one starts, because disposing swaps the static preference store for an
        // empty one.
        using (var first = new TitleHarness(store, before: static _ =>
               {
                   CREATE_PVT_ROOM = true;
                   PLAY_LOCAL = true;
                   PLAY_WITH_FRIENDS = true;
                   mNames = ["A", "B", "C", "D"];
               }))
        {
            // Whatever an earlier table left, the screen starts from no mode and the computer names.
            Assert.Equal((false, false, false), (CREATE_PVT_ROOM, PLAY_LOCAL, PLAY_WITH_FRIENDS));
            Assert.Equal(["Zazar", "Vare", "Rerivor", "Zoduraz"], mNames);
            Assert.Equal("Version 2.3.4", first.Title.Version!.Text);

            Assert.True(first.Shown("ProfileLayout"));
            Assert.False(first.Shown("TitleLayout"));
            Assert.True(first.Title.isShowingProfile);
            Assert.True(PreferenceManager.isProfileSet);
            Assert.Equal("GUEST", first.Editor.mNameField!.Text);
            // The picture is only known to be one of 1 to 12, so the number is read back once and
            // the images are compared with it.
            var avatar = PreferenceManager.profileID;
            Assert.InRange(avatar, 1, 12);
            Assert.True(PreferenceManager.isProfilePicChanged);
            Assert.Equal($"avatars/{avatar}", first.Editor.mProfileImage!.Texture!.Path);

            first.Tap("ProfileLayout/ContinueBtn");
            Assert.True(first.Shown("TitleLayout"));
            Assert.False(first.Shown("ProfileLayout"));
            Assert.False(first.Title.isShowingProfile);
            Assert.Equal("GUEST", first.NameLabel.Text);
            Assert.Equal($"avatars/{avatar}", first.Title.mProfileImage!.Texture!.Path);

            first.Tap(Play);
            Assert.True(first.Shown("ProfileDlg/dlg"));
            // The flag falls as soon as the dialog is shown and does not wait for a colour to be
            // picked.
            Assert.False(PreferenceManager.isFirstLaunch);
            Assert.False(first.Shown("TitleLayout/PlayChoices"));
            // Picking a colour closes the dialog and carries on to the play choices, so the player
            // need not press play twice.
            first.Tap("ProfileDlg/dlg/Token_blue");
            Assert.False(first.Shown("ProfileDlg"));
            Assert.Equal("blue", PreferenceManager.playerAvatar);
            Assert.True(first.Title.mIsShowingDlg);
            Assert.True(first.Shown(Offline));

            // The second play of the same run goes straight to the choices.
            first.Back();
            first.Tap(Play);
            Assert.False(first.Shown("ProfileDlg"));
            Assert.True(first.Shown(Offline));
        }

        // A new world on the same store: the title must now open directly, with the saved name and
        // picture.
        using var later = new TitleHarness(store);
        Assert.True(later.Shown("TitleLayout"));
        Assert.False(later.Shown("ProfileLayout"));
        Assert.False(later.Title.isShowingProfile);
        Assert.Equal("GUEST", later.NameLabel.Text);
        Assert.Equal($"avatars/{PreferenceManager.profileID}", later.Title.mProfileImage!.Texture!.Path);
        later.Tap(Play);
        Assert.False(later.Shown("ProfileDlg"));
        Assert.True(later.Shown(Offline));
    }

    [Fact]
    public void TheFirstLaunchColourCanBeSkippedAndLeavesThePictureUnringed()
    {
        using var t = new TitleHarness();
        t.Tap("ProfileLayout/ContinueBtn");
        t.Tap(Play);
        Assert.True(t.Shown("ProfileDlg/dlg"));
        // Read while the dialog is open, so the comparison covers exactly what skipping does.
        var avatarBefore = PreferenceManager.playerAvatar;

        t.Tap("ProfileDlg/dlg/SkipBtn");
        Assert.False(t.Shown("ProfileDlg"));
        Assert.True(t.Shown(Offline));
        Assert.Equal(avatarBefore, PreferenceManager.playerAvatar);
        // Without a pick there is no lucky colour, and null is how that is reported.
        Assert.Null(GameScenes.luckyColour());
    }

    // Each state the back key can meet with something open: one press leaves the bare title layout
    // without quitting, and the next press quits.
    public static TheoryData<string, string[]> OpenStates => new()
    {
        { "play choices", [Play] },
        { "seat count", [Play, Online] },
        { "seat count for a new room", [Play, Friends, Create] },
        { "friends", [Play, Friends] },
        { "friends and room code", [Play, Friends, JoinWithCode] },
        { "quit dialog", ["TitleLayout/QuitBtn"] },
        { "profile editor", ["TitleLayout/ProfileChip"] },
    };

    /// <summary>
    /// Some states have several layers open, such as the play choices beneath the friends and room
    /// code dialogs. A single press must close them all, since the next one quits.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenStates))]
    public void BackClosesWhatIsOpenAndOnlyThenQuits(string state, string[] steps)
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        t.Run(steps);

        t.Back();
        Assert.False(t.World.QuitRequested, state);
        // Checked in the same step as the press, whereas the other dialogs get half a second for
        // their closing tweens.
        Assert.False(t.Shown("SelectPlayersDlg"), "the seat-count dialog goes at once");
        t.World.RunFor(0.5);
        foreach (var dialog in Dialogs)
        {
            Assert.False(t.Shown(dialog), $"{state}: {dialog} still open");
        }

        Assert.True(t.Shown(Play));
        Assert.False(t.Shown("TitleLayout/PlayChoices"));
        Assert.False(t.Shown("ProfileLayout"));
        Assert.Empty(t.Tables);

        t.Back();
        // With nothing left open, the second press is the one that quits.
        Assert.True(t.World.QuitRequested, state);
    }

    [Fact]
    public void BackOnTheBareTitleQuitsAtOnce()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        t.Back();
        Assert.True(t.World.QuitRequested);
    }

    /// <summary>
    /// No Enter is pressed, so leaving the editor with the back key must itself store the typed
    /// name. It also must not quit, although the editor is the first thing this player sees.
    /// </summary>
    [Fact]
    public void BackInTheFirstStartsEditorKeepsWhatWasTypedAndShowsTheTitle()
    {
        using var t = new TitleHarness();
        t.Tap("ProfileLayout/NameField");
        t.World.Input.TypeText("Kit");
        t.World.Step();

        t.Back();
        Assert.False(t.World.QuitRequested);
        Assert.True(t.Shown("TitleLayout"));
        Assert.False(t.Shown("ProfileLayout"));
        Assert.Equal("Kit", t.NameLabel.Text);
        Assert.Equal("Kit", PreferenceManager.playerName);
    }

    /// <summary>
    /// No is answered first and Yes second in one world, so the quit flag must survive an opened
    /// and dismissed dialog unset.
    /// </summary>
    [Fact]
    public void TheQuitDialogQuitsOnlyOnYes()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        t.Tap("TitleLayout/QuitBtn");
        t.Tap("QuitDlg/dlg/NoBtn");
        Assert.False(t.Shown("QuitDlg"));
        Assert.False(t.World.QuitRequested);

        t.Tap("TitleLayout/QuitBtn");
        t.Tap("QuitDlg/dlg/YesBtn");
        Assert.True(t.World.QuitRequested);
    }

    [Fact]
    public void ADialogReopenedWhileClosingStaysOpen()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        t.Run([Play, Friends]);
        // Calls the title's methods directly, because a tap through the harness would wait out the
        // closing tween that has to be interrupted here.
        t.Title.hideCreateRoomDlg();
        t.World.RunFor(0.1);
        t.Title.onPlayWithFriends();
        // A full second lets the interrupted closing tween run past its end. If it were still
        // alive it would hide the reopened dialog or leave it shrunken, which the scale check to
        // three decimals would catch.
        t.World.RunFor(1);
        Assert.True(t.Shown("PrivateRoomDlg/dlg"));
        Assert.Equal(1f, t.Obj("PrivateRoomDlg/dlg").Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheMusicStartsWithTheScreenAndFollowsItsSwitch()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        var music = SoundManagerBuilder.MUSIC_PLAYER;
        // Exactly one play of the clip is expected, so music started twice fails here.
        Assert.Equal(["music/0"], t.Audio.PlaysOn(music).Select(static e => e.ClipPath));

        t.Tap("TitleLayout/SoundToggles/BgToggle");
        Assert.False(PreferenceManager.isBgSoundEnabled);
        Assert.Equal(AudioEventKind.Stop, t.Audio.Events.Last(e => e.PlayerName == music).Kind);

        t.Tap("TitleLayout/SoundToggles/BgToggle");
        // The recorder keeps earlier events, so two plays mean the start and the restart after the
        // switch.
        Assert.Equal(2, t.Audio.PlaysOn(music).Count());

        // A control's tap clicks.
        var clicks = t.Audio.PlaysOn(SoundManagerBuilder.MAIN_PLAYER).Count(static e => e.ClipPath == "sfx/0");
        t.Tap(Play);
        Assert.Equal(clicks + 1, t.Audio.PlaysOn(SoundManagerBuilder.MAIN_PLAYER).Count(static e => e.ClipPath == "sfx/0"));
    }

    [Fact]
    public void WithTheMusicSwitchedOffTheScreenStartsSilent()
    {
        var store = TitleHarness.ReturningPlayer();
        // Goes to the store that ReturningPlayer has just made current, and must come before the
        // harness, because the music is decided when the title loads.
        PreferenceManager.isBgSoundEnabled = false;
        using var t = new TitleHarness(store);
        Assert.Empty(t.Audio.PlaysOn(SoundManagerBuilder.MUSIC_PLAYER));
    }
}
