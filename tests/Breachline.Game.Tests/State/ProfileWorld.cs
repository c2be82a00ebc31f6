using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Tests.State;

/// <summary>An engine over a store the test can look into, with one profile awake in its scene.</summary>
internal sealed class ProfileWorld
{
    public ProfileWorld()
    {
        Engine = new GameEngine(new EngineOptions { Prefs = Prefs });
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Register("StartUp", e => e.CreateObject("GameData").AddComponent<GameData>());
        Engine.Scenes.LoadImmediately("StartUp");
        Host.Step();
        Profile = GameData.Instance;
    }

    public PreferenceStore Prefs { get; } = PreferenceStore.InMemory();
    public GameEngine Engine { get; }
    public HeadlessHost Host { get; }
    public GameData Profile { get; }
}
