using Breachline.Engine;
using Breachline.Kits.Tactical;

namespace Breachline.Game.MissionObjects;

/// <summary>Wires one enemy squad when the scene wakes: the leader's followers become <see cref="squadMembers"/>.</summary>
public sealed class SquadMemberSetter : Behaviour
{
    public SquadLeader? captain;

    public SquadFollower[] squadMembers = [];

    public override void Awake() => captain?.SetFollowers(squadMembers);
}
