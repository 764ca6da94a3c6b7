using System.Numerics;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// The table: the whole state of one game on this client (seats, piles, the card to match, whose turn it
/// is, the direction of play) and the local half of every turn. Whose turn comes next is decided by the
/// match coordinator on the same object; this component receives that decision and reports each turn's end.
/// Split by concern: turns, plays, draws and time-outs, the call, computer turns, dealing, round end,
/// presentation, seating.
/// </summary>
public sealed partial class GameScene : Component
{
    public const int DIRECTION_CLOCKWISE = TableState.DIRECTION_CLOCKWISE;
    public const int DIRECTION_ANTICLOCKWISE = TableState.DIRECTION_ANTICLOCKWISE;

    /// <summary>The computer rule plays seat 0 too, so whole rounds run unattended.</summary>
    public static bool autoPlay;

    /// <summary>This table's copy of <see cref="autoPlay"/>, taken when it is made, so tables in one process may differ.</summary>
    public bool mAutoPlay = autoPlay;

    /// <summary>Seconds the results stay up before an unattended table goes on.</summary>
    public static float autoPlayContinueDelay = 3f;

    /// <summary>A round has ended on this client; the argument is the win order by actor number.</summary>
    public static event Action<int[]> onRoundFinished = static _ => { };

    /// <summary>Raised when a table ends without a result and waits at the connection-lost dialog.</summary>
    public static event Action<GameScene> onTableLost = static _ => { };

    // Per-seat objects, set up with the scene.
    public List<SceneObject> mProfileGlows = [];
    public List<SceneObject> mPassButtons = [];
    public List<SceneObject> mDirections = [];
    public List<SceneObject> mPlusCardIndicators = [];
    public List<Sprite> mPlusCards = [];
    public List<SceneObject> mKESHBtns = [];
    public List<SceneObject> mSkipTurnBtns = [];
    public List<SceneObject> mProfiles = [];
    public List<SceneObject> mTimers = [];
    public List<SceneObject> mPlayerLeftText = [];
    public SceneObject?[] mProfileImages = new SceneObject?[4];
    public SceneObject?[] mCardPlaceHolders = new SceneObject?[4];
    public Label?[] mProfileNames = new Label?[4];

    public SceneObject? mDeck;
    public SceneObject? mDropTarget;
    public SceneObject? mDeckTapCard;
    public SceneObject? mColorPickerDlg;
    public SceneObject? mNotification;
    public SceneObject? mCardRoot;
    public Image? mColorLayer;

    /// <summary>Rings the discard pile in the colour to match.</summary>
    public Image? mMatchRing;

    /// <summary>A faint arrow under the piles that always shows the way play goes.</summary>
    public Image? mDirectionHint;
    public SceneObject? mTakeFromDeck;
    public SceneObject? mPlayerKeshBtn;
    public SceneObject?[] mKeshChallenged = new SceneObject?[4];
    public SceneObject? mResultScreen;
    public SceneObject? mWildCardAnim;
    public SceneObject? mColorChangeAnim;
    public SceneObject? mQuitDlg;
    public SceneObject? mPlayerLeftDlg;
    public SceneObject? mShareRoomCodeDlg;
    public SceneObject? mJoinRoomFailedDlg;
    public SceneObject? mConnectionLostDlg;
    public SceneObject? mMenuDlg;
    public SceneObject? mChatIcon;
    public SceneObject? mTaviInfo;
    public Label? mNotificationText;

    // Table state.
    public bool mIsResetForNewGame;
    public List<Player> mPlayers = [];
    public List<Vector3> mCardPlaceHolderInitPos = [];
    public float CARD_GAP_PLAYER = 70.85f;
    public float CARD_GAP_AI = 30.35f;
    public int mDeckTop;
    public bool mIsShowingQuitDlg;
    public KESH? mKESH;
    public ITableSound? mSoundMgr;
    public ITableAds? mAdHelper;
    public MatchManager? mMatchMgr;
    public ITableSocial? mFacebookMgr;
    public bool mIsCardDropped;
    public bool mIsTimeOut;
    public bool mIsTaviInfoShown;
    public string? mRoomCode;
    public List<string> mPlayerNames = [];
    public ITableChat? mChatComp;
    public Image? mBGImage;
    public bool misCardTap;
    public bool isMultipleBg;
    public string AppName = string.Empty;
    public int lastSkipPlayer;
    public int lastPlusPlayer;

    // Each turn ends exactly once: a late delayed call or a time-out racing a draw must not move it again.
    private bool mTurnEndClaimed;

    /// <summary>The seat with the turn has drawn in it.</summary>
    public bool drewThisTurn => mDrewThisTurn;

