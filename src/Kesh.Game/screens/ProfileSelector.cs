using System.Globalization;
using System.Numerics;
using System.Text;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// The profile editor: a strip of twelve avatars, the display name and the social login control. Every
/// opening rebuilds it from the stored profile; it keeps nothing of its own between openings.
/// </summary>
public sealed class ProfileSelector : Component
{
    public const int NUM_AVATARS = 12;

    /// <summary>The longest name, in characters as a reader counts them (an emoji is one).</summary>
    public const int NAME_LIMIT = Kesh.Rooms.PlayerNameRule.MaxLength;

    private const float PROFILE_PIC_SIZE = 275;
    private const float FLING_SPEED = 900;

    public RawImage? mProfileImage;
    public List<Image> mAllProfiles = [];
    public InputField? mNameField;
    public SceneObject? mLogoutBtn;
    public Texture? mProfileTexture;
    public ISocialLogin? mFacebookMgr;
    public ScrollView? mScroller;

    /// <summary>Says which typed characters were left out because no font of the game can draw them.</summary>
    public Label? mNameMessage;

    public void show()
    {
        mFacebookMgr = World.Find("FBManager")?.GetComponent<ISocialLogin>();
        // Without a social service the control would do nothing: it is not offered at all.
        mLogoutBtn?.SetActive(mFacebookMgr is not null);
        updateFBBtn();

        var profId = PreferenceManager.isProfileSet ? PreferenceManager.profileID : World.Random.Range(1, NUM_AVATARS + 1);
        if (mFacebookMgr is not { isLoggedIn: true } fb || PreferenceManager.isProfilePicChanged)
        {
            onProfilePictureSelected(profId);
        }
        else
        {
            onFBProfilePicSelected(fb);
        }

        setName(PreferenceManager.playerName);
        if (mNameField is not null)
        {
            // A name the game gave (the first-launch one, or the social network's) is typed over, not added to.
            mNameField.SelectAllOnFocus = !PreferenceManager.isProfileNameChanged;
        }

        onNameChanged();

        PreferenceManager.isProfileSet = true;
        TitleLog.editorOpened(World.Log, PreferenceManager.profileID);
    }

    public void onProfilePictureSelected(int profId)
    {
        if (profId < 1 || profId > mAllProfiles.Count)
        {
            return;
        }

        deSelectAllProfiles();
        mAllProfiles[profId - 1].SceneObject.SetActive(true);
        if (mProfileImage is not null)
        {
            mProfileImage.Texture = World.Resources.LoadTexture("avatars/" + profId.ToString(CultureInfo.InvariantCulture));
        }

        PreferenceManager.profileID = profId;
        PreferenceManager.isProfilePicChanged = true;
    }

    public void onNameEdited()
    {
        if (mNameField is null)
        {
            return;
        }

        var name = cleanName(mNameField.Text);
        var undrawable = World.Glyphs.Undrawable(name);
        if (undrawable.Length > 0)
        {
            name = string.Empty;
        }

        if (name.Length == 0)
        {
            setName(PreferenceManager.playerName);
        }
        else
        {
            PreferenceManager.playerName = name;
            PreferenceManager.isProfileNameChanged = true;
            setName(name);
        }

        // Said after the name is put back, which clears any earlier message.
        if (undrawable.Length > 0)
        {
            onNameRefused(undrawable);
        }
    }

    /// <summary>The name changed: a message about characters left out earlier no longer applies.</summary>
    public void onNameChanged()
    {
        if (mNameMessage is not null)
        {
            mNameMessage.Text = string.Empty;
        }
    }

    /// <summary>The name field left out characters that would show as empty boxes.</summary>
    public void onNameRefused(string characters)
    {
        if (mNameMessage is not null)
        {
            mNameMessage.Text = nameRefusedMessage(characters);
        }
    }

    public const string EMOJI_REFUSED = "Emoji can't be used in names";
    public const string CHARACTERS_REFUSED = "Some of those characters can't be used in names";

    /// <summary>The short message for characters a name cannot hold.</summary>
    public static string nameRefusedMessage(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        foreach (var rune in characters.EnumerateRunes())
        {
            if (!isEmojiPart(rune))
            {
                return CHARACTERS_REFUSED;
            }
        }

        return EMOJI_REFUSED;
    }

    // Pictographs, symbols drawn as emoji, flags, and the joiners and selectors that build them.
    private static bool isEmojiPart(Rune rune) => rune.Value is (>= 0x1F000 and <= 0x1FAFF) or (>= 0x2600 and <= 0x27BF)
        or (>= 0x2300 and <= 0x23FF) or (>= 0x2B00 and <= 0x2BFF) or 0x200D or 0xFE0F or 0x20E3 or (>= 0xE0020 and <= 0xE007F);

    public void onContinue()
    {
        var title = SceneObject.Parent?.GetComponent<TitleScene>();
        SceneObject.SetActive(false);
        title?.mTitleLayout?.SetActive(true);
        title?.onProfileEditComplete();
    }

    public void onLoginToFB()
    {
        var title = SceneObject.Parent?.GetComponent<TitleScene>();
        title?.onFBBtnTap();
        SceneObject.SetActive(false);
        title?.mTitleLayout?.SetActive(true);
    }

    public void onScrollLeft()
    {
        if (mScroller is null)
        {
            return;
        }

        var p = mScroller.HorizontalNormalizedPosition;
        if (p > 1f)
        {
            mScroller.HorizontalNormalizedPosition = 1f;
        }
        else if (p <= 0f)
        {
            mScroller.HorizontalNormalizedPosition = 0.1f;
        }

        mScroller.Velocity = new Vector2(-FLING_SPEED, 0);
    }

    public void onScrollRight()
    {
        if (mScroller is null)
        {
            return;
        }

        if (mScroller.HorizontalNormalizedPosition >= 1f)
        {
            mScroller.HorizontalNormalizedPosition = 0.9f;
        }

        mScroller.Velocity = new Vector2(FLING_SPEED, 0);
    }

    public void updateFBBtn()
    {
        if (mFacebookMgr is null || mLogoutBtn?.Find("Text")?.GetComponent<Label>() is not { } label)
        {
            return;
        }

        label.Text = mFacebookMgr.isLoggedIn ? "Logout" : "Login";
    }

    public void onFBProfilePicSelected(ISocialLogin fb)
    {
        ArgumentNullException.ThrowIfNull(fb);
        if (mProfileImage is not null)
        {
            StartRoutine(fb.loadUserProfilePicEx(mProfileImage.SceneObject, fb.profilePictureUrl((int)PROFILE_PIC_SIZE)));
        }
    }

    public void deSelectAllProfiles()
    {
        foreach (var mark in mAllProfiles)
        {
            mark.SceneObject.SetActive(false);
        }
    }

    public void setName(string name)
    {
        if (mNameField is not null)
        {
            mNameField.Text = name;
        }
    }

    /// <summary>
    /// The name a player meant, by the one rule the room server also holds names to: surrounding blanks gone,
    /// inner runs of blanks made one space, no control or direction characters, at most
    /// <see cref="NAME_LIMIT"/> characters. Empty when nothing is left.
    /// </summary>
    public static string cleanName(string? typed) => Kesh.Rooms.PlayerNameRule.Clean(typed);
}
