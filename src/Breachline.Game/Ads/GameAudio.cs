using Breachline.Engine;

namespace Breachline.Game.Ads;

/// <summary>The two audio controls adverts use: the master listener volume and the listener pause.</summary>
internal static class GameAudio
{
    public static void SetVolume(GameEngine engine, float volume) => engine.Audio.Volume = volume;

    public static void SetPaused(GameEngine engine, bool paused) => engine.Audio.Paused = paused;
}
