/*
 * Checks the moving scenery: drifting clouds, spinning objects, patrolling walkers and waving
 * grass. Each test builds a headless host, often through the Sky or Patrol helpers, sets the
 * component's public fields and steps time by frames or seconds. The helpers do not step the host,
 * so a test can still change the scene before anything starts. Values drawn at random are tested
 * by range or by making their minimum and maximum equal. The patrols also obey the static pause,
 * success and game-over flags, which a starting patroller clears.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Scenery;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Scenery;

public sealed class AmbientMoverTests : GameTest
{
    /// <summary>
    /// A fixed seed repeats the same random draws, so the range checks give the same result on
    /// every run.
    /// </summary>
    private static HeadlessHost NewHost(int seed = 3) => new(new GameEngine(new EngineOptions { Seed = seed }));

    // Cloud templates that count how many clouds they have made.
    private sealed class CloudBand
    {
        /// <summary>
        /// Counts clouds ever made, including those already removed, so it exceeds the number in
        /// the sky once clouds are replaced.
        /// </summary>
        public int Made;
        public readonly List<Template> Templates = new();

        public CloudBand(int templates)
        {
            for (var i = 0; i < templates; i++)
            {
                // A copy for each pass: the lambda runs later, and capturing i itself would give
                // every template the loop's final value.
                var index = i;
                Templates.Add(new Template("Cloud" + index, e =>
                {
                    Made++;
                    var o = e.CreateObject("Cloud" + index);
                    o.AddComponent<RigidBody2D>().IsKinematic = true;
                    o.AddComponent<CloudScript>();
                    return o;
                }));
            }
        }
    }

    private static List<CloudScript> Clouds(GameEngine e) => e.FindObjectsOfType<CloudScript>();

    /// <summary>
    /// Band is returned as well so that a test can read Made, which the scene itself does not hold.
    /// </summary>
    private static (HeadlessHost Host, CloudBand Band) Sky(int templates, int seed = 3)
    {
        var host = NewHost(seed);
        var band = new CloudBand(templates);
        var env = host.Engine.CreateObject(EnvironmentScript.ObjectName);
        env.AddComponent<EnvironmentScript>().clouds = band.Templates;
        return (host, band);
    }

    [Fact]
    public void SixCloudsStartAtTheRightEdgeAndEveryCloudThatLeavesIsReplaced()
    {
        var (host, band) = Sky(6);
        host.Step();
        var first = Clouds(host.Engine);
        Assert.Equal(6, first.Count);
        foreach (var c in first)
        {
            Assert.InRange(c.velocityValue, CloudScript.MinSpeed, CloudScript.MaxSpeed);
            Assert.InRange(c.Transform.Position.Y, EnvironmentScript.MinHeight, EnvironmentScript.MaxHeight);
            // The lower bound allows for a little drift in the frame already run.
            Assert.InRange(c.Transform.Position.X, 14.9f, 15f);
            Assert.Equal(0f, c.Transform.Position.Z);
        }

        for (var second = 0; second < 60; second++)
        {
            host.StepSeconds(1f);
            // Looking every second means a gap in the band shows up, not only a wrong total at the
            // end.
            Assert.Equal(6, Clouds(host.Engine).Count);
        }
        // Six clouds at the start and more than six replacements, so the sky has been renewed more
        // than once over by count.
        Assert.True(band.Made > 12, "clouds made: " + band.Made);
        // Every cloud still in the sky is inside the band; none fell (their bodies carry no gravity here).
        foreach (var c in Clouds(host.Engine))
        {
            // A cloud is noticed only after it has crossed the edge, so it may be seen slightly
            // beyond LeaveX.
            Assert.InRange(c.Transform.Position.X, CloudScript.LeaveX - 0.1f, EnvironmentScript.SpawnX);
            Assert.InRange(c.Transform.Position.Y, EnvironmentScript.MinHeight, EnvironmentScript.MaxHeight);
        }
    }

    [Fact]
    public void ABandPlacedHighInTheSkyKeepsItsCloudsInItsOwnSpace()
    {
        var (host, _) = Sky(6);
        var env = host.Engine.FindByName(EnvironmentScript.ObjectName)!;
        // Moved before the first step, because that step makes the clouds.
        env.Transform.Position = new Vector3(0f, 40f, 80f);
        host.Step();
        foreach (var c in Clouds(host.Engine))
        {
            Assert.Same(env.Transform, c.Transform.Parent);
            // The clouds sit at z = 0 in the band's own space, which is 80 in the world. Heights
            // are shifted by 40 in the same way.
            Assert.Equal(80f, c.Transform.Position.Z);
            Assert.InRange(c.Transform.Position.Y, 40f + EnvironmentScript.MinHeight, 40f + EnvironmentScript.MaxHeight);
        }
        host.StepSeconds(40f);
        Assert.Equal(6, Clouds(host.Engine).Count);
        // Leaving is judged in local space, so the limits are the same as for a band at the
        // origin.
        Assert.All(Clouds(host.Engine), c => Assert.InRange(c.Transform.LocalPosition.X, CloudScript.LeaveX - 0.1f, EnvironmentScript.SpawnX));
    }

    [Fact]
    public void ACloudThatDrewNoSpeedStaysForeverWhileTheOthersKeepCycling()
    {
        var (host, band) = Sky(6);
        host.Step(2); // the clouds draw their speeds when they start, in the frame after they are made
        var still = Clouds(host.Engine)[0];
        // Set after the clouds have started, since their own draw would overwrite it.
        still.velocityValue = 0f;
        var others = Clouds(host.Engine).Skip(1).ToList();
        foreach (var c in others) c.velocityValue = -3f;

        // At 3 units a second the others could cover 90 units in this time, enough to leave the
        // band.
        host.StepSeconds(30f);

        Assert.True(Alive(still));
        Assert.InRange(still.Transform.Position.X, 14.9f, 15f);
        Assert.All(others, c => Assert.False(Alive(c)));
        Assert.Equal(6, Clouds(host.Engine).Count);
        Assert.True(band.Made > 6);
    }

    private static bool Alive(Component c) => !c.Object.IsDestroyed;

    [Fact]
    public void ALongFrameWithSeveralPhysicsStepsReplacesALeavingCloudOnlyOnce()
    {
        var (host, band) = Sky(6);
        host.Step(2);
        var leaving = Clouds(host.Engine)[0];
        leaving.velocityValue = -3f;
        // At 3 units a second, one 0.02-second physics step moves it 0.06, so the first step
        // already takes it over the edge. The remaining four steps see it outside but still alive.
        leaving.Transform.Position = new Vector3(CloudScript.LeaveX + 0.01f, 3f, 0f);

        host.StepOne(0.1f); // five physics steps before the end-of-frame removal

        // Six at the start plus exactly one replacement. A cloud replaced on each physics step
        // would give a higher number.
        Assert.Equal(7, band.Made);
        Assert.Equal(6, Clouds(host.Engine).Count);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void TheBandDrawsOnlyAmongTheTemplatesItHasAndAtMostTheFirstSix(int templates)
    {
        var (host, _) = Sky(templates, seed: 11);
        host.Step();
        var names = new HashSet<string>();
        // So many draws make it practically certain that every usable template turns up at least
        // once. With 9 templates only the first 6 may appear.
        for (var i = 0; i < 200; i++) host.Engine.FindByName(EnvironmentScript.ObjectName)!.GetComponent<EnvironmentScript>()!.CreateClouds();
        foreach (var c in Clouds(host.Engine)) names.Add(c.Object.Name);
        Assert.Equal(Math.Min(templates, EnvironmentScript.BandSize), names.Count);
    }

    [Fact]
    public void WithoutTemplatesNoCloudIsMadeAndOneErrorIsLogged()
    {
        // Capturing begins before the scene is built, so an error from any of the frames is
        // caught.
        using var cap = Log.Capture();
        var (host, _) = Sky(0);
        host.Step(3);
        Assert.Empty(Clouds(host.Engine));
        // Three frames were run, so the error must not be repeated in each.
        Assert.Single(cap.Errors);
    }

    [Theory]
    [InlineData(90f, 0f, 0f, 0)]
    [InlineData(0f, 90f, 0f, 1)]
    [InlineData(0f, 0f, -45f, 2)]
    public void ASpinTurnsAboutTheObjectsOwnAxisAtItsRate(float x, float y, float z, int axis)
    {
        var host = NewHost();
        var o = host.Engine.CreateObject("radar");
        // Tilted first, so turning about the world's axis instead of its own would show.
        var tilt = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        o.Transform.Rotation = tilt;
        var spin = o.AddComponent<RotationController>();
        spin.speedX = x;
        spin.speedY = y;
        spin.speedZ = z;
        // Reads the current rotation on each call, so fixedAxis is the axis before the spin and a
        // later call gives it afterwards.
        Vector3 Axis() => axis switch { 0 => o.Transform.Right, 1 => o.Transform.Up, _ => o.Transform.Forward };
        var fixedAxis = Axis();

        host.Step(60); // one second

        // A turn about the object's own axis leaves that axis pointing the same way. A turn about
        // a world axis would swing it.
        Assert.True(Vector3.Distance(fixedAxis, Axis()) < 1e-3f);
        var turned = Quaternion.Inverse(tilt) * o.Transform.Rotation;
        // The angle is twice the arccosine of W: a quarter turn has W = 0.7071 and gives 90. The
        // absolute value is needed because a quaternion and its negative are the same rotation,
        // and the clamp keeps rounding above 1 from giving NaN.
        var degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0f, 1f)) * 180f / MathF.PI;
        // Each row has one rate that is not zero, so the sum's size is that rate, and one second
        // turns by that many degrees.
        Assert.Equal(MathF.Abs(x + y + z), degrees, 0.05f);

        // A frozen clock must stop the spin completely, hence the exact comparison below.
        host.Engine.Clock.TimeScale = 0f;
        var frozen = o.Transform.Rotation;
        host.Step(30);
        Assert.Equal(frozen, o.Transform.Rotation);
    }

    /// <summary>
    /// Turns each position into a scene object, because the walker follows objects, not
    /// coordinates. With no positions the list stays empty.
    /// </summary>
    private static (HeadlessHost Host, WalkHandle Walker) Patrol(float walkerX, params Vector3[] points)
    {
        var host = NewHost();
        var walker = host.Engine.CreateObject("patroller", new Vector3(walkerX, 0f, 0f));
        var handle = walker.AddComponent<WalkHandle>();
        for (var i = 0; i < points.Length; i++) handle.patrolPoints.Add(host.Engine.CreateObject("point" + i, points[i]));
        return (host, handle);
    }

    [Fact]
    public void APatrolWalksToEachPointInTurnWaitsThereAndLoopsBack()
    {
        var (host, w) = Patrol(0f, new Vector3(0, 0, 20), new Vector3(20, 0, 20), new Vector3(20, 0, 0));
        // Equal limits turn the random wait into exactly one second.
        w.delayAtPatrolPointMin = 1f;
        w.delayAtPatrolPointMax = 1f;
        var visited = new List<int>();
        host.AfterFrame += _ =>
        {
            // This runs after every frame, so a point is added only when it differs from the last
            // one recorded. Otherwise one wait would fill the list with repeats.
            if (w.patrolBehaviorState == PatrolBehaviorState.WaitingForNextMove && (visited.Count == 0 || visited[^1] != w.patrolPointIndex))
                visited.Add(w.patrolPointIndex);
        };

        host.Step(1);
        // Facing the first point: straight ahead along +z, moved by speed × frame time.
        Assert.True(Vector3.Distance(Vector3.UnitZ, w.Transform.Forward) < 1e-4f);
        // The speed is 2 units a second, so one frame at 60 a second covers 2/60, about 0.033.
        Assert.Equal(2f / 60f, w.Transform.Position.Z, 1e-4f);

        // Six arrivals take at most 20 × 5 + 28.3 = 128.3 units, about 64 seconds at speed 2. Five
        // waits bring that to 69, so 80 seconds is enough.
        host.StepSeconds(80f);
        Assert.Equal([0, 1, 2, 0, 1, 2], visited.Take(6));
    }

    [Fact]
    public void APatrolPointAboveIsClimbedTowardAndAPointWithinReachIsReachedInOneStep()
    {
        // The first point is 50 units away with a rise of 30, so the climbing direction has Y =
        // 0.6. The second lies 2 units from the first: 1.2 down and 1.6 back.
        var (host, w) = Patrol(0f, new Vector3(0, 30, 40), new Vector3(0, 28.8f, 38.4f));
        host.Step();
        Assert.True(w.Transform.Forward.Y > 0.5f);
        Assert.Equal(PatrolBehaviorState.MovingToNextPatrolPoint, w.patrolBehaviorState);

        // 50 units at speed 2 take about 25 seconds, or 1500 frames. The limit of 3000 only stops
        // a walker that never arrives.
        host.RunUntil(() => w.patrolBehaviorState == PatrolBehaviorState.WaitingForNextMove, 3000);
        host.RunUntil(() => w.patrolBehaviorState == PatrolBehaviorState.MovingToNextPatrolPoint, 400);
        Assert.Equal(1, w.patrolPointIndex);
        host.Step();
        // The next point is already within reach when the wait ends, so a single frame of moving
        // is enough to begin waiting again.
        Assert.Equal(PatrolBehaviorState.WaitingForNextMove, w.patrolBehaviorState);
        Assert.InRange(w.timeToWaitBeforeNextMove, w.delayAtPatrolPointMin, w.delayAtPatrolPointMax);
    }

    [Fact]
    public void ASinglePointPatrolWaitsTurnsAndWaitsAgainInPlace()
    {
        var (host, w) = Patrol(0f, new Vector3(0, 0, 10));
        host.RunUntil(() => w.patrolBehaviorState == PatrolBehaviorState.WaitingForNextMove, 3000);
        var waits = 0;
        var last = w.patrolBehaviorState;
        host.AfterFrame += _ =>
        {
            // Counts only the change from moving to waiting, so a long wait counts once.
            if (w.patrolBehaviorState == PatrolBehaviorState.WaitingForNextMove && last == PatrolBehaviorState.MovingToNextPatrolPoint) waits++;
            last = w.patrolBehaviorState;
            // With one point the next index wraps back to 0, and this holds in every frame.
            Assert.Equal(0, w.patrolPointIndex);
        };
        host.StepSeconds(30f);
        // Allows one cycle every 2 to 6 seconds, since the waits are random. A walker stuck in
        // either state would fall below 5.
        Assert.InRange(waits, 5, 15);
        Assert.InRange(Vector3.Distance(w.Transform.Position, new Vector3(0, 0, 10)), 0f, 5f);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("success")]
    [InlineData("gameover")]
    public void APatrolStandsStillWhileTheGameIsPausedWonOrLostAndResumesItsWait(string flag)
    {
        // The first point is only 3 units off, near enough for the walker to be waiting there
        // after two frames.
        var (host, w) = Patrol(0f, new Vector3(0, 0, 3), new Vector3(0, 0, 30));
        w.delayAtPatrolPointMin = 4f;
        w.delayAtPatrolPointMax = 4f;
        host.Step(2);
        Assert.Equal(PatrolBehaviorState.WaitingForNextMove, w.patrolBehaviorState);
        host.StepSeconds(1f);
        var left = w.timeToWaitBeforeNextMove;
        var at = w.Transform.Position;

        void Set(bool v)
        {
            if (flag == "pause") GlobalConstant.isPause = v;
            else if (flag == "success") GlobalConstant.isSuccess = v;
            else GlobalConstant.isGameOver = v;
        }
        // Raised only after the walker has started, because its start clears all three flags.
        Set(true);
        host.StepSeconds(10f);
        // Ten seconds pass, longer than the whole 4-second wait, yet the remaining time must be
        // exactly the same.
        Assert.Equal(left, w.timeToWaitBeforeNextMove);
        Assert.Equal(at, w.Transform.Position);

        Set(false);
        // Stops 0.1 seconds short of the end, and the 0.2 seconds below go past it. The wait
        // therefore resumes where it stood and neither restarts nor gets cut short.
        host.StepSeconds(left - 0.1f);
        Assert.Equal(PatrolBehaviorState.WaitingForNextMove, w.patrolBehaviorState);
        host.StepSeconds(0.2f);
        Assert.Equal(PatrolBehaviorState.MovingToNextPatrolPoint, w.patrolBehaviorState);
        Assert.Equal(1, w.patrolPointIndex);
    }

    [Fact]
    public void ASceneWithAPatrollerStartsInPlayWhateverTheLastSceneLeft()
    {
        // Left over on purpose before the scene exists, as a finished mission would leave them.
        GlobalConstant.isPause = true;
        GlobalConstant.isSuccess = true;
        GlobalConstant.isGameOver = true;
        var (host, w) = Patrol(0f, new Vector3(0, 0, 30));
        host.Step();
        Assert.False(GlobalConstant.isPause || GlobalConstant.isSuccess || GlobalConstant.isGameOver);
        // Real movement shows that the walker itself saw the cleared flags.
        Assert.True(w.Transform.Position.Z > 0f);
    }

    [Fact]
    public void APatrolWithNoPointsStandsWhereItWasPlaced()
    {
        var (host, w) = Patrol(4f);
        host.StepSeconds(2f);
        // An empty list must neither throw nor move the walker, so the position is compared
        // exactly.
        Assert.Equal(new Vector3(4f, 0f, 0f), w.Transform.Position);
    }

    [Fact]
    public void UseGravityLetsTheBodyFall()
    {
        var (host, w) = Patrol(0f);
        var body = w.Object.AddComponent<RigidBody>();
        // Switched off first, so the true below can only come from the call.
        body.UseGravity = false;
        w.UseGravity();
        Assert.True(body.UseGravity);
    }

    [Fact]
    public void TheWaveDriftGrowsXShrinksYByAtMostATenthOfWPerSecondOnTheObjectsOwnMaterial()
    {
        var host = NewHost();
        var shared = new Material();
        shared.SetVector(WavingAnimationScript.WaveParameter, new Vector4(1f, 1f, 0.5f, 2f));
        var grass = host.Engine.CreateObject("grass");
        grass.AddComponent<MeshRenderer>().Material = shared;
        var neighbour = host.Engine.CreateObject("grass2");
        neighbour.AddComponent<MeshRenderer>().Material = shared;
        grass.AddComponent<WavingAnimationScript>();
        // Read after the script is added, when the renderer no longer holds the shared material.
        // The loop below follows this one.
        var own = grass.GetComponent<MeshRenderer>()!.Material;

        var previous = own.GetVector(WavingAnimationScript.WaveParameter);
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            var v = own.GetVector(WavingAnimationScript.WaveParameter);
            // W is 2, so a frame may add at most 2 × 0.1 / 60, about 0.0033. The extra 1e-6
            // absorbs float rounding. Y falls within the same limit.
            Assert.InRange(v.X - previous.X, 0f, 2f * 0.1f / 60f + 1e-6f);
            Assert.InRange(previous.Y - v.Y, 0f, 2f * 0.1f / 60f + 1e-6f);
            Assert.Equal(0.5f, v.Z);
            Assert.Equal(2f, v.W);
            previous = v;
        }
        // Ten seconds at up to 0.2 a second, random rates: well inside (0, 2), and not stuck.
        Assert.InRange(previous.X - 1f, 0.3f, 1.7f);
        Assert.InRange(1f - previous.Y, 0.3f, 1.7f);
        Assert.NotSame(shared, own);
        // The neighbour still uses the shared material, so any change here would make it wave too.
        Assert.Equal(new Vector4(1f, 1f, 0.5f, 2f), shared.GetVector(WavingAnimationScript.WaveParameter));
    }
}
