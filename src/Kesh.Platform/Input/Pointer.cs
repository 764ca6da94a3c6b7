using System.Numerics;

namespace Kesh.Platform.Input;

/// <summary>A pointer event, positions in canvas units (origin at the canvas centre, y up).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Scene.SceneObject? PressTarget { get; internal set; }

    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}

/// <summary>Receives typed text while focused.</summary>
public interface ITextReceiver
{
    void OnFocus();

    void OnText(string text);

    void OnBackspace();

    void OnSubmit();

    void OnBlur();

    /// <summary>Ctrl+A: the whole text is selected, so what is typed next replaces it.</summary>
    void OnSelectAll()
    {
    }

    /// <summary>A key of keyboard play pressed while focused (the arrows end a selection).</summary>
    void OnKey(Key key)
    {
    }
}
