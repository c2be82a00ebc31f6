using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Engine;
using Breachline.Game.Scenes.Mission;
using Breachline.Kits.Art;

namespace Breachline.Bench;

/// <summary>
/// The ground and surfaces of a mission: what steady play pays for terrain (rays at it from guns and eyes, a walker
/// on it) and what a mission's load pays (its height field and mesh, every surface texture painted).
/// </summary>
[MemoryDiagnoser]
public class TerrainBenchmarks
{
    private HeadlessHost _host = null!;
    private GameEngine _engine = null!;
    private CharacterMotor _walker = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private Vector3[] _aims = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 3, Offline = true }));
        _host = host;
        _engine = host.Engine;
        var table = MissionTable.Shipped;
        var m = table.Missions[6];
        MissionTerrain.Build(_engine, _engine.CreateObject("Root").Transform, m, table.LookOf(m), 7);
        _walker = _engine.CreateObject("Walker", new Vector3(0f, 1f, 0f)).AddComponent<CharacterMotor>();
        host.Step(10);
        var rng = new Random(5);
        _origins = new Vector3[256];
        _directions = new Vector3[256];
        for (var i = 0; i < _origins.Length; i++)
        {
            _origins[i] = new Vector3(rng.NextSingle() * 60f - 30f, 1.6f, rng.NextSingle() * 60f - 30f);
            var a = rng.NextSingle() * MathF.Tau;
            _directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), -0.05f - rng.NextSingle() * 0.3f, MathF.Sin(a)));
        }
        _aims = new Vector3[256];
        for (var i = 0; i < _aims.Length; i++)
        {
            var a = rng.NextSingle() * MathF.Tau;
            _aims[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), rng.NextSingle() * 0.08f - 0.03f, MathF.Sin(a)));
        }
    }

    /// <summary>256 aim rays, 1000 metres long and nearly level, as the player's and the bot's sights cast every frame.</summary>
    [Benchmark]
    public int AimRays256()
    {
        var hits = 0;
        for (var i = 0; i < _origins.Length; i++)
            if (_engine.Physics.Raycast(_origins[i], _aims[i], 1000f, out _)) hits++;
        return hits;
    }

    /// <summary>256 shots or sight lines at the ground, 20 to 100 metres long.</summary>
    [Benchmark]
    public int Rays256()
    {
        var hits = 0;
        for (var i = 0; i < _origins.Length; i++)
            if (_engine.Physics.Raycast(_origins[i], _directions[i], 20f + (i % 5) * 20f, out _)) hits++;
        return hits;
    }

    /// <summary>A second of walking (60 moves) over the rolling ground.</summary>
    [Benchmark]
    public Vector3 WalkOneSecond()
    {
        for (var i = 0; i < 60; i++) _walker.Move(new Vector3(0.07f, 0f, 0.03f * ((i & 8) == 0 ? 1f : -1f)));
        return _walker.Transform.Position;
    }

    /// <summary>One mission's ground at load: the height field, its mesh and its collider.</summary>
    [Benchmark]
    public int BuildMissionGround()
    {
        var table = MissionTable.Shipped;
        var m = table.Missions[4];
        var holder = _engine.CreateObject("Load");
        var o = MissionTerrain.Build(_engine, holder.Transform, m, table.LookOf(m), 11);
        var n = o.GetComponent<MeshRenderer>()!.Mesh.Vertices.Length;
        _engine.Destroy(holder);
        _host.Step();
        return n;
    }

    /// <summary>Every surface texture painted from scratch (what the first mission of a run pays once).</summary>
    [Benchmark]
    public int PaintAllSurfaces()
    {
        var bytes = 0;
        foreach (var s in Enum.GetValues<Surface>()) bytes += SurfaceTextures.Paint(s).Rgba.Length;
        return bytes;
    }
}
