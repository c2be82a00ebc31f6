using System.Globalization;
using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>Shows a number in a HUD text, rebuilt only when it changes.</summary>
public sealed class NumberText : Behaviour
{
    private int _shown = int.MinValue;

    public UiText? Text { get; set; }
    public Func<int>? Value { get; set; }

    public override void LateUpdate()
    {
        if (Text == null || Value == null) return;
        var v = Value();
        if (v == _shown) return;
        _shown = v;
        Text.Text = v.ToString(CultureInfo.InvariantCulture);
    }
}
