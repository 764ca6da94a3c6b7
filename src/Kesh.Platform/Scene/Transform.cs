using System.Numerics;

namespace Kesh.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Local positions are in canvas
/// units (the 1280x720 design canvas, origin at its centre, y up); world positions are in world units,
/// one world unit being <see cref="CanvasUnitsPerWorldUnit"/> canvas units.
/// </summary>
public sealed class Transform
{
    public const float CanvasUnitsPerWorldUnit = 100f;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    public int ChildCount => SceneObject.Children.Count;

    public Transform GetChild(int index) => SceneObject.Children[index].Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => _localRotation = Rotations.Euler(value);
    }

    /// <summary>World position in world units.</summary>
    public Vector3 Position
    {
        get => CanvasPosition / CanvasUnitsPerWorldUnit;
        set => CanvasPosition = value * CanvasUnitsPerWorldUnit;
    }

    /// <summary>World position in canvas units, relative to the canvas centre, y up.</summary>
    public Vector3 CanvasPosition
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.LocalToCanvas);
        }
        set
        {
            var parent = Parent;
            if (parent is null)
            {
                _localPosition = value;
                return;
            }

            Matrix4x4.Invert(parent.LocalToCanvas, out var inv);
            _localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localRotation : Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        set
        {
            var parent = Parent;
            _localRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The product of the scales from the root down to this object.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localScale : parent.LossyScale * _localScale;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Maps this object's local space to canvas space.</summary>
    public Matrix4x4 LocalToCanvas
    {
        get
        {
            var parent = Parent;
            return parent is null ? LocalMatrix : LocalMatrix * parent.LocalToCanvas;
        }
    }

    public void SetParent(Transform? parent, bool worldPositionStays = false) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    public void SetSiblingIndex(int index) => SceneObject.SetSiblingIndex(index);

    public int GetSiblingIndex() => SceneObject.GetSiblingIndex();

    public void SetAsFirstSibling() => SceneObject.SetSiblingIndex(0);

    public void SetAsLastSibling() => SceneObject.SetSiblingIndex(int.MaxValue);

    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;
}

/// <summary>Euler angles in degrees, applied z, then x, then y, as a component engine does.</summary>
public static class Rotations
{
    private const float Deg = MathF.PI / 180f;

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about y, pitch about x, roll about z).
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        float roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(Wrap(pitch / Deg), Wrap(yaw / Deg), Wrap(roll / Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        // Keep values like 359.9999 readable as 0.
        return d > 359.9995f ? 0f : d;
    }
}
