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
/// Backspace (with key repeat), Enter, Ctrl+V pasting the clipboard into the focused field, and the keys of
/// keyboard play (arrows, Enter, D, K, H, P).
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
        if (WindowEventTap.Installed)
        {
            PollEvents(viewport);
            return;
        }

        var pointer = viewport.ToCanvasPixels(Raylib.GetMousePosition());
        MoveTo(pointer);

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _input.PointerDown(pointer);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _input.PointerUp(pointer);
        }

        PollKeys();
    }

    /// <summary>The frame's buttons, keys and characters in the order they came, none lost to a slow frame.</summary>
    private void PollEvents(in Viewport viewport)
    {
        // Window pixels are mapped to the canvas as the window is now; the frame's moves are each taken in turn.
        var pointer = float.IsNaN(_lastPointer.X) ? viewport.ToCanvasPixels(Raylib.GetMousePosition()) : _lastPointer;
        Span<WindowEventTap.Event> events = stackalloc WindowEventTap.Event[128];
        while (WindowEventTap.Pending > 0)
        {
            var n = WindowEventTap.Drain(events);
            foreach (ref readonly var e in events[..n])
            {
                switch (e.Kind)
                {
                    case WindowEventTap.Kind.Button when e.Code == (int)MouseButton.Left:
                        // What was typed before the click reaches the field before the click can end its edit.
                        FlushTyped();
                        if (WindowEventTap.IsRelease(e))
                        {
                            _input.PointerUp(pointer);
                        }
                        else
                        {
                            _input.PointerDown(pointer);
                        }

                        break;
                    case WindowEventTap.Kind.Move:
                        pointer = viewport.ToCanvasPixels(new Vector2(e.X, e.Y));
                        MoveTo(pointer);
                        break;
                    case WindowEventTap.Kind.Char:
                        if (Rune.IsValid(e.Code))
                        {
                            _typed.Append(new Rune(e.Code).ToString());
                        }

                        break;
                    case WindowEventTap.Kind.Key when !WindowEventTap.IsRelease(e):
                        OnKey((KeyboardKey)e.Code, repeat: e.Action == 2);
                        break;
                }
            }
        }

        FlushTyped();

        // A window resized or moved under a still pointer changes where it lies on the canvas.
        MoveTo(viewport.ToCanvasPixels(Raylib.GetMousePosition()));
    }

    private void MoveTo(Vector2 pointer)
    {
        if (pointer != _lastPointer)
        {
            _input.PointerMove(pointer);
            _lastPointer = pointer;
        }
    }

    private void OnKey(KeyboardKey key, bool repeat)
    {
        // Characters typed before this key reach the field before the key acts on them.
        FlushTyped();
        if (key == KeyboardKey.Backspace)
        {
            _input.PressBackspace();
            return;
        }

        if (repeat)
        {
            return;
        }

        switch (key)
        {
            case KeyboardKey.Enter or KeyboardKey.KpEnter:
                _input.PressKey(Key.Enter);
                _input.PressEnter();
                break;
            case KeyboardKey.V or KeyboardKey.A when IsControlDown():
                if (key == KeyboardKey.V)
                {
                    _input.TypeText(_clipboard.GetText());
                }
                else
                {
                    _input.SelectAll();
                }

                break;
            default:
                OnPlainKey(key);
                break;
        }
    }

    private static bool IsControlDown() =>
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    /// <summary>The keys that mean the same whatever else is typed: the back key, the picture key and keyboard play.</summary>
    private void OnPlainKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Escape:
                _input.PressBack();
                break;
            case KeyboardKey.F12:
                ScreenshotAsked = true;
                break;
            case KeyboardKey.Left:
                _input.PressKey(Key.Left);
                break;
            case KeyboardKey.Right:
                _input.PressKey(Key.Right);
                break;
            case KeyboardKey.Up:
                _input.PressKey(Key.Up);
                break;
            case KeyboardKey.Down:
                _input.PressKey(Key.Down);
                break;
            case KeyboardKey.D:
                _input.PressKey(Key.D);
                break;
            case KeyboardKey.K:
                _input.PressKey(Key.K);
                break;
            case KeyboardKey.H:
                _input.PressKey(Key.H);
                break;
            case KeyboardKey.P:
                _input.PressKey(Key.P);
                break;
        }
    }

    private void FlushTyped()
    {
        if (_typed.Length > 0)
        {
            _input.TypeText(_typed.ToString());
            _typed.Clear();
        }
    }

    /// <summary>F12 was pressed since the host last took a picture; the host clears it.</summary>
    public bool ScreenshotAsked { get; set; }

    private void PollKeys()
    {
        // The queue keeps a press even when its release came in the same frame (a quick tap of a key).
        var paste = false;
        var backspaces = 0;
        var enter = false;
        var selectAll = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Backspace:
                    backspaces++;
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    enter = true;
                    _input.PressKey(Key.Enter);
                    break;
                case KeyboardKey.V when IsControlDown():
                    paste = true;
                    break;
                case KeyboardKey.A when IsControlDown():
                    selectAll = true;
                    break;
                default:
                    OnPlainKey(key);
                    break;
            }
        }

        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(cp))
            {
                _typed.Append(new Rune(cp).ToString());
            }
        }

        if (paste)
        {
            _typed.Append(_clipboard.GetText());
        }

        FlushTyped();
        if (selectAll)
        {
            _input.SelectAll();
        }

        // Text typed this frame goes in before the frame's Backspace and Enter act on it.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            backspaces++;
        }

        for (var i = 0; i < backspaces; i++)
        {
            _input.PressBackspace();
        }

        if (enter)
        {
            _input.PressEnter();
        }
    }
}
