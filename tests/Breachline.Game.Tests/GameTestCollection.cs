namespace Breachline.Game.Tests;

/// <summary>
/// Game tests share the process-wide game state and the profile registration, so they run one at a time.
/// </summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameTestCollection
{
}
