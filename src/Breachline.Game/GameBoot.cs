using Breachline.Engine;

namespace Breachline.Game;

/// <summary>What the command line asked of this run, handed to the game when it starts.</summary>
public sealed class BootOptions
{
    public bool Fullscreen { get; set; }

    /// <summary>The command line chose the window (--windowed, --fullscreen or --size): the stored display settings do not.</summary>
    public bool WindowFromCommandLine { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Graphics quality 0..2 to start with; null keeps the game's own choice.</summary>
    public int? Quality { get; set; }

    public string? DataDir { get; set; }
    public int Seed { get; set; }
    public bool Offline { get; set; }

    /// <summary>Print the game's info lines on the console too (they always go to breachline.log).</summary>
    public bool Verbose { get; set; }

    /// <summary>Scene to start in, by name or build index.</summary>
    public string? Scene { get; set; }

    /// <summary>Mission to select before the first scene (the game applies it).</summary>
    public int? Level { get; set; }

    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public string? InputFile { get; set; }

    /// <summary>Write the run to this recording as it is played (<c>--record</c>).</summary>
    public string? RecordFile { get; set; }
    public bool DumpState { get; set; }
    public string? Screenshot { get; set; }

    /// <summary>Seconds of the frame-time harness; null when not benchmarking.</summary>
    public float? BenchSeconds { get; set; }

    /// <summary>Let the bot play.</summary>
    public bool Bot { get; set; }
}

/// <summary>Where the game hooks into start-up: it puts its scenes in the build list.</summary>
public static class GameBoot
{
    /// <summary>Registers the game's scenes in build order. The host adds its own after these.</summary>
    public static void RegisterScenes(GameEngine engine, BootOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Level is { } level) State.GlobalConstant.selectedlevel = level;
        Scenes.Mission.GamePlayScene.BotPlays = options.Bot;
        // The bot ends its run by itself a few seconds after the end panel has settled.
        Scenes.Mission.GamePlayScene.BotQuitAfter = options.Bot ? 5f : null;
        Scenes.Arena.ArenaScene.BotPlays = options.Bot;
        // Every scene but the start-up screen draws the painted surfaces; they are painted while the rest loads.
        // The kits' soldiers, guns and effects are compiled in the background too. The game's own code is left to the
        // JIT: its types hold the mission's static state, whose initialisers belong on the main thread. Only the
        // library's generic code it uses over its own types (lists, dictionaries, sorts) is compiled ahead.
        CodeWarmup.Start(typeof(Breachline.Kits.Art.SurfaceTextures).Assembly);
        CodeWarmup.StartLibraryInstantiations(typeof(GameBoot).Assembly);
        CodeWarmup.StartLibraryInstantiations(typeof(Breachline.AdNetworks.AdNetworkHub).Assembly);
        Breachline.Kits.Art.SurfaceTextures.PaintAhead();
        Hud.GameSounds.MakeAhead();
        Breachline.Kits.Sound.WorldSounds.MakeAhead();
        try { Breachline.Kits.Models.KitModels.LoadAll(); }
        catch (ModelDataException x)
        {
            // A broken model file is a content error: say where before the start fails.
            Log.Error(x.Message);
            throw;
        }
        Frontend.LanguageStartup.Apply(engine);
        Frontend.DisplaySettings.ApplyToScenes(engine);
        Frontend.AudioMix.ApplyToScenes(engine, Scenes.Menu.MenuScene.Name);
        Scenes.Startup.StartupScene.Register(engine, keepQuality: options.Quality != null);
        Scenes.Tutorial.TutorialScene.Register(engine);
        Scenes.Menu.MenuScene.Register(engine);
        Scenes.Mission.GamePlayScene.Register(engine);
        // Outside the game's own order: the advert test screen and the combat sandbox.
        Ads.AdsTestScene.Register(engine);
        Scenes.Arena.ArenaScene.Register(engine);
        Scenes.Lineup.LineupScene.Register(engine);
    }
}
