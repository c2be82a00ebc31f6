using System.Globalization;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.State;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Frontend;

/// <summary>
/// The settings page's graphics quality check boxes (low, medium, high) and its row of language buttons. The stored
/// quality is applied when the page first starts; the boxes and buttons change it afterwards.
/// </summary>
public sealed class Setting : Behaviour
{
    public const string LanguageKey = "Language";

    /// <summary>The interface languages of the language buttons, numbered as they are stored.</summary>
    public enum Language
    {
        English = 0,
        Chinese = 1,
        Japanese = 2,
        Korean = 3,
        Spanish = 4,
        French = 5,
    }

    /// <summary>Low, medium, high.</summary>
    public UiToggle?[] graphicCheckBox = new UiToggle?[3];

    public IClickSound? soundmanager;

    public override void Start()
    {
        var level = GameData.Instance.GetGraphicLevel();
        Log.Info(level.ToString(CultureInfo.InvariantCulture));
        if (level is < 0 or > 2) return;
        ShowLevel(level);
        Engine.App.QualityLevel = level;
    }

    public void LowQuailty() => SetQuality(0, "L");

    public void MediumQuailty() => SetQuality(1, "M");

    public void HighQuailty() => SetQuality(2, "H");

    private void SetQuality(int level, string logged)
    {
        GameData.Instance.SetGraphicLevel(level);
        Engine.App.QualityLevel = level;
        ShowLevel(level);
        Log.Info(logged);
        soundmanager?.btnClickSound();
    }

    private void ShowLevel(int level)
    {
        for (var i = 0; i < graphicCheckBox.Length; i++)
            if (graphicCheckBox[i] is { IsDestroyed: false } box) box.SetIsOnWithoutNotify(i == level);
    }

    public void setlangauge(int lang)
    {
        if (lang is < 0 or > 5) return;
        Engine.Prefs.SetInt(LanguageKey, lang);
        Localiser.For(Engine).SetLanguage(((Language)lang).ToString());
        soundmanager?.btnClickSound();
    }
}
