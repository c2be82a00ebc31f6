namespace Breachline.Game.Hud;

/// <summary>What the coin splash relay calls at the end of the splash: the mission controller hides it.</summary>
public interface ICoinsSplashHost
{
    void AnimEventCoinsSplash();
}
