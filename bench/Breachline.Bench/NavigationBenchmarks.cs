using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Breachline.Engine;
using Breachline.Game;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Bench;

/// <summary>
/// What a wall coming down costs on the heaviest mission: the navigation rebake after its bricks are released (and
/// the whole bake it replaced, for comparison), and the frames of play right after a charge goes off.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int BreachFrames = 30;
    private HeadlessHost _host = null!;
    private readonly List<RigidBody> _bricks = new();
    private System.Numerics.Vector3 _probe;

    private static HeadlessHost StartMission()
    {
        Log.ConsoleEnabled = false;
        GamePlayScene.BotPlays = true;
        GamePlayScene.BotQuitAfter = null;
        GlobalConstant.selectedlevel = MissionBenchmarks.HeaviestMission(MissionTable.Shipped);
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 4, Offline = true }));
        GameBoot.RegisterScenes(host.Engine, new BootOptions { Bot = true, Level = GlobalConstant.selectedlevel });
        GamePlayScene.BotQuitAfter = null;
        host.Engine.Scenes.LoadImmediately(GamePlayScene.Name);
        host.Step(120);
        return host;
    }

    private static SceneObject FirstWall(HeadlessHost host)
    {
        var gp = host.Engine.FindObjectOfType<MissionController>()!;
        for (var i = 0; i < gp.Walls.Length; i++)
            if (gp.Walls[i] is { ActiveInHierarchy: true } w) return w;
        throw new InvalidOperationException("The heaviest mission has no charge wall standing.");
    }

    [GlobalSetup(Targets = [nameof(RebakeAfterBreach), nameof(WholeBake)])]
    public void SetupRebake()
    {
        _host = StartMission();
        var wall = FirstWall(_host);
        wall.GetComponentsInChildren(_bricks, includeInactive: true);
        _probe = wall.Transform.Position;
        // Rebake at once on the next query rather than after the usual pause.
        _host.Engine.Navigation.RebakeInterval = 0f;
        var bakes = _host.Engine.Navigation.BakeCount;
        RebakeAfterBreach();
        if (_host.Engine.Navigation.BakeCount != bakes + 2) throw new InvalidOperationException("Releasing the wall did not rebake the grid.");
        Console.WriteLine($"Rebake: {_bricks.Count} bricks, {_host.Engine.Navigation.LastBakeCells} of {_host.Engine.Navigation.Width * _host.Engine.Navigation.Depth} cells rebuilt");
    }

    /// <summary>The wall's bricks are let go (the grid loses them), then stood up again (it gets them back): two rebakes.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public bool RebakeAfterBreach()
    {
        var nav = _host.Engine.Navigation;
        for (var i = 0; i < _bricks.Count; i++) _bricks[i].IsKinematic = false;
        var open = nav.IsWalkable(_probe);
        for (var i = 0; i < _bricks.Count; i++) _bricks[i].IsKinematic = true;
        return nav.IsWalkable(_probe) | open;
    }

    [Benchmark]
    public int WholeBake()
    {
        _host.Engine.Navigation.Bake();
        return _host.Engine.Navigation.BakeCount;
    }

    [IterationSetup(Target = nameof(BreachFrame))]
    public void SetupBreach()
    {
        _host = StartMission();
        _bricks.Clear();
        FirstWall(_host).GetComponentsInChildren(_bricks, includeInactive: true);
    }

    /// <summary>A charge brings a wall down: the bricks fall, soldiers ask for paths round the new gap. Per frame.</summary>
    [Benchmark(OperationsPerInvoke = BreachFrames)]
    [InvocationCount(1)]
    public void BreachFrame()
    {
        for (var i = 0; i < _bricks.Count; i++)
        {
            _bricks[i].IsKinematic = false;
            _bricks[i].WakeUp();
        }
        for (var i = 0; i < BreachFrames; i++) _host.StepOne(Frame);
    }

    private readonly List<System.Numerics.Vector3> _corners = new();
    private System.Numerics.Vector3 _from, _far, _nowhere;

    [GlobalSetup(Target = nameof(FindPaths))]
    public void SetupPaths()
    {
        _host = StartMission();
        var nav = _host.Engine.Navigation;
        _from = _host.Engine.FindObjectOfType<MissionController>()!.missionPlayer!.Transform.Position;
        // A point across the yard and a point off the grid: a long search, and one that explores all it can reach.
        if (!nav.SamplePosition(_from + new System.Numerics.Vector3(-40f, 0f, 45f), 30f, out _far)) throw new InvalidOperationException("No walkable point across the yard.");
        _nowhere = new System.Numerics.Vector3(_from.X + 10_000f, _from.Y, _from.Z + 10_000f);
    }

    /// <summary>Two soldier-sized path requests across the heaviest mission: one to a far corner, one to nowhere.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public int FindPaths()
    {
        var nav = _host.Engine.Navigation;
        var a = nav.FindPath(_from, _far, _corners);
        var n = _corners.Count;
        var b = nav.FindPath(_from, _nowhere, _corners);
        return n + _corners.Count + (int)a + (int)b;
    }

    [GlobalCleanup]
    public void Cleanup() => GamePlayScene.BotPlays = false;
}
