using Breachline.Engine;
using Breachline.Game.Bot;
using Breachline.Game.Hud;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Game.Tests.Scenes.Mission;

/// <summary>
/// The mission scene loaded headless on its own (no menus), with or without the automated player, stepped at fixed
/// 1/60 s frames. Game state and profile start as a fresh process's.
/// </summary>
internal sealed class MissionRun : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public MissionController Controller { get; private set; } = null!;
    public MissionBot? Bot { get; private set; }

    public MissionRun(int level, bool bot, int seed = 7, int? chapter = null, Action<PreferenceStore>? profile = null, MissionTable? table = null)
    {
        StateReset.ToProcessStart();
        GamePlayScene.TableOverride = table;
        GamePlayScene.BotPlays = bot;
        GamePlayScene.BotQuitAfter = null;
        Host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = seed, Offline = true }));
        profile?.Invoke(Engine.Prefs);
        GlobalConstant.selectedlevel = level;
        if (chapter is { } c) GlobalConstant.currentChapterPlay = c;
        GamePlayScene.Register(Engine);
        Engine.Scenes.LoadImmediately(GamePlayScene.Name);
        Host.Step();
        Bind();
    }

    /// <summary>Finds the scene's controller and bot again (after a reload).</summary>
    public void Bind()
    {
        Controller = Engine.FindObjectOfType<MissionController>()!;
        Bot = Engine.FindObjectOfType<MissionBot>();
    }

    public bool Shown(SceneObject? panel) => panel.Shown();

    /// <summary>A win panel is up and its coin count has finished.</summary>
    public bool WinSettled()
    {
        var panel = Shown(Controller.gameSuccess) ? Controller.gameSuccess : Shown(Controller.HostageSavePannel) ? Controller.HostageSavePannel : null;
        return panel?.GetComponent<MoneyCounterAdd>() is { IsFinished: true };
    }

    public void Dispose()
    {
        GamePlayScene.TableOverride = null;
        GamePlayScene.BotPlays = false;
        Engine.Input.ReleaseSource(MissionBot.Source);
    }
}
