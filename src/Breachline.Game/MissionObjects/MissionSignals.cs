namespace Breachline.Game.MissionObjects;

/// <summary>
/// Mission-wide latches shared between the combat hooks and the mission controller.
/// <c>healthUse</c> is the mission controller's one-press latch of the health kit: set when a kit is applied,
/// cleared at mission start and by the input reader's hook when it re-arms the health button.
/// </summary>
public static class MissionSignals
{
    public static bool healthUse;
}
