namespace Kesh.Game;

// What the table needs of the components that live beside it (sound, advertising, chat, results panel,
// social login). Each is found by its scene object's name when the table starts; a missing one leaves
// its field empty and the step that needs it is skipped.

/// <summary>The sound manager as the table uses it ("SoundMgr").</summary>
public interface ITableSound
{
    void playSfx(int clip);

    void playSfxEx(int clip);

    void playSfxEx2(int clip);

    void playBG(int track);

    void stopBGSound();
}

/// <summary>The advertising helper ("AdHelper").</summary>
public interface ITableAds
{
    void ShowInterstitial();

    /// <summary>An interstitial is over the table.</summary>
    bool isInterstitialOpen => false;
}

/// <summary>The chat panel.</summary>
public interface ITableChat
{
    void close();

    void toggleChat();

    void setMatchManager(MatchManager matchMgr, ITableSound? soundMgr);

    void setPlayerName(string name);

    /// <summary>A message another player sent; <paramref name="name"/> is that of the sender's seat. Both are shown as text.</summary>
    void onOthersChat(string name, string message);

    /// <summary>True while the keyboard is typing into the chat, so the table's own keys leave it alone.</summary>
    bool ownsKeys { get; }
}

/// <summary>The results panel's component.</summary>
public interface ITableResults
{
    void showResult(List<Player> players);

    void hideResult();
}

/// <summary>The social login ("FBManager"): whether the player is signed in, and seat pictures.</summary>
public interface ITableSocial
{
    bool isLoggedIn { get; }

    /// <summary>
    /// A routine that puts the picture at <paramref name="url"/> into a seat's picture frame (its "fb"
    /// child) and <paramref name="player"/>; a picture that cannot be had leaves the built-in avatar.
    /// </summary>
    System.Collections.IEnumerator loadUserProfilePic(Kesh.Platform.Scene.SceneObject profileUI, object? profTex, string url, Player? player);

    /// <summary>The logged-in player's own picture address at this size; empty when not logged in.</summary>
    string profilePictureUrl(int size);
}
