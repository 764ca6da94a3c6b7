using System.Numerics;
using Kesh.Platform.Input;
using Kesh.Platform.Scene;

namespace Kesh.Game;

/// <summary>Gives a tappable object a pressed look: 85% of its resting scale while the pointer is down on it.</summary>
public sealed class ButtonTap : Component, IPointerDownHandler, IPointerUpHandler
{
    public float scaleX = 1f;
    public float scaleY = 1f;
    public float scaleZ = 1f;

    protected override void Start()
    {
        var s = Transform.LocalScale;
        scaleX = s.X;
        scaleY = s.Y;
        scaleZ = s.Z;
    }

    public void OnPointerDown(PointerEvent e) =>
        Transform.LocalScale = new Vector3(scaleX - (0.15f * scaleX), scaleY - (0.15f * scaleY), scaleZ - (0.15f * scaleZ));

    public void OnPointerUp(PointerEvent e) => Transform.LocalScale = new Vector3(scaleX, scaleY, scaleZ);
}
