using Kesh.Platform;

namespace Kesh.Game;

/// <summary>
/// Process-wide settings: the game mode the title screen chose, read by the table when it starts, and the
/// card tints. The card enumerations are the table's own (Kesh.Table).
/// </summary>
public static class Constants
{
    /// <summary>2, 3 or 4 seats; local play always uses 4.</summary>
    public static int NUM_OF_PLAYERS = 4;

    public static bool PLAY_LOCAL = true;

    /// <summary>The computer's level at each seat of an offline table; seat 0 plays by it only under autoplay.</summary>
    public static COMPUTER_LEVEL[] AI_LEVELS = [COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Relaxed];
    public static bool PLAY_WITH_FRIENDS = false;
    public static bool CREATE_PVT_ROOM = false;
    public static bool JOIN_PVT_ROOM = false;
    public static string? PRIVATE_ROOM_CODE;

    /// <summary>The store link; the desktop fills it from its settings (store host and package id).</summary>
    public static string APP_URL = string.Empty;

    public static string SHARE_MSG = "I want to play Classic Tavi  with you!";

    /// <summary>Computer players' names; seating may overwrite an entry, the title screen puts them back.</summary>
    public static string[] mNames = ["Zazar", "Vare", "Rerivor", "Zoduraz"];

    // Declared red, green, yellow, blue: not the CARD_COLORS order, so map by name (getColorTint).
    public static readonly Color COLOR_RED = Color.FromBytes(244, 58, 58, 255);
    public static readonly Color COLOR_GREEN = Color.FromBytes(21, 169, 21, 255);
    public static readonly Color COLOR_YELLOW = Color.FromBytes(255, 198, 0, 255);
    public static readonly Color COLOR_BLUE = Color.FromBytes(59, 85, 244, 255);

    /// <summary>Blue's bytes with alpha 0: fully transparent.</summary>
    public static readonly Color COLOR_NONE = Color.FromBytes(59, 85, 244, 0);

    /// <summary>The tint of a card colour: its own tint for the four colours, opaque black for the colourless cards, transparent for none.</summary>
    public static Color getColorTint(CARD_COLORS color) => color switch
    {
        CARD_COLORS.COLOR_RED => COLOR_RED,
        CARD_COLORS.COLOR_GREEN => COLOR_GREEN,
        CARD_COLORS.COLOR_BLUE => COLOR_BLUE,
        CARD_COLORS.COLOR_YELLOW => COLOR_YELLOW,
        CARD_COLORS.COLOR_BLACK => Color.Black,
        _ => COLOR_NONE,
    };

    /// <summary>Every computer opponent (seats 1 to 3) plays at this level; seat 0 keeps the first level.</summary>
    public static void setComputerLevel(COMPUTER_LEVEL level) =>
        AI_LEVELS = [COMPUTER_LEVEL.Relaxed, level, level, level];

    /// <summary>Puts the computer players' names back to their start values.</summary>
    public static void resetNames() => mNames = ["Zazar", "Vare", "Rerivor", "Zoduraz"];

    /// <summary>Every setting back to its value at process start: a four-seat local game.</summary>
    public static void reset()
    {
        NUM_OF_PLAYERS = 4;
        PLAY_LOCAL = true;
        PLAY_WITH_FRIENDS = false;
        CREATE_PVT_ROOM = false;
        JOIN_PVT_ROOM = false;
        PRIVATE_ROOM_CODE = null;
        setComputerLevel(COMPUTER_LEVEL.Relaxed);
        resetNames();
    }
}
