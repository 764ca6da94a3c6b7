namespace Kesh.Platform.Input;

/// <summary>The keys the game plays by, beside the back key and typed text. Letter keys come last.</summary>
public enum Key
{
    Left,
    Right,
    Up,
    Down,
    Enter,
    D,
    K,
    H,
    P,
    Count,
}
