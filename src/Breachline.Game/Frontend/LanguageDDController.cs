using Breachline.Engine;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Frontend;

/// <summary>
/// The settings page's language drop-down: five languages (French is offered by the buttons only). At start it
/// moves to the stored language, which applies it; afterwards each pick is stored and applied, without a click sound.
/// </summary>
public sealed class LanguageDDController : Behaviour
{
    /// <summary>The drop-down's entries, in order.</summary>
    public enum Language
    {
        English = 0,
        Chinese = 1,
        Japanese = 2,
        Korean = 3,
        Spanish = 4,
    }

    public const int EntryCount = 5;

    public UiDropdown? dropDown;

    /// <summary>The stored language read at start.</summary>
    public int selectLanage;

    public override void Start()
    {
        if (dropDown == null) return;
        var dd = dropDown;
        dd.OnValueChanged.AddListener(_ => setlangauge(dd));
        selectLanage = Engine.Prefs.GetInt(Setting.LanguageKey, 0);
        // A stored language the list does not offer (French, from the buttons) leaves the list alone: moving it would
        // clamp to the last entry and overwrite the player's choice with Spanish at every visit.
        if (selectLanage is < 0 or >= EntryCount) return;
        dd.Value = selectLanage;
    }

    public void setlangauge(UiDropdown change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var v = change.Value;
        if (v is < 0 or > 4) return;
        Engine.Prefs.SetInt(Setting.LanguageKey, v);
        Localiser.For(Engine).SetLanguage(((Language)v).ToString());
    }
}
