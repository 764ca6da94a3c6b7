namespace Kesh.Game.Tests;

/// <summary>Tests that touch class-level state (Constants, class-level events) run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}
