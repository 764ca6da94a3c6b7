using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// The window library reports buttons and keys as states read once a frame, so a press and its release
/// inside one frame (a quick tap on a touchpad) are never seen, and the frame's keys and typed characters
/// come in two lists whose order against each other is lost. This tap sits in front of the library's own
/// callbacks for buttons, keys and characters, keeps each event in the order it came, and passes it on.
/// It finds those callbacks in the window record by their shape; when the shape is not there (another
/// version of the library, another system) it installs nothing and the frame's states are used instead.
/// </summary>
internal static unsafe class WindowEventTap
{
    public enum Kind : byte
    {
        Button,
        Key,
        Char,
        Move,
    }

    /// <summary>
    /// One event: the mouse button or key, its action (0 up, 1 down, 2 repeat), a character, or where the
    /// pointer moved to (window pixels).
    /// </summary>
    public readonly record struct Event(Kind Kind, int Code, int Action, float X = 0, float Y = 0);

    private const int Release = 0;
    private const int CallbackSlots = 17;
    private const int MouseButtonSlot = 9;
    private const int CursorSlot = 10;
    private const int KeySlot = 13;
    private const int CharSlot = 14;

    // Long enough for any frame's input; a flood beyond it keeps the first events and drops the rest.
    private const int Capacity = 512;
    private static readonly Event[] Events = new Event[Capacity];
    private static int _count;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _nextCursor;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _nextChar;

    public static bool Installed { get; private set; }

    /// <summary>Why the tap is not installed, for the log; null once it is.</summary>
    public static string? Reason { get; private set; } = "not tried";

    /// <summary>Puts the tap in front of the open window's callbacks. Call once, after the window opened.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            Reason = "only known on 64-bit Linux";
            return false;
        }

        var window = (nint)Raylib.GetWindowHandle();
        // On Linux the handle is the library's window record; a small number would be an X window id.
        if (window < 0x1_0000_0000)
        {
            Reason = "the window handle is not a window record";
            return false;
        }

        if (!TryFindLibraryCode(out var codeRanges))
        {
            Reason = "the window library's code was not found in memory";
            return false;
        }

        var slots = FindCallbacks((nint*)window, codeRanges);
        if (slots is null)
        {
            Reason = "the window record's callbacks were not found";
            return false;
        }

        _nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)slots[MouseButtonSlot];
        _nextCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)slots[CursorSlot];
        _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)slots[KeySlot];
        _nextChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)slots[CharSlot];
        slots[MouseButtonSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        slots[CursorSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor;
        slots[KeySlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        slots[CharSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
        Installed = true;
        Reason = null;
        return true;
    }

    /// <summary>Copies the events since the last call, oldest first, and forgets them.</summary>
    public static int Drain(Span<Event> into)
    {
        var n = Math.Min(_count, into.Length);
        Events.AsSpan(0, n).CopyTo(into);
        _count = 0;
        return n;
    }

    public static int Pending => _count;

    private static void Add(Event e)
    {
        if (_count < Capacity)
        {
            Events[_count++] = e;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        Add(new Event(Kind.Button, button, action));
        _nextButton(window, button, action, mods);
    }

    // A press and its release may happen at two places inside one frame: each is taken where it happened.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        Add(new Event(Kind.Move, 0, 0, (float)x, (float)y));
        _nextCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Add(new Event(Kind.Key, key, action));
        _nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        Add(new Event(Kind.Char, (int)codepoint, 1));
        _nextChar(window, codepoint);
    }

    /// <summary>
    /// The record's callback block: 17 function slots, from the window's position to its file drops. The
    /// library sets focus, iconify, maximize and every input callback but the one for characters with
    /// modifiers, and never the close and refresh ones; no other run of slots in the record looks like it.
    /// </summary>
    private static nint* FindCallbacks(nint* record, List<(nint Start, nint End)> code)
    {
        // The record's fixed part is a few kilobytes; the callbacks lie well inside the first 8.
        const int words = 1024;
        nint* found = null;
        for (var i = 0; i + CallbackSlots <= words; i++)
        {
            var s = record + i;
            if (s[2] != 0 || s[3] != 0 || s[15] != 0)
            {
                continue;
            }

            var shaped = true;
            foreach (var k in (ReadOnlySpan<int>)[4, 5, 6, 9, 10, 11, 12, 13, 14, 16])
            {
                if (!InCode(s[k], code))
                {
                    shaped = false;
                    break;
                }
            }

            if (shaped)
            {
                if (found is not null)
                {
                    return null;
                }

                found = s;
            }
        }

        return found;
    }

    private static bool InCode(nint p, List<(nint Start, nint End)> code)
    {
        foreach (var (start, end) in code)
        {
            if (p >= start && p < end)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The executable mappings of the window library, from the process's memory map.</summary>
    private static bool TryFindLibraryCode(out List<(nint Start, nint End)> ranges)
    {
        ranges = [];
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || parts[1].Length < 3 || parts[1][2] != 'x'
                    || !Path.GetFileName(parts[5]).StartsWith("libraylib", StringComparison.Ordinal))
                {
                    continue;
                }

                var dash = parts[0].IndexOf('-', StringComparison.Ordinal);
                var start = long.Parse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var end = long.Parse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                ranges.Add(((nint)start, (nint)end));
            }
        }
        catch (IOException)
        {
            return false;
        }

        return ranges.Count > 0;
    }

    /// <summary>Whether a button event is a release, for callers that only care about up and down.</summary>
    public static bool IsRelease(in Event e) => e.Action == Release;
}
