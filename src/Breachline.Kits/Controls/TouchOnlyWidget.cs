using Breachline.Engine;

namespace Breachline.Kits.Controls;

/// <summary>When the on-screen controls are drawn.</summary>
public enum TouchControlsShow
{
    /// <summary>Hidden until the first touch point of the run is seen (a desktop player never sees them).</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}

/// <summary>
/// Shows or hides one on-screen control (its own graphics and those below it) by <see cref="TouchControls.Show"/>.
/// A hidden control draws nothing and takes no pointer, so it neither clutters a desktop HUD nor catches a click;
/// it stays active, so the scene's own showing and hiding of the panel and its groups is left alone.
/// </summary>
public sealed class TouchOnlyWidget : Behaviour
{
    private UiGraphic[] _graphics = [];
    private bool _shown = true;
    private bool _subscribed;

    public bool IsShown => _shown;

    public override void Awake()
    {
        _graphics = Object.GetComponentsInChildren<UiGraphic>(true).ToArray();
        Apply();
    }

    public override void OnEnable()
    {
        Apply();
        if (_subscribed) return;
        Engine.Ui.FirstTouch += Apply;
        _subscribed = true;
    }

    public override void OnDisable() => Unsubscribe();

    public override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        Engine.Ui.FirstTouch -= Apply;
        _subscribed = false;
    }

    private void Apply()
    {
        var show = TouchControls.ShouldShow(Engine);
        if (show == _shown) return;
        _shown = show;
        for (var i = 0; i < _graphics.Length; i++)
            if (_graphics[i] is { IsDestroyed: false } g) g.Enabled = show;
    }
}
