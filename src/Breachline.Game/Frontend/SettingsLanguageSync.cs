using Breachline.Engine;
using Breachline.Game.Scenes.Menu;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Frontend;

/// <summary>
/// Keeps the language controls of the settings page telling the same story: the button of the language in use is
/// lit, and the drop-down (five of the six languages) follows a button's choice, naming the language on its face
/// when it does not list it.
/// </summary>
public sealed class SettingsLanguageSync : Behaviour
{
    public UiDropdown? dropDown;
    public UiButton?[] buttons = [];

    private int _shown = -1;

    public override void OnEnable() => _shown = -1;

    public override void LateUpdate()
    {
        var l = Localiser.For(Engine);
        if (l.Version == _shown) return;
        _shown = l.Version;
        var language = l.Language;
        if (dropDown != null && Enum.TryParse<LanguageDDController.Language>(language, out var entry)) dropDown.SetValueWithoutNotify((int)entry);
        // A language only the buttons offer (French) is still named on the list's face, not the entry it last showed.
        else if (dropDown?.CaptionText is { IsDestroyed: false } caption && Enum.TryParse<Setting.Language>(language, out var other)
                 && (int)other < SettingsPage.LanguageNames.Length)
            caption.Text = SettingsPage.LanguageNames[(int)other];
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i]?.Object.GetComponent<UiImage>() is not { } img) continue;
            img.Color = ((Setting.Language)i).ToString() == language ? Ui.UiStyle.PrimaryPlate : Ui.UiStyle.Button;
        }
    }
}
