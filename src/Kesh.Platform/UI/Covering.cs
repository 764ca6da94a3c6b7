using System.Numerics;
using Kesh.Platform.Scene;

namespace Kesh.Platform.UI;

/// <summary>
/// Which objects a renderer may leave out because an image of the same <see cref="Image.CoverGroup"/>
/// drawn later hides them whole. On a software renderer every hidden card still costs its fill, and a
/// table holds piles of them.
/// </summary>
public static class Covering
{
    /// <summary>How far ahead in a pile to look for a card at the same place: enough for a discard pile's few angles.</summary>
    public const int LookAhead = 12;

    /// <summary>
    /// The index of the last child that covers <paramref name="o"/>'s own image: the object's own drawing
    /// and its children before that index are hidden. -1 when no child covers it.
    /// </summary>
    public static int CoveringChild(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var children = o.Children;
        if (children.Count == 0 || CoverImage(o) is not { } own)
        {
            return -1;
        }

        for (var i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.ActiveSelf && !c.IsDestroyed && c.Size == o.Size && SitsOnParent(c.Transform)
                && CoverImage(c) is { CoversWhole: true } cover && cover.CoverGroup == own.CoverGroup)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True when a later sibling of the same cover group sits exactly on this one and hides it whole.</summary>
    public static bool HiddenByLaterSibling(IReadOnlyList<SceneObject> siblings, int index)
    {
        ArgumentNullException.ThrowIfNull(siblings);
        var o = siblings[index];
        if (!o.ActiveSelf || CoverImage(o) is not { } own)
        {
            return false;
        }

        var t = o.Transform;
        var last = Math.Min(siblings.Count - 1, index + LookAhead);
        for (var j = index + 1; j <= last; j++)
        {
            var s = siblings[j];
            if (!s.ActiveSelf || s.IsDestroyed || s.Size != o.Size)
            {
                continue;
            }

            var st = s.Transform;
            if (st.LocalPosition == t.LocalPosition && st.LocalRotation == t.LocalRotation && st.LocalScale == t.LocalScale
                && CoverImage(s) is { CoversWhole: true } cover && cover.CoverGroup == own.CoverGroup)
            {
                return true;
            }
        }

        return false;
    }

    private static Image? CoverImage(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Image { CoverGroup: not 0 } image)
            {
                return image;
            }
        }

        return null;
    }

    private static bool SitsOnParent(Transform t) =>
        t.LocalPosition == Vector3.Zero && t.LocalRotation == Quaternion.Identity && t.LocalScale == Vector3.One;
}
