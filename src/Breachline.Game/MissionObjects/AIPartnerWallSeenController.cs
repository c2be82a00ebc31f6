using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.MissionObjects;

/// <summary>A trigger zone where the squad partner joins the player: an "NPC" entering it starts following.</summary>
public sealed class AIPartnerWallSeenController : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("NPC")) return;
        var partner = other.Object.GetComponentInParent<KitSoldier>();
        if (partner != null) partner.FollowPlayer = true;
    }
}
