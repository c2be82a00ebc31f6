/*
 * Selects whether WalkHandle.Update steps toward the current patrol point or counts down the wait.
 */
namespace Breachline.Game.Scenery;

public enum PatrolBehaviorState
{
    MovingToNextPatrolPoint = 0,
    WaitingForNextMove = 1,
}
