/*
 * Exercises the profile editor through the title: typing a name, picking an avatar from the
 * scrolling strip, and signing in to a social service. Input goes through TitleHarness, and the
 * results are read from PreferenceManager, from the editor's own controls and from the title's
 * name label and picture. Two stored flags, isProfileNameChanged and isProfilePicChanged, record
 * that the player chose for themselves, and they decide whether a social name or picture may
 * replace the local one. FakeSocial stands in for the service and records what it is asked for.
 */
using System.Collections;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.screens;

[Collection("GameStatics")]
public class ProfileEditorTests
{
    private const string NameField = "ProfileLayout/NameField";

    private static readonly string Long = new('x', 40);
    /// <summary>
    /// One family emoji is four people joined by three zero-width joiners, 11 UTF-16 units that
    /// read as one character. Twenty are cut to sixteen whole ones, so the name limit must count
    /// characters as seen: 16 of them are already 176 units.
    /// </summary>
    private static readonly string Emoji20 = string.Concat(Enumerable.Repeat("👩‍👩‍👧‍👦", 20));
    private static readonly string Emoji16 = string.Concat(Enumerable.Repeat("👩‍👩‍👧‍👦", 16));

    // What the player typed, and the name that must be kept (null: nothing kept, the old name stays).
    public static TheoryData<string, string?> Names => new()
    {
        { "Ana", "Ana" },
        { "  Zoë    Kim ", "Zoë Kim" },
        { "", null },
        { "     ", null },
        { "\u3000\u00a0", null },
        { "<b>Boss</b>", "<b>Boss</b>" },
        { "<#ff0000>Red", "<#ff0000>Red" },
        { "<align=right>R", "<align=right>R" },
        { "שלום עולם", "שלום עולם" },
        { "مرحبا", "مرحبا" },
        { "e\u0301le\u0300ve", "e\u0301le\u0300ve" },
        { "👩‍👩‍👧‍👦 and 🇫🇷", "👩‍👩‍👧‍👦 and 🇫🇷" },
        { "Tab\tand\nline\u0007", "Tabandline" },
        { "\u202Eevil\u202C", "evil" },
        // The room server's nickname rule, applied as the player types.
        { "Zer\u200Bo\u2060\uFEFF", "Zero" },
        { "\u3164", null },
        { "\u2800\u2800\u2800", null },
        { "Z" + new string('\u0301', 20), "Z\u0301\u0301\u0301" },
        { Long, new string('x', ProfileSelector.NAME_LIMIT) },
        { Emoji20, Emoji16 },
        { "fifteen letters 1234", "fifteen letters" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ATypedNameIsKeptAsMeantAndShownAsPlainText(string typed, string? kept)
    {
        using var t = new TitleHarness();
        t.Type(NameField, typed);

        // A new player is called GUEST, so that name has to survive input that comes to nothing,
        // such as spaces or invisible characters. In the last row a cut after sixteen characters
        // would end in a space, which is trimmed to leave fifteen.
        var expected = kept ?? "GUEST";
        Assert.Equal(expected, PreferenceManager.playerName);
        Assert.Equal(kept is not null, PreferenceManager.isProfileNameChanged);
        // The field itself is rewritten to the kept name, so the player sees the trimmed or
        // restored text.
        Assert.Equal(expected, t.Editor.mNameField!.Text);

        t.Tap("ProfileLayout/ContinueBtn");
        Assert.Equal(expected, t.NameLabel.Text);
        Assert.False(t.NameLabel.RichText);
        // Drawn as it reads: one run holding every character, no mark-up taken out.
        Assert.Equal(expected, string.Concat(t.NameLabel.Runs.Select(static r => r.Text)));
        // A bold run would mean that the typed <b> had been read as mark-up.
        Assert.All(t.NameLabel.Runs, static r => Assert.False(r.Bold));
    }

    [Fact]
    public void ClearingTheNameRestoresTheLastOneAndKeepsItsFlag()
    {
        using var t = new TitleHarness();
        t.Type(NameField, "Lin");
        // Typing Lin set the flag; it is cleared by hand so that the check below shows that
        // restoring a name does not set it again.
        PreferenceManager.isProfileNameChanged = false;
        t.Type(NameField, "");
        Assert.Equal("Lin", t.Editor.mNameField!.Text);
        Assert.Equal("Lin", PreferenceManager.playerName);
        Assert.False(PreferenceManager.isProfileNameChanged);
    }

    [Fact]
    public void TheTwelfthAvatarIsReachedByTheArrowsAndPickedByATap()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer(avatar: 3));
        t.Tap("TitleLayout/ProfileChip");
        var scroller = t.Editor.mScroller!;
        Assert.Equal(0f, scroller.HorizontalNormalizedPosition, 3);

        // Scrolled out of sight (though still on the canvas), an avatar takes no tap.
        t.Tap("ProfileLayout/Avatars/Content/Avatar8");
        Assert.Equal(3, PreferenceManager.profileID);

        // One tap of the arrow need not cross the strip, so up to four are made, each with three
        // seconds for the fling to settle. The loop stops just short of 1 to allow for rounding.
        for (var i = 0; i < 4 && scroller.HorizontalNormalizedPosition < 0.999f; i++)
        {
            t.Tap("ProfileLayout/ArrowRight");
            t.World.RunFor(3);
        }

        Assert.Equal(1f, scroller.HorizontalNormalizedPosition, 3);
        t.Tap("ProfileLayout/Avatars/Content/Avatar12");
        Assert.Equal(12, PreferenceManager.profileID);
        Assert.True(PreferenceManager.isProfilePicChanged);
        Assert.Equal("avatars/12", t.Editor.mProfileImage!.Texture!.Path);
        var marks = t.Editor.mAllProfiles.Select(static m => m.SceneObject.ActiveSelf).ToArray();
        // Marks count from 0, so avatar 12 is index 11. LastIndexOf finds the last one lit, and
        // the next check proves it is the only one.
        Assert.Equal(11, Array.LastIndexOf(marks, true));
        Assert.Single(marks, static on => on);

        // Back to the strip's start, and the editor reopened: the stored avatar, not a new random one.
        for (var i = 0; i < 4 && scroller.HorizontalNormalizedPosition > 0.001f; i++)
        {
            t.Tap("ProfileLayout/ArrowLeft");
            t.World.RunFor(3);
        }

        Assert.Equal(0f, scroller.HorizontalNormalizedPosition, 3);
        t.Tap("ProfileLayout/ContinueBtn");
        Assert.Equal("avatars/12", t.Title.mProfileImage!.Texture!.Path);
        t.Tap("TitleLayout/ProfileChip");
        Assert.Equal(12, PreferenceManager.profileID);
        Assert.True(t.Editor.mAllProfiles[11].SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheArrowsFlingFromJustInsideTheEnds()
    {
        using var t = new TitleHarness();
        var scroller = t.Editor.mScroller!;

        // At the very end the handler first moves a tenth inwards, from 0 to 0.1 or from 1 to 0.9,
        // and then sets a speed of 900 in the matching direction.
        scroller.HorizontalNormalizedPosition = 0f;
        t.Editor.onScrollLeft();
        Assert.Equal(0.1f, scroller.HorizontalNormalizedPosition, 3);
        Assert.Equal(new System.Numerics.Vector2(-900, 0), scroller.Velocity);

        scroller.HorizontalNormalizedPosition = 1f;
        t.Editor.onScrollRight();
        Assert.Equal(0.9f, scroller.HorizontalNormalizedPosition, 3);
        Assert.Equal(new System.Numerics.Vector2(900, 0), scroller.Velocity);
    }

    [Fact]
    public void AnAvatarNumberOutsideTheStripChangesNothing()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer(avatar: 3));
        t.Tap("TitleLayout/ProfileChip");
        // Avatars are numbered 1 to 12, so 0 and 13 are the nearest values outside. Both must be
        // ignored without an exception, leaving avatar 3 and its mark at index 2.
        t.Editor.onProfilePictureSelected(0);
        t.Editor.onProfilePictureSelected(13);
        Assert.Equal(3, PreferenceManager.profileID);
        Assert.True(t.Editor.mAllProfiles[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutASocialServiceTheLoginControlIsNotOffered()
    {
        using var t = new TitleHarness();
        // No object in this world carries a social login, so the editor finds none and hides the
        // button.
        Assert.Null(t.Editor.mFacebookMgr);
        Assert.False(t.Shown("ProfileLayout/LoginBtn"));
    }

    [Fact]
    public void ASignedInPlayerSeesTheSocialPictureUntilChoosingAnAvatar()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer(name: "Mara", avatar: 4), before: static w =>
        {
            // The service is placed in the world before the title starts, so that the title can
            // find it, and is kept across scene loads.
            var o = w.CreateObject("FBManager");
            o.DontDestroyOnLoad();
            o.AddComponent<FakeSocial>();
        });
        var social = t.World.FindComponent<FakeSocial>()!;
        // A signed-in start with a local avatar chosen earlier keeps that avatar.
        Assert.Equal("avatars/4", t.Title.mProfileImage!.Texture!.Path);
        Assert.Empty(social.Pictures);

        // The title may already have asked for the name at start, so the check below counts from
        // here and not from zero.
        var asked = social.NameRequests;
        t.Title.onFBLoginSuccess();
        // Signing in clears the earlier avatar choice, which lets the social picture take over
        // from avatar 4.
        Assert.False(PreferenceManager.isProfilePicChanged);
        Assert.Equal(["https://pictures.test/me?size=275"], social.Pictures);
        Assert.Equal(asked + 1, social.NameRequests);
        t.Title.onPlayerFBNameRecvd("Samira");
        // The fake never answers a name request, so the test delivers the name itself. It is shown
        // because the player has not typed one.
        Assert.Equal("Samira", t.NameLabel.Text);

        t.Tap("TitleLayout/ProfileChip");
        Assert.True(t.Shown("ProfileLayout/LoginBtn"));
        Assert.Equal("Logout", t.Obj("ProfileLayout/LoginBtn/Text").GetComponent<Label>()!.Text);
        // Opening the editor asks for the picture a second time, for its own image.
        Assert.Equal(2, social.Pictures.Count);
        // With the social picture in use no avatar counts as chosen, so none is marked.
        Assert.All(t.Editor.mAllProfiles, static m => Assert.False(m.SceneObject.ActiveSelf));

        // The player's own choices then win over the social ones.
        t.Tap("ProfileLayout/Avatars/Content/Avatar2");
        t.Type(NameField, "Sam");
        t.Tap("ProfileLayout/ContinueBtn");
        // A social name that arrives late must not replace the one the player has typed since.
        t.Title.onPlayerFBNameRecvd("Samira");
        Assert.Equal("Sam", t.NameLabel.Text);
        Assert.Equal("avatars/2", t.Title.mProfileImage.Texture!.Path);

        t.Tap("TitleLayout/ProfileChip");
        t.Tap("ProfileLayout/LoginBtn");
        // The tap is passed on to the service once, and the player is taken back to the title.
        Assert.Equal(1, social.Taps);
        Assert.True(t.Shown("TitleLayout"));
    }

    /// <summary>
    /// Stands for a player who is signed in the whole time. It counts calls and records picture
    /// addresses, but never calls back, so a test decides when a name arrives.
    /// </summary>
    private sealed class FakeSocial : Component, ISocialLogin
    {
        public List<string> Pictures { get; } = [];

        public int NameRequests { get; private set; }

        public int Taps { get; private set; }

        public bool isLoggedIn => true;

        public bool remembersLogin => true;

        public void onFBBtnTap() => Taps++;

        public void cancelLogin()
        {
        }

        public IEnumerator loadUserProfilePic(SceneObject profileUI, object? profTex, string url, Player? player)
        {
            yield break;
        }

        public void fetchPlayerName() => NameRequests++;

        public string profilePictureUrl(int size) => $"https://pictures.test/me?size={size}";

        /// <summary>
        /// As an iterator this runs nothing until it is first advanced, so an address is recorded
        /// only once the caller has started the coroutine, not when it merely calls the method.
        /// </summary>
        public IEnumerator loadUserProfilePicEx(SceneObject profileUI, string url)
        {
            Pictures.Add(url);
            yield break;
        }
    }
}
