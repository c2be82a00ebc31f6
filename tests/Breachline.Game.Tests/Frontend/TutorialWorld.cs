using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Scenes.Tutorial;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Frontend;

/// <summary>
/// The tutorial scene loaded headless at build index 1, with an empty main menu at index 2 to go to, adverts that never
/// fill, and a profile store the test can look into. <see cref="Start"/> presses the objective panel's "GOT IT".
/// </summary>
internal sealed class TutorialWorld : IDisposable
{
    public TutorialWorld(Action<PreferenceStore>? profile = null, bool start = false)
    {
        profile?.Invoke(Prefs);
        Engine = new GameEngine(new EngineOptions { Prefs = Prefs, Offline = true, Seed = 3 });
        Host = new HeadlessHost(Engine);
        AdNetworkHub.Install(Engine, new AdSettings
        {
            Chartboost = AdFill.NeverReady, AdMob = AdFill.NeverReady, EngineAds = AdFill.NeverReady, AppLovin = AdFill.NeverReady,
        });
        Engine.Scenes.Register(TutorialScene.Name, e => Parts = TutorialScene.Build(e), TutorialScene.BuildIndex);
        Engine.Scenes.Register("FPS_Menu", _ => { }, 2);
        Engine.Scenes.LoadImmediately(TutorialScene.Name);
        Host.Step();
        if (start) Click("btnGotIt");
    }

    public PreferenceStore Prefs { get; } = PreferenceStore.InMemory();
    public GameEngine Engine { get; }
    public HeadlessHost Host { get; }
    public TutorialParts Parts { get; private set; } = null!;
    public GameData Profile => GameData.Instance;

    public bool Shown(string name) => Engine.Shown(name);

    public bool Shown(SceneObject? o) => o.Shown();

    public void Click(string name) => Host.Click(name);

    /// <summary>Holds a named input for one frame, then lets go.</summary>
    public void Tap(string input) => Host.Tap(input);

    /// <summary>Which instruction panels are up, as their indices.</summary>
    public int[] PanelsShown() => Enumerable.Range(0, Parts.Manager.tutorialPannel.Length).Where(i => Shown(Parts.Manager.tutorialPannel[i])).ToArray();

    public void Dispose() => GlobalConstant.tutorail = false;
}
