using Breachline.Game.Armoury;

namespace Breachline.Game.Ads;

/// <summary>
/// Test-only: returns the process-wide ad and reward values (network order, the AdMob wrapper's identifiers and
/// handles, the AppLovin key, the reward dispatcher's screens) to a fresh process's. No game code calls it.
/// </summary>
internal static class AdsStateReset
{
    internal static void ToProcessStart()
    {
        AdsIds.ResetStatics();
        AdMob.ResetStatics();
        Lovin.ResetStatics();
        Data_RA.ResetStatics();
    }
}
