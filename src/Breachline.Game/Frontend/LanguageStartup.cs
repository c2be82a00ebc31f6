using Breachline.Engine;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Frontend;

/// <summary>
/// Puts the stored interface language in force when the game starts, before the first scene (the tutorial comes
/// before the settings page on a first launch), and has every scene's texts follow it.
/// </summary>
public static class LanguageStartup
{
    public static void Apply(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var lang = engine.Prefs.GetInt(Setting.LanguageKey, 0);
        var localiser = Localiser.For(engine);
        if (lang is >= 0 and <= 5) localiser.SetLanguage(((Setting.Language)lang).ToString());
        LocalizedText.TranslateScenes(engine);
    }
}
