using Breachline.Game.Armoury;

namespace Breachline.Game.Frontend;

/// <summary>What the menu screens ask of the scene's sound player: the button click and the "go" click that
/// starts a mission.</summary>
public interface IMenuSounds : IClickSound
{
    void btnGOSound();
}
