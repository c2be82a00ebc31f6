using Breachline.Game.MissionObjects;
using Breachline.Game.State;

namespace Breachline.Game.Tests.MissionObjects;

/// <summary>Process-start values of the statics the combat hooks touch.</summary>
internal static class GameTestState
{
    public static void Reset()
    {
        StateReset.ToProcessStart();
        MissionSignals.healthUse = false;
    }
}
