/*
 * Runs the offline set-up from stored preferences to a loaded table. Opening it copies the stored
 * seat count and level onto the toggles, whose tags hold those values as decimal text. Pressing
 * Play reads the tags back, stores them, prepares the table and loads its scene. Until then the
 * preferences stay as they were, so backing out discards the choice.
 */
using System.Globalization;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// The offline table's set-up: the seat count and the computer's level, both kept in the preferences.
public sealed partial class TitleScene
{
    public SceneObject? mOfflineSetupDlg;
    public Toggle[] mOfflineSeatToggles = [];
    public Toggle[] mOfflineLevelToggles = [];

    /// <summary>Says what the chosen level does.</summary>
    public Label? mOfflineLevelText;

    /// <summary>The line shown under the levels for each one.</summary>
    public static string levelDescription(COMPUTER_LEVEL level) => level switch
    {
        COMPUTER_LEVEL.Steady => "Follows the colour it holds most of, saves its draw four, hits a player about to go out",
        COMPUTER_LEVEL.Sharp => "Thinks ahead: plays the round out in its head before every move",
        _ => "Lays the first card that fits and names a colour at random",
    };

    /// <summary>Bound to Offline: opens the set-up with the last seat count and level chosen.</summary>
    public void onPlayLocal()
    {
        click();
        setOfflineChoice(mOfflineSeatToggles, PreferenceManager.offlineSeats);
        setOfflineChoice(mOfflineLevelToggles, (int)PreferenceManager.computerLevel);
        showLevelDescription();
        // With no dialog to show, play starts at once with the toggles just set from the
        // preferences.
        if (mOfflineSetupDlg is null)
        {
            onOfflineSetupPlay();
            return;
        }

        // Makes the back key close the dialogs; while this is false it quits the game.
        mIsShowingDlg = true;
        openDlg(mOfflineSetupDlg, 0.3f);
    }

    public void onOfflineLevelChanged(Toggle toggle)
    {
        onToggleValueChanged(toggle);
        showLevelDescription();
    }

    /// <summary>Bound to the set-up's Play: keeps the choice and sits at the table.</summary>
    public void onOfflineSetupPlay()
    {
        click();
        var seats = chosenTag(mOfflineSeatToggles) ?? PreferenceManager.offlineSeats;
        var level = chosenTag(mOfflineLevelToggles) is { } l ? ComputerChoice.fromStored(l) : PreferenceManager.computerLevel;
        PreferenceManager.offlineSeats = seats;
        PreferenceManager.computerLevel = level;
        // Read back after storing, so the table is set up with the count the preference reports,
        // not the raw tag.
        seats = PreferenceManager.offlineSeats;
        JOIN_PVT_ROOM = false;
        var scene = GameScenes.setOfflineTable(seats);
        setComputerLevel(level);
        World.Scenes.Load(scene);
    }

    private void hideOfflineSetupDlg()
    {
        if (mOfflineSetupDlg is null)
        {
            return;
        }

        mOfflineSetupDlg.SetActive(false);
        if (mOfflineSetupDlg.Find("dlg") is { } panel)
        {
            // Killed before the reset, or an opening tween still running would scale the panel up
            // again; zero lets the next opening grow from nothing.
            World.Tweens.Kill(panel);
            panel.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
    }

    private void showLevelDescription()
    {
        if (mOfflineLevelText is not null)
        {
            var level = chosenTag(mOfflineLevelToggles) is { } l ? ComputerChoice.fromStored(l) : PreferenceManager.computerLevel;
            mOfflineLevelText.Text = levelDescription(level);
        }
    }

    private static void setOfflineChoice(Toggle[] toggles, int value)
    {
        var tag = value.ToString(CultureInfo.InvariantCulture);
        foreach (var t in toggles)
        {
            // No change handler runs here, so the "bg" highlight is set by hand. A value of 3
            // turns on only toggles tagged "3"; without a match all go off.
            t.SetIsOnWithoutNotify(t.Tag == tag);
            t.SceneObject.Find("bg")?.SetActive(t.IsOn);
        }
    }

    /// <summary>
    /// The first lit toggle with a digits-only tag wins; signs and spaces do not parse. Null sends
    /// callers to the stored preference.
    /// </summary>
    private static int? chosenTag(Toggle[] toggles)
    {
        foreach (var t in toggles)
        {
            if (t.IsOn && int.TryParse(t.Tag, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                return n;
            }
        }

        return null;
    }
}
