using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>Where an ad draws: a holder object, the creative's raw image inside a box it is fitted to.</summary>
public class AdView
{
    public AdView(SceneObject root, RawImage picture, Vector2 pictureBox)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(picture);
        this.root = root;
        this.picture = picture;
        this.pictureBox = pictureBox;
    }

    public SceneObject root { get; }

    public RawImage picture { get; }

    public Vector2 pictureBox { get; }

    /// <summary>The creative on show; null while hidden.</summary>
    public AdCreative? shown { get; private set; }

    public bool isShowing => shown is not null;

    public virtual void show(AdCreative creative)
    {
        ArgumentNullException.ThrowIfNull(creative);
        shown = creative;
        picture.Texture = creative.picture;
        picture.SceneObject.Size = fit(creative.picture.Width, creative.picture.Height, pictureBox);
        root.SetActive(true);
    }

    /// <summary>Hides the view and lets go of its picture, so nothing is left to take taps or hold the texture.</summary>
    public virtual void hide()
    {
        shown = null;
        picture.Texture = null;
        root.SetActive(false);
    }

    /// <summary>The largest size of the picture's shape that fits the box.</summary>
    public static Vector2 fit(int width, int height, Vector2 box)
    {
        if (width <= 0 || height <= 0)
        {
            return box;
        }

        var scale = MathF.Min(box.X / width, box.Y / height);
        return new Vector2(width * scale, height * scale);
    }
}

/// <summary>A full-window ad: the creative, its words, and a close control that is shown when it may be used.</summary>
public sealed class AdScreen : AdView
{
    public AdScreen(SceneObject root, RawImage picture, Vector2 pictureBox, Label caption, SceneObject close, Label closeText,
        Label countdown)
        : base(root, picture, pictureBox)
    {
        ArgumentNullException.ThrowIfNull(caption);
        ArgumentNullException.ThrowIfNull(close);
        ArgumentNullException.ThrowIfNull(closeText);
        ArgumentNullException.ThrowIfNull(countdown);
        this.caption = caption;
        this.close = close;
        this.closeText = closeText;
        this.countdown = countdown;
    }

    public Label caption { get; }

    public SceneObject close { get; }

    public Label closeText { get; }

    public Label countdown { get; }

    public override void show(AdCreative creative)
    {
        base.show(creative);
        caption.Text = creative.altText;
        close.SetActive(false);
        countdown.SceneObject.SetActive(false);
    }

    public void showClose(string text)
    {
        closeText.Text = text;
        close.SetActive(true);
    }
}
