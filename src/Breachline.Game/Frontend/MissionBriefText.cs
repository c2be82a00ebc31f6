using Breachline.Engine;
using Breachline.Game.State;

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
        if (nameText != null) nameText.Text = known ? "Mission " + (level + 1) + ": " + missions[level].Name : "";
        if (objectiveText != null) objectiveText.Text = known ? missions[level].Objective : "";
    }
}
