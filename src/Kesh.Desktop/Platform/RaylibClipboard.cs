using Kesh.Platform.Facts;
using Raylib_cs;

namespace Kesh.Desktop.Platform;

/// <summary>The system clipboard through the window library; needs the window to be open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        if (!Raylib.IsWindowReady())
        {
            return string.Empty;
        }

        return Raylib.GetClipboardText_() ?? string.Empty;
    }

    public void SetText(string text)
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.SetClipboardText(text ?? string.Empty);
        }
    }
}
