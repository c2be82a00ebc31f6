using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Soldiers;

/// <summary>
/// Makes an object (the player) something soldiers fight: it joins the scene's roster while active. On the kit's
/// player it is alive while the player's hit points are 1 or more.
/// </summary>
public sealed class CombatTarget : Behaviour, ICombatant
{
    private FpsPlayer? _player;

    public Side Side { get; set; } = Side.Ally;

    /// <summary>Height of the aim point above the object's origin.</summary>
    public float AimHeight { get; set; } = 1.3f;

    public bool IsAlive => !IsDestroyed && (_player == null || !_player.IsDead);

    public Transform Root => Transform;

    public Vector3 AimPoint => Transform.Position + new Vector3(0f, AimHeight, 0f);

    public override void Awake() => _player = GetComponent<FpsPlayer>();

    public override void OnEnable() => CombatRoster.For(Engine).Add(this);

    public override void OnDisable() => CombatRoster.For(Engine).Remove(this);
}
