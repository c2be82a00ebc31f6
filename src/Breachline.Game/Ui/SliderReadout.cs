using System.Globalization;
using Breachline.Engine;

namespace Breachline.Game.Ui;

/// <summary>Shows a slider's value beside it with one decimal, rewritten only when the shown figure changes.</summary>
public sealed class SliderReadout : Behaviour
{
    public UiSlider? slider;
    public UiText? text;

    private int _shownTenths = int.MinValue;

    public override void OnEnable() => Refresh();

    public override void Update() => Refresh();

    private void Refresh()
    {
        if (slider == null || text == null) return;
        var tenths = (int)MathF.Round(slider.Value * 10f);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        text.Text = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
