/*
 * Checks that taps reach the right button while a dialog grows, rests or shrinks, and that a text
 * field handles typing, selection, focus and its caret correctly. TableWithDialog and Field each
 * build a fresh world for one kind of test. Input waits for the next Step, so a tap that gives the
 * focus needs a step of its own before any keys are sent.
 */
using System.Numerics;
using Kesh.Platform.Input;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Platform.Tests;

/// <summary>No click or keystroke is lost to a dialog's animation or to a field's state.</summary>
public class FieldAndDialogInputTests
{
    // Canvas pixels of the point (200, 100) from the centre, y up.
    private static readonly Vector2 Aim = new(640 + 200, 360 - 100);

    /// <summary>A table button, and over it a dialog: a full-screen shade and a box "dlg" at scale 0 holding a button.</summary>
    private static (World World, SceneObject Box, List<string> Clicks) TableWithDialog()
    {
        var world = TestWorld.Make();
        var clicks = new List<string>();
        var table = world.CreateObject("tableButton");
        table.Transform.LocalPosition = new Vector3(200, 100, 0);
        table.Size = new Vector2(120, 60);
        table.AddComponent<Image>();
        table.AddComponent<Button>().Click += () => clicks.Add("table");

        // Created after the table button, so the dialog and its full-screen shade lie above it.
        var dialog = world.CreateObject("dialog");
        dialog.Size = new Vector2(World.CanvasWidth, World.CanvasHeight);
        var shade = world.CreateObject("shade", dialog);
        shade.Size = dialog.Size;
        shade.AddComponent<Image>();
        var box = world.CreateObject("dlg", dialog);
        box.Size = new Vector2(600, 400);
        // The box starts with no size at all; each test opens it, by a tween or by setting the
        // scale.
        box.Transform.LocalScale = Vector3.Zero;
        var ok = world.CreateObject("ok", box);
        // At full scale this button covers the same rectangle as the table's, so one tap at Aim
        // shows which of the two layers received it.
        ok.Transform.LocalPosition = new Vector3(200, 100, 0);
        ok.Size = new Vector2(120, 60);
        ok.AddComponent<Image>();
        ok.AddComponent<Button>().Click += () => clicks.Add("dialog");
        return (world, box, clicks);
    }

    [Fact]
    public void A_click_as_a_dialog_grows_reaches_its_button_and_a_click_as_it_shrinks_reaches_the_table()
    {
        var (world, box, clicks) = TableWithDialog();
        box.Transform.ScaleTo(1f, 0.3f);
        world.RunFor(0.05);
        // Below scale 0.6 the button is drawn with its centre less than 120 from the middle and
        // its right edge less than 156, short of the 200 aimed at. The click can reach it only if
        // the tap is judged by the size the box is growing to.
        Assert.True(box.Transform.LocalScale.X < 0.6f, "the box should still be growing");
        world.Input.Tap(Aim);
        world.Step();
        Assert.Equal(["dialog"], clicks);

        // Outlasts the 0.3 s growth, so the shrinking starts from full size.
        world.RunFor(0.5);
        box.Transform.ScaleTo(0f, 0.3f);
        world.RunFor(0.05);
        Assert.True(box.Transform.LocalScale.X > 0.4f, "the box should still be shrinking");
        world.Input.Tap(Aim);
        world.Step();
        // The box is still visible and the shade still covers the screen, yet neither may keep
        // this tap from the table.
        Assert.Equal(["dialog", "table"], clicks);
    }

    [Fact]
    public void A_dialog_at_rest_still_stops_taps_reaching_the_table()
    {
        var (world, box, clicks) = TableWithDialog();
        box.Transform.LocalScale = Vector3.One;
        // Outside the 600 by 400 box, so it meets only the shade, which has no button, and adds
        // nothing to the list.
        world.Input.Tap(new Vector2(100, 100));
        world.Input.Tap(Aim);
        world.Step();
        Assert.Equal(["dialog"], clicks);
    }

