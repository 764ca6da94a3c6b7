using System.Globalization;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// The menu: the player's picture and name, the version, and the ways into a table: offline, a random
/// online room of a chosen seat count, or a private room created or joined by its code. It sets the mode
/// in <see cref="Constants"/> and loads the table scene; the profile editor is its child layout.
/// </summary>
public sealed partial class TitleScene : Component
{
    public const string TITLE_SCENE = "TitleScene";
    public const int ROOM_CODE_LENGTH = Kesh.Rooms.RoomCodes.Length;

    private const float PROFILE_PIC_SIZE = 275;

    public SceneObject? mProfileDlg;
    public ITableSound? mSoundMgr;
    public SceneObject? mSelectPlayersDlg;
    public Toggle[] mSelectPlayerToggles = [];
    public SceneObject? mNoInternetDlg;
    public SceneObject? mPrivateRoomDlg;
    public SceneObject? mPrivateRoomJoinDlg;
    public SceneObject? mTitleImageAndroid;
    public SceneObject? mTitleImageIos;
    public SceneObject? mQuitDlg;
    public Label? Version;
    public bool mIsShowingDlg;
    public SceneObject? mLogoutBtn;
    public ISocialLogin? mFacebookMgr;
    public RawImage? mProfileImage;
    public Label? mProfileName;
    public SceneObject? mTitleLayout;
    public SceneObject? mProfileLayout;
    public bool isShowingProfile;

    /// <summary>The play control, and the offline / online / friends choices that replace it after play.</summary>
    public SceneObject? mPlayBtn;
    public SceneObject? mPlayChoices;

    /// <summary>The room-code field, focused when its dialog opens.</summary>
    public InputField? mRoomCodeField;

    /// <summary>The rules page, opened from the title layout.</summary>
    public SceneObject? mRulesDlg;

    /// <summary>Says why a typed character or a code was not taken.</summary>
    public Label? mRoomCodeMessage;

    public const string ROOM_CODE_DIGITS_ONLY = "A room code has digits only";
    public const string ROOM_CODE_TOO_SHORT = "A room code has ten digits";
    public const string ROOM_CODE_BAD_SEATS = "The last digit is the seat count: 2, 3 or 4";

    /// <summary>The social login's code dialog: the address to open and the code to enter there.</summary>
    public SceneObject? mLoginDlg;
    public Label? mLoginAddress;
    public Label? mLoginCode;

    /// <summary>Says, once a run, that a login without a keyring lasts for this session only.</summary>
    public SceneObject? mSessionOnlyNotice;

    public const float SESSION_NOTICE_SECONDS = 8f;
    private static bool sessionNoticeShown;

    protected override void OnEnable()
    {
        SoundToggle.onToggleBg += onBgSoundStateChanged;
        FBManager.onFBLoginSuccess += onFBLoginSuccess;
        FBManager.onFBLoginFailure += onFBLoginFailure;
        FBManager.onFBLogoutSuccess += onFBLogoutSuccess1;
        FBManager.onFBNameRecvd += onPlayerFBNameRecvd;
        FBManager.onFBLoginCode += onFBLoginCode;
    }

    protected override void OnDisable()
    {
        SoundToggle.onToggleBg -= onBgSoundStateChanged;
        FBManager.onFBLoginSuccess -= onFBLoginSuccess;
        FBManager.onFBLoginFailure -= onFBLoginFailure;
        FBManager.onFBLogoutSuccess -= onFBLogoutSuccess1;
        FBManager.onFBNameRecvd -= onPlayerFBNameRecvd;
        FBManager.onFBLoginCode -= onFBLoginCode;
    }

    protected override void Start()
    {
        mTitleImageAndroid?.SetActive(true);
        mSoundMgr = findService<ITableSound>(SoundManager.OBJECT_NAME);
        if (PreferenceManager.isBgSoundEnabled)
        {
            mSoundMgr?.playBG(0);
        }

        mFacebookMgr = findService<ISocialLogin>("FBManager");
        CREATE_PVT_ROOM = false;
        PLAY_LOCAL = false;
        PLAY_WITH_FRIENDS = false;
        resetNames();

        if (PreferenceManager.isProfileSet)
        {
            mTitleLayout?.SetActive(true);
            mProfileLayout?.SetActive(false);
            loadProfilePic();
            logProfile();
        }
        else
        {
            mTitleLayout?.SetActive(false);
            mProfileLayout?.SetActive(true);
            isShowingProfile = true;
            mProfileLayout?.GetComponent<ProfileSelector>()?.show();
        }

        if (Version is not null)
        {
            Version.Text = "Version " + World.Facts.Version;
        }

        offerBackToTable();
    }

