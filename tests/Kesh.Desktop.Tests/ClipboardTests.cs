/*
 * Writes plain, accented and empty text to the system clipboard and expects the same text back,
 * with the fixture's open window behind it and a display required before each case.
 */
using Kesh.Desktop.Platform;

namespace Kesh.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ClipboardTests : IClassFixture<FontContext>
{
    public ClipboardTests(DisplayCheck display, FontContext window)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
        _ = window; // the clipboard belongs to an open window
    }

    [Theory]
    [InlineData("Room Code: 48213")]
    [InlineData("Zoë ✓ Ελληνικά")]
    [InlineData("")]
    public void Text_set_on_the_system_clipboard_reads_back(string text)
    {
        var clipboard = new RaylibClipboard();

        clipboard.SetText(text);

        Assert.Equal(text, clipboard.GetText());
    }
}