    /// <summary>The seat with the turn has laid a card in it.</summary>
    public bool laidThisTurn => mLaidThisTurn;

    /// <summary>Counts turns given on this table; a test and the log follow the game by it.</summary>
    public int turnSerial => mTurnSerial;

    protected override void OnEnable()
    {
        hearDeck(true);
        hearTimers(true);
        SoundToggle.onToggleBg += onBgSoundStateChanged;
    }

    protected override void OnDisable()
    {
        hearDeck(false);
        hearTimers(false);
        SoundToggle.onToggleBg -= onBgSoundStateChanged;
    }

    protected override void Start()
    {
        hearTimers(true);
        TableLog.seed(World.Log, World.Random.Seed, NUM_OF_PLAYERS, PLAY_LOCAL, mAutoPlay);
        showChatIcon();
        mPlayerNames.AddRange(["Zari", "Zavu", "Vezi", "Rovor"]);
        mSoundMgr = findService<ITableSound>("SoundMgr");
        mAdHelper = findService<ITableAds>("AdHelper");
        mFacebookMgr = findService<ITableSocial>("FBManager");

        // A table opened straight from the command line has no title screen before it to start the music.
        if (PreferenceManager.isBgSoundEnabled && mSoundMgr is SoundManager { mBgAudioSrc.IsPlaying: false })
        {
            mSoundMgr.playBG(0);
        }
        if (NUM_OF_PLAYERS == 3)
        {
            mProfileImages[3]?.Parent?.SetActive(false);
        }

        cacheCardPlaceHoldersInitPos();
        mMatchMgr = GetComponent<MatchManager>();
        mMatchMgr?.setNumOfPlayers(NUM_OF_PLAYERS);
        if (mMatchMgr is not null)
        {
            mChatComp?.setMatchManager(mMatchMgr, mSoundMgr);
        }

        if (watchPendingReplay())
        {
            mNotification?.SetActive(false);
        }
        else if (MatchManager.rejoinAtStart is { } kept && mMatchMgr is not null)
        {
            MatchManager.rejoinAtStart = null;
            mNotification?.SetActive(false);
            mMatchMgr.initAndRejoin(kept);
        }
        else if (!PLAY_WITH_FRIENDS)
        {
            mMatchMgr?.init();
            if (mMatchMgr is null || mMatchMgr.isLocalTable)
            {
                mNotification?.SetActive(false);
            }
        }
        else if (CREATE_PVT_ROOM)
        {
            mMatchMgr?.initAndCreatePrivateRoom();
            updateNotificationText("Creating private room...");
        }
        else
        {
            mMatchMgr?.initAndJoinPrivateRoom();
            updateNotificationText("Joining private room...");
        }

        // An online table shows its seats once they are taken; one that fell back already shows them. The
        // player's own seat is there from the start, with its name, so the wait is plainly for the others.
        if (mMatchMgr is { isLocalTable: false })
        {
            hideAllProfiles();
            showOwnSeatWhileWaiting();
        }

        if (!PLAY_WITH_FRIENDS && mMatchMgr is { isLocalTable: false })
        {
            showRoomWait(NUM_OF_PLAYERS - 1, -1);
        }

        if (isMultipleBg && mBGImage is not null)
        {
            var n = lookRandom.Range(1, 4);
            mBGImage.Sprite = World.Resources.LoadSprite("BG" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    protected override void Update(float deltaTime)
    {
        if (World.Input.GetBackKeyDown())
        {
            onBackPressed();
        }

        updateTableSignals();
    }

    public void onBackPressed()
    {
        if (!mIsShowingQuitDlg)
        {
            mSoundMgr?.playSfx(0);
            hideMenuDlg();
            mIsShowingQuitDlg = true;
            applyPause();
            showQuitDlg();
        }
        else
        {
            hideMenuDlg();
            hideQuitDlg();
            mIsShowingQuitDlg = false;
        }
    }

    private T? findService<T>(string objectName) where T : class
    {
        var o = World.Find(objectName);
        if (o is null)
        {
            return null;
        }

        foreach (var c in o.Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Player? findPlayer(int actor)
    {
        foreach (var p in mPlayers)
        {
            if (p.mID == actor)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>The player at a seat index, whatever the order of mPlayers (the round end sorts it).</summary>
    public Player? playerAtSeat(int seat)
    {
        if (seat >= 0 && seat < mPlayers.Count && mPlayers[seat].mSeatID == seat)
        {
            return mPlayers[seat];
        }

        foreach (var p in mPlayers)
        {
            if (p.mSeatID == seat)
            {
                return p;
            }
        }

        return null;
    }
}