    protected override void Update(float deltaTime)
    {
        if (World.Input.GetBackKeyDown())
        {
            onBackPressed();
        }

        makeRoomForBanner(AdHelper.isBannerShowing(World));
        updateAdsBtn();
    }

    private bool mRoomForBanner;

    public const string ADS_ON = "Ads: on";
    public const string ADS_OFF = "Ads: off";

    /// <summary>The player's switch for the house ads; shown only while the ad system runs.</summary>
    public SceneObject? mAdsBtn;

    public void onAdsToggle()
    {
        click();
        AdHelper.myInstance?.setShowAds(!PreferenceManager.showAds);
        updateAdsBtn();
    }

    private void updateAdsBtn()
    {
        if (mAdsBtn is null)
        {
            return;
        }

        var available = AdHelper.isAvailable(World);
        if (mAdsBtn.ActiveSelf != available)
        {
            mAdsBtn.SetActive(available);
        }

        if (available && mAdsBtn.Find("Text")?.GetComponent<Label>() is { } caption)
        {
            caption.Text = PreferenceManager.showAds ? ADS_ON : ADS_OFF;
        }
    }

    /// <summary>
    /// While a banner runs along the bottom, everything of the screen but its backdrop is drawn a little
    /// smaller above it, so the banner covers no control, no frame and no text of the screen.
    /// </summary>
    private void makeRoomForBanner(bool room)
    {
        if (room == mRoomForBanner)
        {
            return;
        }

        mRoomForBanner = room;
        var strip = AdHelperBuilder.BANNER_HEIGHT;
        var scale = room ? (World.CanvasHeight - strip) / World.CanvasHeight : 1f;
        var lift = room ? strip / 2f : 0f;
        foreach (var child in SceneObject.Children)
        {
            if (child.Name != "BG")
            {
                child.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
                child.Transform.LocalPosition = child.Transform.LocalPosition with { Y = lift };
            }
        }
    }

    /// <summary>True when the platform can reach a network (or the room server on this machine).</summary>
    public static bool isInternetAvailable(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Facts.IsNetworkReachable;
    }

    /// <summary>
    /// A room code as the service makes them: ten ASCII digits, the last being the seat count (2 to 4).
    /// Anything else, letters included, joins nothing; the spaces a code is read out with are not part of it.
    /// </summary>
    public static bool isValidRoomCode(string? code)
    {
        code = Kesh.Rooms.RoomCodes.Digits(code);
        if (code.Length != ROOM_CODE_LENGTH)
        {
            return false;
        }

        foreach (var ch in code)
        {
            if (!char.IsAsciiDigit(ch))
            {
                return false;
            }
        }

        return code[^1] is >= '2' and <= '4';
    }

    // ---- profile picture and name ----

    public void loadProfilePic()
    {
        if (mFacebookMgr is not { isLoggedIn: true } fb || PreferenceManager.isProfilePicChanged)
        {
            updateProfPic(PreferenceManager.profileID, null);
            return;
        }

        if (mProfileImage is not null)
        {
            StartRoutine(fb.loadUserProfilePicEx(mProfileImage.SceneObject, fb.profilePictureUrl((int)PROFILE_PIC_SIZE)));
        }

        fb.fetchPlayerName();
    }

    public void updateProfPic(int id, string? name)
    {
        if (mProfileImage is not null)
        {
            mProfileImage.Texture = World.Resources.LoadTexture("avatars/" + id.ToString(CultureInfo.InvariantCulture));
        }

        if (name is not null)
        {
            PreferenceManager.playerName = name;
        }

        showName(PreferenceManager.playerName);
        if (mFacebookMgr is { isLoggedIn: true } fb && !PreferenceManager.isProfileNameChanged)
        {
            fb.fetchPlayerName();
        }
    }

