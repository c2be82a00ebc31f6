namespace Breachline.Game.MissionObjects;

/// <summary>What the weapon's auto-fire hook resolves when its aim ray rests on a collider tagged "fireex".</summary>
public interface IExtinguisherTarget
{
    void SmokeExit();
}
