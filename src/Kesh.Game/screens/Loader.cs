using System.Numerics;
using Kesh.Platform.Scene;

namespace Kesh.Game;

/// <summary>Spins a loading indicator at <see cref="Speed"/> degrees per second about its own axes.</summary>
public sealed class Loader : Component
{
    public Transform? thisTransform;
    public Vector3 Speed = new(0f, 20f, 0f);

    protected override void Start() => thisTransform = Transform;

    protected override void Update(float deltaTime)
    {
        if (thisTransform is null)
        {
            return;
        }

        thisTransform.LocalRotation *= Rotations.Euler(Speed * deltaTime);
    }
}
