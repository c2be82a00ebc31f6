using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Frontend;

/// <summary>The chosen mission's name and objective on the briefing page, following <c>selectedlevel</c>.</summary>
public sealed class MissionBriefText : Behaviour
{
    public UiText? nameText;
    public UiText? objectiveText;
    public IReadOnlyList<MissionBrief> missions = [];

    private int _shown = int.MinValue;

    public override void OnEnable() => _shown = int.MinValue;

    public override void Update()
    {
        var level = GlobalConstant.selectedlevel;
        if (level == _shown) return;
        _shown = level;
        var known = level >= 0 && level < missions.Count;
        // Number and name only: the name translates as a whole, a sentence built around it would not.
        if (nameText != null) nameText.Text = known ? (level + 1) + ". " + Localiser.For(Engine).Translate(missions[level].Name) : "";
        if (objectiveText != null) objectiveText.Text = known ? missions[level].Objective : "";
    }
}
