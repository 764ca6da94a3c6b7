/*
 * Drives the title screen's name and room code fields through TitleHarness and checks what they
 * keep, what they refuse and which message they show. Text enters as simulated input, so the
 * field's filter, the focus handling and the stored preference are exercised together. The name
 * tests begin from a first start, where the profile editor is already open, while the room code
 * tests need a returning player to reach the play choices. The class shares the GameStatics
 * collection because the harness replaces static game state, and xUnit does not run classes of one
 * collection in parallel.
 */
using System.Text;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.screens;

/// <summary>The title's fields say why they did not take something, and a double click does not fall through.</summary>
[Collection("GameStatics")]
public sealed class TitleAidsTests
{
    private const string NameField = "ProfileLayout/NameField";
    private const string CodeField = "PrivateRoomJoinDlg/dlg/CodeField";
    private const string JoinRoom = "PrivateRoomJoinDlg/dlg/JoinBtn";

    /// <summary>Type as the bundled fonts have it: the five scripts and the usual symbols, but no emoji.</summary>
    private sealed class FontsLikeTheGame : IGlyphCoverage
    {
        /// <summary>
        /// Control characters, the zero-width joiner U+200D and emoji such as U+1F600 all fall
        /// outside these ranges, so the fields must drop them.
        /// </summary>
        public bool CanDraw(Rune rune) => rune.Value is (>= 0x20 and < 0x7F) or (>= 0xA0 and < 0x0700) or (>= 0xFB1D and <= 0xFEFC);
    }