    public void onFBLoginSuccess()
    {
        closeLoginDlg();
        if (mFacebookMgr is { isLoggedIn: true, remembersLogin: false } && !sessionNoticeShown && mSessionOnlyNotice is not null)
        {
            sessionNoticeShown = true;
            mSessionOnlyNotice.SetActive(true);
            Invoke(hideSessionOnlyNotice, SESSION_NOTICE_SECONDS);
        }

        PreferenceManager.isProfilePicChanged = false;
        PreferenceManager.isProfileNameChanged = false;
        loadProfilePic();
    }

    /// <summary>Nothing changes on the screen but the code dialog, which has nothing left to show.</summary>
    public void onFBLoginFailure() => closeLoginDlg();

    public void onFBLoginCode(string code, string address)
    {
        // Both come from the network: shown as text, never as mark-up.
        setPlainText(mLoginCode, code);
        setPlainText(mLoginAddress, address);
        mIsShowingDlg = true;
        openDlg(mLoginDlg, 0.3f);
    }

    /// <summary>Bound to the code dialog's cancel control.</summary>
    public void onCancelLogin()
    {
        click();
        mFacebookMgr?.cancelLogin();
        closeLoginDlg();
    }

    private void closeLoginDlg()
    {
        if (mLoginDlg is { ActiveSelf: true })
        {
            closeDlg(mLoginDlg, 0.3f, () => mIsShowingDlg = false);
        }
    }

    private void hideSessionOnlyNotice() => mSessionOnlyNotice?.SetActive(false);

    /// <summary>Lets a new run of the game show its session-only notice again (tests start several in one process).</summary>
    internal static void resetSessionNotice() => sessionNoticeShown = false;

    private static void setPlainText(Label? label, string text)
    {
        if (label is not null)
        {
            label.RichText = false;
            label.Text = text;
        }
    }

    public void onFBLogoutSuccess1()
    {
        if (mProfileImage is not null)
        {
            mProfileImage.Texture = World.Resources.LoadTexture(
                "avatars/" + PreferenceManager.profileID.ToString(CultureInfo.InvariantCulture));
        }

        PreferenceManager.playerName = "Guest";
        showName("Guest");
        logProfile();
    }

    public void onPlayerFBNameRecvd(string name)
    {
        // The player's own name wins over the social one.
        if (PreferenceManager.isProfileNameChanged || string.IsNullOrWhiteSpace(name))
        {
            showName(PreferenceManager.playerName);
            return;
        }

        var clean = ProfileSelector.cleanName(name);
        PreferenceManager.playerName = clean;
        showName(clean);
        logProfile();
    }

    public void onBgSoundStateChanged(bool on)
    {
        if (on)
        {
            mSoundMgr?.playBG(0);
        }
        else
        {
            mSoundMgr?.stopBGSound();
        }
    }

    private void showName(string name)
    {
        if (mProfileName is not null)
        {
            // Names are typed by players: never read as mark-up.
            mProfileName.RichText = false;
            mProfileName.Text = name;
        }
    }

    // ---- play ----

    public void play()
    {
        click();
        if (PreferenceManager.isFirstLaunch)
        {
            openDlg(mProfileDlg, 0.4f);
            PreferenceManager.isFirstLaunch = false;
            return;
        }

        mIsShowingDlg = true;
        showPlayChoices(true);
    }

    public void onProfileSelected(string name)
    {
        click();
        PreferenceManager.playerAvatar = name;
        closeProfileDlg();
    }

    /// <summary>The first-launch colour is a nicety: the player may go on to play without one.</summary>
    public void onSkipLuckyColour()
    {
        click();
        closeProfileDlg();
    }

    private void closeProfileDlg() => closeDlg(mProfileDlg, 0.4f, () =>
    {
        mIsShowingDlg = true;
        showPlayChoices(true);
    });

    public void onPlayMultiplayer()
    {
        click();
        if (!isInternetAvailable(World))
        {
            openNoInternetDlg();
            return;
        }

        PLAY_WITH_FRIENDS = false;
        openSelectPlayersDlg();
    }

