using System.Globalization;
using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Controls;

namespace Breachline.Game.Frontend;

/// <summary>
/// The controls tab's touch and mouse row: when the on-screen touch controls are drawn (automatic, always, never)
/// and the aim sensitivity the mission's pause slider also sets. Shows the stored values when the tab opens and
/// stores each change at once.
/// </summary>
public sealed class SettingsControlsPanel : Behaviour
{
    /// <summary>The range of the mission's pause slider, so both sliders show the same value.</summary>
    public const float MinSensitivity = 0.2f, MaxSensitivity = 3f;

    /// <summary>Options of the touch list, in <see cref="TouchControlsShow"/> order.</summary>
    public static readonly string[] TouchOptions = ["Automatic", "Always", "Never"];

    public UiDropdown? touchControls;
    public UiSlider? sensitivity;
    public UiText? sensitivityText;

    private bool _wired;

    /// <summary>The stored aim sensitivity: the profile's value, else the run's.</summary>
    public float StoredSensitivity => GameData.Instance != null ? GameData.Instance.GetSenstivty() : GlobalConstant.senstivity;

    public override void OnEnable()
    {
        Show();
        if (_wired) return;
        _wired = true;
        touchControls?.OnValueChanged.AddListener(i => Engine.Prefs.SetInt(TouchControls.ShowPreference, i));
        sensitivity?.OnValueChanged.AddListener(v =>
        {
            // The run's value is what the mission's look reads; the profile keeps it for the next launch.
            GlobalConstant.senstivity = v;
            GameData.Instance?.SetSenstivty(v);
            ShowSensitivity(v);
        });
    }

    /// <summary>Puts the stored values on the controls without storing anything.</summary>
    public void Show()
    {
        touchControls?.SetValueWithoutNotify((int)TouchControls.Show(Engine));
        var s = Math.Clamp(StoredSensitivity, MinSensitivity, MaxSensitivity);
        sensitivity?.SetValueWithoutNotify(s);
        ShowSensitivity(sensitivity?.Value ?? s);
    }

    private void ShowSensitivity(float v)
    {
        if (sensitivityText != null) sensitivityText.Text = v.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
