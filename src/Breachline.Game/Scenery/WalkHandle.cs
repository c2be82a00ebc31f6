using System.Numerics;
using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Scenery;

/// <summary>
/// Walks its object round a closed loop of patrol points, in list order, waiting a random time at each. Stands
/// still, keeping its place in the loop, while the game is paused, won or lost.
/// </summary>
public sealed class WalkHandle : Behaviour
{
    /// <summary>Objects whose current positions are the patrol points (read every frame).</summary>
    public List<SceneObject> patrolPoints = new();

    public float patrolWalkSpeed = 2f;
    public float delayAtPatrolPointMin = 2f;
    public float delayAtPatrolPointMax = 5f;

    /// <summary>Closer than this to a point counts as there.</summary>
    public float arrivalDistance = 5f;

    public PatrolBehaviorState patrolBehaviorState;
    public int patrolPointIndex;
    public float timeToWaitBeforeNextMove;

    public override void Awake()
    {
        // A new scene with a patroller starts in play, whatever the last scene left behind.
        GlobalConstant.isGameOver = false;
        GlobalConstant.isPause = false;
        GlobalConstant.isSuccess = false;
        timeToWaitBeforeNextMove = -1f;
        patrolBehaviorState = PatrolBehaviorState.MovingToNextPatrolPoint;
        patrolPointIndex = 0;
    }

    public override void Update()
    {
        if (GlobalConstant.isPause || GlobalConstant.isSuccess || GlobalConstant.isGameOver) return;
        // Nowhere to go: stand where the scene put it.
        if (patrolPoints.Count == 0) return;
        var dt = Engine.Clock.DeltaTime;
        if (patrolBehaviorState == PatrolBehaviorState.MovingToNextPatrolPoint) Move(dt);
        else Wait(dt);
    }

    /// <summary>Lets gravity take the object (offered to an animation event).</summary>
    public void UseGravity()
    {
        var body = Object.GetComponent<RigidBody>();
        if (body != null) body.UseGravity = true;
    }

    private void Move(float dt)
    {
        if ((uint)patrolPointIndex >= (uint)patrolPoints.Count) patrolPointIndex = 0;
        var point = patrolPoints[patrolPointIndex];
        // A point removed from the scene is passed over rather than walked to forever.
        if (point == null || point.IsDestroyed)
        {
            Advance();
            return;
        }
        var destination = point.Transform.Position;
        var t = Transform;
        // The full 3D difference: the patroller pitches toward points above or below it.
        t.LookAt(destination);
        t.Position += t.Forward * (patrolWalkSpeed * dt);
        if (Vector3.Distance(t.Position, destination) < arrivalDistance)
        {
            patrolBehaviorState = PatrolBehaviorState.WaitingForNextMove;
            timeToWaitBeforeNextMove = CosmeticRandom.For(Engine).Range(delayAtPatrolPointMin, delayAtPatrolPointMax);
        }
    }

    private void Wait(float dt)
    {
        timeToWaitBeforeNextMove -= dt;
        if (timeToWaitBeforeNextMove < 0f) Advance();
    }

    private void Advance()
    {
        patrolPointIndex = patrolPointIndex + 1 >= patrolPoints.Count ? 0 : patrolPointIndex + 1;
        patrolBehaviorState = PatrolBehaviorState.MovingToNextPatrolPoint;
    }
}
