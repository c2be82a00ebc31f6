using System.Globalization;
using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// The settings page's display and mouse controls: shows the stored <see cref="DisplaySettings"/> (with the size of
/// the open window, which the command line or the monitor may have made another) and the invert flag of the bindings
/// table when the page opens, and stores each change at once (the window host follows).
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
    private List<(int Width, int Height)> _sizes = [.. DisplaySettings.Resolutions];
    private (int Width, int Height) _shownSize;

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
            if (i < 0 || i >= _sizes.Count) return;
            var (w, h) = _sizes[i];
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
        // The window took another size (a choice here, the monitor, or the player dragging its edge).
        if (resolution != null && !resolution.IsExpanded && Settings.ShownSize != _shownSize) ShowSize();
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
        ShowSize();
        frameCap?.SetValueWithoutNotify(Math.Max(0, IndexOfCap(s.FrameCap)));
        fieldOfView?.SetValueWithoutNotify(s.FieldOfView);
        invertMouseY?.SetIsOnWithoutNotify(Engine.Input.Bindings.Settings.InvertMouseY);
        ShowFov();
    }

    private void ShowSize()
    {
        if (resolution == null) return;
        var size = Settings.ShownSize;
        _shownSize = size;
        var sizes = DisplaySettings.SizesWith(size);
        if (sizes.Count != resolution.Options.Count || !sizes.SequenceEqual(_sizes))
        {
            _sizes = sizes;
            resolution.Options.Clear();
            foreach (var (w, h) in sizes) resolution.Options.Add(SizeText(w, h));
        }
        resolution.SetValueWithoutNotify(_sizes.IndexOf(size));
    }

    /// <summary>How the list writes a size: "1280 × 720".</summary>
    public static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " × " + height.ToString(CultureInfo.InvariantCulture);

    private void ShowFov()
    {
        if (fieldOfView == null || fieldOfViewText == null) return;
        var v = (int)MathF.Round(fieldOfView.Value);
        if (v == _shownFov) return;
        _shownFov = v;
        fieldOfViewText.Text = v.ToString(CultureInfo.InvariantCulture) + "°";
    }

    private static int IndexOfCap(int cap)
    {
        for (var i = 0; i < DisplaySettings.FrameCaps.Count; i++) if (DisplaySettings.FrameCaps[i] == cap) return i;
        return -1;
    }
}
