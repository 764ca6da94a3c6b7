using Kesh.Platform.UI;

namespace Kesh.Game;

// The private room set-up's choice of a fair room (the server deals and checks) or a classic one.
public sealed partial class TitleScene
{
    public const string ROOM_KIND_FAIR = "fair";
    public const string ROOM_KIND_CLASSIC = "classic";

    /// <summary>The two kinds of a room created here, fair first; set up with the scene.</summary>
    public Toggle[] mRoomKindToggles = [];

    /// <summary>Shows the kind the next private room will be made as.</summary>
    private void showRoomKind()
    {
        foreach (var toggle in mRoomKindToggles)
        {
            toggle.SetIsOnWithoutNotify(toggle.Tag == (MatchManager.createFairRoom ? ROOM_KIND_FAIR : ROOM_KIND_CLASSIC));
            onToggleValueChanged(toggle);
        }
    }

    public void onRoomKindChanged(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        onToggleValueChanged(toggle);
        if (toggle.IsOn)
        {
            click();
            MatchManager.createFairRoom = toggle.Tag == ROOM_KIND_FAIR;
        }
    }
}
