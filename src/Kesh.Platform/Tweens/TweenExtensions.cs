/*
 * Turns one-line calls on a transform or graphic into tweens run by the TweenManager of that
 * object's world. Each call rents a tween, which resets it and lists it as active, then fills in
 * the end value and returns it for chaining setters such as SetDelay. Nothing moves during the
 * call: the manager first advances the tween on a later frame, and start values are read once its
 * delay has passed.
 */
using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Platform.Tweens;

/// <summary>Short fluent tween calls on transforms and images.</summary>
public static class TweenExtensions
{
    private static Tween Make(Transform t, TweenKind kind, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var m = t.SceneObject.World.Tweens;
        var tween = m.Rent(kind, t.SceneObject, null, duration);
        // Set after Rent, whose reset clears the end value of a reused tween.
        tween.To = to;
        return tween;
    }

    /// <summary>Moves to a world position (world units).</summary>
    public static Tween MoveTo(this Transform t, Vector3 position, float duration) => Make(t, TweenKind.Move, position, duration);

    public static Tween MoveLocalTo(this Transform t, Vector3 localPosition, float duration) => Make(t, TweenKind.MoveLocal, localPosition, duration);

    /// <summary>
    /// The zeros are placeholders: only X is read and written, so a MoveYTo can run alongside.
    /// </summary>
    public static Tween MoveXTo(this Transform t, float x, float duration) => Make(t, TweenKind.MoveX, new Vector3(x, 0, 0), duration);

    public static Tween MoveYTo(this Transform t, float y, float duration) => Make(t, TweenKind.MoveY, new Vector3(0, y, 0), duration);

    public static Tween MoveLocalXTo(this Transform t, float x, float duration) => Make(t, TweenKind.MoveLocalX, new Vector3(x, 0, 0), duration);

    public static Tween MoveLocalYTo(this Transform t, float y, float duration) => Make(t, TweenKind.MoveLocalY, new Vector3(0, y, 0), duration);

    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) => Make(t, TweenKind.Scale, scale, duration);

    public static Tween ScaleTo(this Transform t, float scale, float duration) => Make(t, TweenKind.Scale, new Vector3(scale), duration);

    /// <summary>Rotates to world Euler angles in degrees, the short way round.</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerAngles, float duration) => Make(t, TweenKind.Rotate, eulerAngles, duration);

    /// <summary>
    /// Turns the short way too: from 350 to 10 degrees the end becomes 370, a turn of +20.
    /// </summary>
    public static Tween RotateLocalTo(this Transform t, Vector3 eulerAngles, float duration) => Make(t, TweenKind.RotateLocal, eulerAngles, duration);

    /// <summary>Shakes the scale by <paramref name="punch"/> and returns to rest.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Here the end value is an offset added to the starting scale: punch 0.2 with vibrato 1
        // adds 0.1 at half time.
        var tween = Make(t, TweenKind.PunchScale, punch, duration);
        tween.Vibrato = vibrato;
        tween.Elasticity = elasticity;
        return tween;
    }

    public static Tween ColorTo(this Graphic g, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(g);
        var m = g.World.Tweens;
        var tween = m.Rent(TweenKind.Color, g.SceneObject, g, duration);
        tween.ToColor = color;
        return tween;
    }

    public static Tween FadeTo(this Graphic g, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(g);
        // The end colour is built from the colour at this call, not when a delayed tween starts.
        return g.ColorTo(g.Color.WithAlpha(alpha), duration);
    }
}
