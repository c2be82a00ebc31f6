using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Frontend;

/// <summary>
/// The tutorial's last lesson needs a wounded player: when its instruction panel comes up, a hidden shooter's shot
/// takes the player below the medkit's threshold (never below a safe floor), through the player's own damage path so
/// the hit arrow and the red edges show.
/// </summary>
public sealed class TutorialAmbush : Behaviour
{
    public FpsPlayer? player;
    public Transform? shooter;
    public float leaveHitPoints = 220f;

    private bool _done;

    public override void OnEnable()
    {
        if (_done || player == null || player.IsDestroyed) return;
        _done = true;
        if (player.HitPoints < TutorialManager.WoundedBelow) return;
        player.ApplyDamage(player.HitPoints - leaveHitPoints, shooter, false);
    }
}
