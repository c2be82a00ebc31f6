using System.Globalization;
using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// The settings page's display and mouse controls: shows the stored <see cref="DisplaySettings"/> and the invert
/// flag of the bindings table when the page opens, and stores each change at once (the window host follows).
/// </summary>
public sealed class SettingsDisplayPanel : Behaviour
{
    public UiToggle? fullscreen;
    public UiDropdown? resolution;
    public UiToggle? vsync;
    public UiDropdown? frameCap;
    public UiSlider? fieldOfView;
    public UiText? fieldOfViewText;
    public UiToggle? invertMouseY;

    private bool _wired;
    private int _shownFov = -1;

    public DisplaySettings Settings => DisplaySettings.For(Engine);

    public override void OnEnable()
    {
        Show();
        if (_wired) return;
        _wired = true;
        fullscreen?.OnValueChanged.AddListener(v => Store(s => s.Fullscreen = v));
        vsync?.OnValueChanged.AddListener(v => Store(s => s.VSync = v));
        resolution?.OnValueChanged.AddListener(i =>
        {
            var (w, h) = DisplaySettings.Resolutions[i];
            Store(s => s.SetResolution(w, h));
        });
        frameCap?.OnValueChanged.AddListener(i => Store(s => s.FrameCap = DisplaySettings.FrameCaps[i]));
        fieldOfView?.OnValueChanged.AddListener(v =>
        {
            Store(s => s.FieldOfView = v);
            DisplaySettings.ApplyFieldOfView(Engine);
            ShowFov();
        });
        invertMouseY?.OnValueChanged.AddListener(v =>
        {
            var b = Engine.Input.Bindings;
            b.Settings.InvertMouseY = v;
            b.NotifySettingsChanged();
        });
    }

    public override void Update()
    {
        // The key list's reset also resets the mouse settings.
        if (invertMouseY != null && invertMouseY.IsOn != Engine.Input.Bindings.Settings.InvertMouseY)
            invertMouseY.SetIsOnWithoutNotify(Engine.Input.Bindings.Settings.InvertMouseY);
    }

    private void Store(Action<DisplaySettings> change)
    {
        var s = Settings;
        var before = s.Version;
        change(s);
        if (s.Version != before) s.Save();
    }

    /// <summary>Puts the stored values on the controls without storing anything.</summary>
    public void Show()
    {
        var s = Settings;
        fullscreen?.SetIsOnWithoutNotify(s.Fullscreen);
        vsync?.SetIsOnWithoutNotify(s.VSync);
        resolution?.SetValueWithoutNotify(IndexOf(s.Width, s.Height));
        frameCap?.SetValueWithoutNotify(Math.Max(0, IndexOfCap(s.FrameCap)));
        fieldOfView?.SetValueWithoutNotify(s.FieldOfView);
        invertMouseY?.SetIsOnWithoutNotify(Engine.Input.Bindings.Settings.InvertMouseY);
        ShowFov();
    }

    private void ShowFov()
    {
        if (fieldOfView == null || fieldOfViewText == null) return;
        var v = (int)MathF.Round(fieldOfView.Value);
        if (v == _shownFov) return;
        _shownFov = v;
        fieldOfViewText.Text = v.ToString(CultureInfo.InvariantCulture) + "°";
    }

    private static int IndexOf(int w, int h)
    {
        var best = 0;
        for (var i = 0; i < DisplaySettings.Resolutions.Count; i++)
            if (DisplaySettings.Resolutions[i] == (w, h)) return i;
            else if (DisplaySettings.Resolutions[i].Width <= w) best = i;
        return best;
    }

    private static int IndexOfCap(int cap)
    {
        for (var i = 0; i < DisplaySettings.FrameCaps.Count; i++) if (DisplaySettings.FrameCaps[i] == cap) return i;
        return -1;
    }
}
