using System.Numerics;
using System.Text;
using Kesh.Platform.Facts;
using Kesh.Platform.Input;
using Kesh.Desktop.Rendering;
using Raylib_cs;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// Reads the window's mouse and keyboard once per frame and queues it on the world's input system in
/// canvas pixels: presses, moves and releases of the left button, Escape as the back key, typed text,
/// Backspace (with key repeat), Enter, and Ctrl+V pasting the clipboard into the focused field.
/// </summary>
internal sealed class WindowInput
{
    private readonly InputSystem _input;
    private readonly IClipboard _clipboard;
    private readonly StringBuilder _typed = new(16);
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    public WindowInput(InputSystem input, IClipboard clipboard)
    {
        _input = input;
        _clipboard = clipboard;
    }

    public void Poll(in Viewport viewport)
    {
        var pointer = viewport.ToCanvasPixels(Raylib.GetMousePosition());
        if (pointer != _lastPointer)
        {
            _input.PointerMove(pointer);
            _lastPointer = pointer;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _input.PointerDown(pointer);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _input.PointerUp(pointer);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _input.PressBack();
        }

        PollText();
    }

    private void PollText()
    {
        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(cp))
            {
                _typed.Append(new Rune(cp).ToString());
            }
        }

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            _typed.Append(_clipboard.GetText());
        }

        if (_typed.Length > 0)
        {
            _input.TypeText(_typed.ToString());
            _typed.Clear();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _input.PressBackspace();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            _input.PressEnter();
        }
    }
}
