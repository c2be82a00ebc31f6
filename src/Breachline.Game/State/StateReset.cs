namespace Breachline.Game.State;

/// <summary>
/// Test-only: returns the game state and the profile registration to a fresh process's, so every game test
/// starts as a new run of the game would. No game code calls it.
/// </summary>
internal static class StateReset
{
    internal static void ToProcessStart()
    {
        GlobalConstant.ResetToProcessStart();
        GameData.Instance = null!;
        Ads.AdsStateReset.ToProcessStart();
        CrossPromo.SelfCrossPromotionHandler.ResetProcessState();
    }
}
