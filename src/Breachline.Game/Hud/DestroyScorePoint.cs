using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>Removes its object 3 seconds after it starts (hit markers and other things that vanish on their own).</summary>
public sealed class DestroyScorePoint : Behaviour
{
    public override void Start() => Destroy(Object, 3f);
}