    /// <summary>
    /// Typed text, the name that must be stored, and the character the message must name as U+hex,
    /// or null when nothing is refused.
    /// </summary>
    public static TheoryData<string, string, string?> Names => new()
    {
        { "Zoë Ménard", "Zoë Ménard", null },
        { "Αλέξης", "Αλέξης", null },
        { "Дмитрий", "Дмитрий", null },
        { "ليلى", "ليلى", null },
        { "דנה", "דנה", null },
        { "Kai ليلى", "Kai ليلى", null },
        { "Sam\U0001F600", "Sam", "U+1F600" },
        { "A\u0007B", "AB", "U+0007" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_reads_back_as_typed_or_loses_the_undrawable_characters_with_a_message(string typed, string stored, string? named)
    {
        using var t = new TitleHarness(glyphs: new FontsLikeTheGame());
        t.Type(NameField, typed);

        Assert.Equal(stored, PreferenceManager.playerName);
        var message = t.Editor.mNameMessage!.Text;
        if (named is null)
        {
            Assert.Equal(string.Empty, message);
        }
        else
        {
            // Drops the "U+" and reads the rest as hexadecimal, so "U+1F600" becomes the emoji
            // itself as a surrogate pair, the form nameRefusedMessage takes.
            Assert.Equal(ProfileSelector.nameRefusedMessage(char.ConvertFromUtf32(Convert.ToInt32(named[2..], 16))), message);
        }
    }

    /// <summary>
    /// The second row joins two emoji with U+200D, which cannot be drawn either, yet the note must
    /// still speak of emoji.
    /// </summary>
    [Theory]
    [InlineData("Sam\U0001F600", ProfileSelector.EMOJI_REFUSED)]
    [InlineData("Sam\U0001F469\u200D\U0001F4BB", ProfileSelector.EMOJI_REFUSED)]
    [InlineData("Sam\u0007", ProfileSelector.CHARACTERS_REFUSED)]
    public void The_note_on_left_out_characters_says_what_they_were_and_goes_once_the_name_changes(string typed, string note)
    {
        using var t = new TitleHarness(glyphs: new FontsLikeTheGame());
        t.Tap(NameField);
        t.World.Input.TypeText(typed);
        t.World.Step();
        Assert.Equal(note, t.Editor.mNameMessage!.Text);

        // One accepted character is enough to clear the note. The final "Sami" also shows that
        // typing replaced the default name and that the refused characters left nothing behind.
        t.World.Input.TypeText("i");
        t.World.Step();
        Assert.Equal(string.Empty, t.Editor.mNameMessage!.Text);
        t.World.Input.PressEnter();
        t.World.Step();
        Assert.Equal("Sami", PreferenceManager.playerName);
    }

    [Fact]
    public void The_room_code_field_has_the_focus_when_its_dialog_opens_and_again_after_a_code_is_refused()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        t.Run(["TitleLayout/PlayBtn", "TitleLayout/PlayChoices/FriendsBtn", "PrivateRoomDlg/dlg/JoinBtn"]);
        // Typed without tapping the field first, so the digits arrive only if opening the dialog
        // gave it the focus.
        t.World.Input.TypeText("123456789");
        t.World.Step();
        var field = t.Obj(CodeField).GetComponent<InputField>()!;
        Assert.Equal("123456789", field.Text);

        t.Tap(JoinRoom);
        Assert.Equal(TitleScene.ROOM_CODE_TOO_SHORT, t.Title.mRoomCodeMessage!.Text);
        Assert.True(field.IsFocused);
        // The tap on the button took the focus away, and the refusal must return it with the text
        // intact: the 2 is appended as the tenth digit. Enter then joins, and the final 2 selects
        // the two-seat table.
        t.World.Input.TypeText("2");
        t.World.Input.PressEnter();
        t.World.RunFor(0.1);
        Assert.Equal(["GameScene_2P"], t.Tables);
        Assert.Equal("1234567892", Constants.PRIVATE_ROOM_CODE);
    }

    /// <summary>
    /// Ten digits are needed and the last is the seat count, so a code ending in 5 is refused. The
    /// third row has twelve characters but ten digits, so the separators must not use up the
    /// field's length.
    /// </summary>
    [Theory]
    [InlineData("12a45", "1245", TitleScene.ROOM_CODE_TOO_SHORT)]
    [InlineData("1234512345", "1234512345", TitleScene.ROOM_CODE_BAD_SEATS)]
    [InlineData("123 456-7895", "1234567895", TitleScene.ROOM_CODE_BAD_SEATS)]
    public void The_room_code_takes_digits_only_and_says_why_a_code_cannot_be_joined(string typed, string kept, string afterJoin)
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        t.Run(["TitleLayout/PlayBtn", "TitleLayout/PlayChoices/FriendsBtn", "PrivateRoomDlg/dlg/JoinBtn"]);
        t.Tap(CodeField);
        t.World.Input.TypeText(typed);
        t.World.Step();
        var field = t.Obj(CodeField).GetComponent<InputField>()!;
        Assert.Equal(kept, field.Text);
        // A shorter result means characters were dropped, and only then is the digits-only message
        // due.
        if (kept.Length != typed.Length)
        {
            Assert.Equal(TitleScene.ROOM_CODE_DIGITS_ONLY, t.Title.mRoomCodeMessage!.Text);
        }

        t.Tap(JoinRoom);
        Assert.Equal(afterJoin, t.Title.mRoomCodeMessage!.Text);
        Assert.Empty(t.Tables);
    }

    [Fact]
    public void The_second_click_of_a_double_click_on_play_does_not_open_the_choice_that_replaced_it()
    {
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        var play = t.Obj("TitleLayout/PlayBtn");
        // The spot is read while the button is still there and tapped directly, since the
        // harness's Tap would let half a second pass and could not imitate a double click.
        var at = Kesh.Platform.Input.InputSystem.ToCanvasPixels(new System.Numerics.Vector2(play.Transform.CanvasPosition.X, play.Transform.CanvasPosition.Y));
        t.World.Input.Tap(at);
        t.World.RunFor(0.15);
        Assert.True(t.Shown("TitleLayout/PlayChoices/OnlineBtn"));
        // The online choice now lies under the same spot, and a tap 0.15 s after the first must
        // not reach it.
        t.World.Input.Tap(at);
        t.World.RunFor(0.5);
        Assert.False(t.Shown("SelectPlayersDlg"));

        // A deliberate click a moment later is a click.
        t.World.Input.Tap(at);
        t.World.RunFor(0.5);
        Assert.True(t.Shown("SelectPlayersDlg"));
    }
}