    /// <summary>
    /// Builds a field with its label, placeholder and focus mark attached, then sets the text while
    /// the field has no focus, as a game would fill it in beforehand.
    /// </summary>
    private static (World World, InputField Field, Label Shown, SceneObject Focus, SceneObject Hint) Field(string text,
        bool selectAllOnFocus = false)
    {
        var world = TestWorld.Make();
        var obj = world.CreateObject("field");
        obj.Size = new Vector2(300, 60);
        obj.AddComponent<Image>();
        var shown = world.CreateObject("text", obj).AddComponent<Label>();
        var hint = world.CreateObject("hint", obj);
        var focus = world.CreateObject("focus", obj);
        var field = obj.AddComponent<InputField>(f =>
        {
            f.TextLabel = shown;
            f.Placeholder = hint;
            f.FocusMark = focus;
            f.SelectAllOnFocus = selectAllOnFocus;
        });
        field.Text = text;
        return (world, field, shown, focus, hint);
    }

    /// <summary>
    /// Each row gives the starting text, whether focus selects it all, the keys, and the result.
    /// The last row runs Mara, Mar, Marc, Mar, Marek; handling all text before all backspaces, or
    /// the reverse, would end differently.
    /// </summary>
    public static TheoryData<string, bool, Action<InputSystem>, string> Edits => new()
    {
        // A name the game gave is typed over by the first key, not added to.
        { "GUEST", true, static i => i.TypeText("Tess"), "Tess" },
        { "GUEST", false, static i => i.TypeText("Tess"), "GUESTTess" },
        { "Mara", false, static i => { i.SelectAll(); i.TypeText("Nia"); }, "Nia" },
        { "Mara", false, static i => { i.SelectAll(); i.PressBackspace(); i.TypeText("K"); }, "K" },
        // An arrow ends the selection: what follows is added at the end.
        { "Mara", false, static i => { i.SelectAll(); i.PressKey(Key.Right); i.TypeText("h"); }, "Marah" },
        // Keys and text of one frame act in the order they came.
        { "Mara", false, static i => { i.PressBackspace(); i.TypeText("c"); i.PressBackspace(); i.TypeText("ek"); }, "Marek" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Typing_after_a_click_on_the_field(string start, bool selectAllOnFocus, Action<InputSystem> keys, string expected)
    {
        var (world, field, _, _, _) = Field(start, selectAllOnFocus);
        world.Input.Tap(new Vector2(640, 360));
        world.Step();
        // All the keys of a row are queued before one Step, so they arrive within a single frame.
        keys(world.Input);
        world.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_focused_field_shows_its_frame_and_a_blinking_caret_and_hides_both_when_it_loses_the_focus()
    {
        // Starts empty, because the placeholder is expected to show while there is no text.
        var (world, field, shown, focus, hint) = Field(string.Empty);
        Assert.False(focus.ActiveSelf);
        Assert.True(hint.ActiveSelf);

        world.Input.Tap(new Vector2(640, 360));
        world.Step();
        world.Input.TypeText("Ada");
        world.Step();
        Assert.True(focus.ActiveSelf);
        Assert.Equal("Ada" + InputField.Caret, shown.Text);

        // One blink period hides the caret and the next brings it back.
        world.RunFor(InputField.CaretBlinkSeconds);
        Assert.Equal("Ada", shown.Text);
        world.RunFor(InputField.CaretBlinkSeconds);
        Assert.Equal("Ada" + InputField.Caret, shown.Text);

        // The caret is showing at this moment, so the plain label below proves that losing the
        // focus removed it.
        world.Input.Tap(new Vector2(5, 5));
        world.Step();
        Assert.False(field.IsFocused);
        Assert.False(focus.ActiveSelf);
        Assert.Equal("Ada", shown.Text);
        // The caret belongs to the label only and must not end up in the field's own text.
        Assert.Equal("Ada", field.Text);
    }
}
