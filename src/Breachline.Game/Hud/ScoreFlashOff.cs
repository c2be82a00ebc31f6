using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>Relays the coin splash animation's end event to the mission controller.</summary>
public sealed class ScoreFlashOff : Behaviour
{
    public ICoinsSplashHost? gameplay;

    /// <summary>Animation event of the coin splash.</summary>
    public void EventAnimation() => gameplay?.AnimEventCoinsSplash();
}
