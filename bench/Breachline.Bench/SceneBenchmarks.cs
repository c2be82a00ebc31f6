using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Engine;
using Breachline.Game;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;

namespace Breachline.Bench;

/// <summary>
/// What loading and reinforcing a mission cost: the whole mission scene built (it holds every mission of the table
/// side by side), and one enemy soldier made from its template and removed again, built new or made from a
/// destroyed one's objects (a wave's reinforcement).
/// </summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private HeadlessHost _spawnHost = null!;
    private Template _soldier = null!;
    private TemplateRecycler _recycler = null!;
    private Transform _point = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GamePlayScene.BotPlays = false;
        _spawnHost = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 4, Offline = true }));
        Breachline.Kits.Models.KitModels.LoadAll();
        var e = _spawnHost.Engine;
        var ground = e.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        _soldier = EnemyTemplates.Regular[0];
        _recycler = new TemplateRecycler(e, _soldier);
        _point = e.CreateObject("Wave Point", new Vector3(-3f, 0f, 4f)).Transform;
        _recycler.Prewarm(1);
        _spawnHost.Step();
    }

    /// <summary>The mission scene from nothing to its first frame, as a run that starts a mission pays it.</summary>
    [Benchmark]
    public int BuildMissionScene()
    {
        GlobalConstant.selectedlevel = 13;
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 4, Offline = true }));
        GameBoot.RegisterScenes(host.Engine, new BootOptions { Level = 13 });
        GamePlayScene.BotQuitAfter = null;
        host.Engine.Scenes.LoadImmediately(GamePlayScene.Name);
        host.Step();
        return host.Engine.AllObjects.Count;
    }

    /// <summary>One soldier built from its template, woken, and taken away at the end of the frame.</summary>
    [Benchmark]
    public int SpawnSoldier()
    {
        var e = _spawnHost.Engine;
        var o = e.Instantiate(_soldier, new Vector3(3f, 0f, 4f), Quaternion.Identity);
        e.Destroy(o);
        _spawnHost.Step();
        return e.AllObjects.Count;
    }

    /// <summary>The same reinforcement made from a destroyed soldier's objects, as the enemy waves make theirs.</summary>
    [Benchmark]
    public int SpawnSoldierRecycled()
    {
        var e = _spawnHost.Engine;
        var o = _recycler.Instantiate(_point);
        e.Destroy(o);
        _spawnHost.Step();
        return e.AllObjects.Count;
    }
}
