using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>The player's choice to read spoken lines as captions: stored as "Captions", 1 (on, the default) or 0.</summary>
public static class Captions
{
    public const string Key = "Captions";

    public static bool On(GameEngine engine) => engine.Prefs.GetInt(Key, 1) != 0;

    public static void Store(GameEngine engine, bool on) => engine.Prefs.SetInt(Key, on ? 1 : 0);
}