    public void onToggleValueChanged(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        toggle.SceneObject.Find("bg")?.SetActive(toggle.IsOn);
    }

    public void onNumOfPlayerSelcted()
    {
        click();
        Toggle? chosen = null;
        for (var i = 0; i < mSelectPlayerToggles.Length && i < 3; i++)
        {
            if (mSelectPlayerToggles[i].IsOn)
            {
                chosen = mSelectPlayerToggles[i];
                break;
            }
        }

        if (chosen is null
            || !int.TryParse(chosen.Tag, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            || n < 2 || n > 4)
        {
            return;
        }

        PLAY_LOCAL = false;
        JOIN_PVT_ROOM = false;
        NUM_OF_PLAYERS = n;
        World.Scenes.Load(GameScenes.sceneFor(n));
    }

    public void onPlayWithFriends()
    {
        click();
        if (!isInternetAvailable(World))
        {
            openNoInternetDlg();
            return;
        }

        PLAY_WITH_FRIENDS = true;
        mIsShowingDlg = true;
        showRoomKind();
        openDlg(mPrivateRoomDlg, 0.4f);
    }

    public void onCreatePrivateRoom()
    {
        click();
        CREATE_PVT_ROOM = true;
        JOIN_PVT_ROOM = false;
        hideCreateRoomDlg();
        openSelectPlayersDlg();
    }

    public void onShowJoinRoomDlg()
    {
        click();
        CREATE_PVT_ROOM = false;
        JOIN_PVT_ROOM = true;
        openDlg(mPrivateRoomJoinDlg, 0.4f);
        mRoomCodeField?.Focus();
    }

    public void onJoinPrivateRoom(Label text)
    {
        ArgumentNullException.ThrowIfNull(text);
        click();
        CREATE_PVT_ROOM = false;
        JOIN_PVT_ROOM = true;
        // The label shows the field's caret after the code while the field has the focus.
        var typed = text.Text.EndsWith(InputField.Caret, StringComparison.Ordinal) ? text.Text[..^InputField.Caret.Length] : text.Text;
        var code = Kesh.Rooms.RoomCodes.Digits(typed);
        if (!isValidRoomCode(code))
        {
            showRoomCodeMessage(code.Length != ROOM_CODE_LENGTH ? ROOM_CODE_TOO_SHORT
                : code[^1] is >= '0' and <= '9' ? ROOM_CODE_BAD_SEATS : ROOM_CODE_DIGITS_ONLY);
            // The player fixes the code next: typing goes straight back into the field.
            mRoomCodeField?.Focus();
            return;
        }

        PRIVATE_ROOM_CODE = code;
        NUM_OF_PLAYERS = code[^1] - '0';
        World.Scenes.Load(GameScenes.sceneFor(NUM_OF_PLAYERS));
    }

    /// <summary>The room-code field left out what was typed: it takes digits only.</summary>
    public void onRoomCodeRefused() => showRoomCodeMessage(ROOM_CODE_DIGITS_ONLY);

    /// <summary>A new keystroke taken: the last complaint no longer applies.</summary>
    public void clearRoomCodeMessage() => showRoomCodeMessage(string.Empty);

    private void showRoomCodeMessage(string message)
    {
        if (mRoomCodeMessage is not null)
        {
            mRoomCodeMessage.Text = message;
        }
    }

    // ---- dialogs ----

    public void showRules()
    {
        click();
        openDlg(mRulesDlg, 0.3f);
    }

    public void hideRules()
    {
        click();
        closeDlg(mRulesDlg, 0.3f, null);
    }

    public void hideCreateRoomDlg() => closeDlg(mPrivateRoomDlg, 0.3f, null);

    public void hideJoinRoomDlg() => closeDlg(mPrivateRoomJoinDlg, 0.3f, () => mIsShowingDlg = false);

    public void onHideNoInternetDlg()
    {
        click();
        closeDlg(mNoInternetDlg, 0.3f, () => mIsShowingDlg = false);
    }

    /// <summary>Bound to the title layout's quit control.</summary>
    public void showQuitDlg()
    {
        click();
        mIsShowingDlg = true;
        openDlg(mQuitDlg, 0.3f);
    }

    public void hideQuitDlg() => closeDlg(mQuitDlg, 0.3f, null);

    public void onQuitYES() => World.Quit();

    private void openSelectPlayersDlg()
    {
        mIsShowingDlg = true;
        openDlg(mSelectPlayersDlg, 0.3f);
    }

    private void openNoInternetDlg()
    {
        mIsShowingDlg = true;
        openDlg(mNoInternetDlg, 0.4f);
    }

    private void openDlg(SceneObject? dlgObject, float seconds)
    {
        if (dlgObject is null)
        {
            return;
        }

        dlgObject.SetActive(true);
        if (dlgObject.Find("dlg") is { } panel)
        {
            // A close still running would hide the dialog just opened.
            World.Tweens.Kill(panel);
            panel.Transform.ScaleTo(1f, seconds).OnComplete(() => TitleLog.dialogOpen(World.Log, dlgObject.Name));
        }
    }

    private void closeDlg(SceneObject? dlgObject, float seconds, Action? closed)
    {
        if (dlgObject is null)
        {
            return;
        }

        var panel = dlgObject.Find("dlg");
        if (!dlgObject.ActiveSelf || panel is null)
        {
            // Nothing on screen to animate: settle at once rather than leave a late completion behind.
            dlgObject.SetActive(false);
            closed?.Invoke();
            return;
        }

        World.Tweens.Kill(panel);
        panel.Transform.ScaleTo(0f, seconds).OnComplete(() =>
        {
            dlgObject.SetActive(false);
            closed?.Invoke();
        });
    }

    private void showPlayChoices(bool show)
    {
        mPlayChoices?.SetActive(show);
        mPlayBtn?.SetActive(!show);
    }

    // ---- profile editor ----

    public void onProfilePicTap()
    {
        click();
        mProfileLayout?.SetActive(true);
        mTitleLayout?.SetActive(false);
        mProfileLayout?.GetComponent<ProfileSelector>()?.show();
        isShowingProfile = true;
    }

    public void onProfileEditComplete()
    {
        loadProfilePic();
        isShowingProfile = false;
        logProfile();
    }

    private void logProfile() =>
        TitleLog.profileShown(World.Log, mProfileName?.Text ?? string.Empty, mProfileImage?.Texture?.Path ?? "no picture");

    public void onFBBtnTap()
    {
        click();
        isShowingProfile = false;
        if (isInternetAvailable(World))
        {
            mFacebookMgr?.onFBBtnTap();
        }
        else
        {
            openNoInternetDlg();
        }
    }

    // ---- back key ----

    public void onBackPressed()
    {
        if (mRulesDlg is { ActiveSelf: true })
        {
            closeDlg(mRulesDlg, 0.3f, null);
            return;
        }

        if (isShowingProfile)
        {
            mTitleLayout?.SetActive(true);
            mProfileLayout?.SetActive(false);
            loadProfilePic();
            isShowingProfile = false;
            return;
        }

        if (!mIsShowingDlg)
        {
            World.Quit();
            return;
        }

        if (mSelectPlayersDlg is not null)
        {
            mSelectPlayersDlg.SetActive(false);
            if (mSelectPlayersDlg.Find("dlg") is { } panel)
            {
                // Hidden without a tween: start from nothing again next time, as every dialog does.
                World.Tweens.Kill(panel);
                panel.Transform.LocalScale = System.Numerics.Vector3.Zero;
            }
        }

        hideOfflineSetupDlg();
        mIsShowingDlg = false;
        if (mLoginDlg is { ActiveSelf: true })
        {
            mFacebookMgr?.cancelLogin();
        }

        closeLoginDlg();
        hideCreateRoomDlg();
        hideJoinRoomDlg();
        hideQuitDlg();
        // A notice left on screen would eat the next back press's meaning: it goes too.
        closeDlg(mNoInternetDlg, 0.3f, null);
        showPlayChoices(false);
    }

    private void click() => mSoundMgr?.playSfx(0);

    private T? findService<T>(string objectName) where T : class => World.Find(objectName)?.GetComponent<T>();
}
