using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;

namespace Kesh.Game;

/// <summary>Bobs a pointer arrow for as long as it exists.</summary>
public sealed class ArrowMove : Component
{
    protected override void Start() => moveOut();

    private void moveOut() => Transform.MoveLocalTo(new Vector3(-13f, 8f, 0f), 0.5f).OnComplete(moveBack);

    private void moveBack() => Transform.MoveLocalYTo(0f, 0.5f).OnComplete(moveOut);
}
