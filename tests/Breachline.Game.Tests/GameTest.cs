using Breachline.Game.State;

namespace Breachline.Game.Tests;

/// <summary>
/// Base of game tests: each test starts from a fresh process's game state, with no profile registered.
/// </summary>
[Collection("Game")]
public abstract class GameTest
{
    protected GameTest() => StateReset.ToProcessStart();
}
