using Breachline.Engine;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// An enemy coming down under a parachute: the soldier rides as a child of the falling object with its agent and AI
/// switched off. When the landing trigger touches the scene geometry (tag "scene") the parachute and the falling
/// object go, and the soldier stands on the ground as an ordinary kit soldier.
/// </summary>
public sealed class ParachuteController : Behaviour
{
    /// <summary>The soldier's path-finding agent, off while falling.</summary>
    public NavAgent? agent;

    /// <summary>The soldier's AI, off while falling.</summary>
    public SoldierAgent? ai;

    /// <summary>The soldier's damage component, off while falling (null when the AI component takes the hits itself).</summary>
    public Behaviour? soldierDamage;

    /// <summary>The soldier's attack component, off while falling (null when the AI component attacks itself).</summary>
    public Behaviour? soldierAttack;

    /// <summary>The landing trigger.</summary>
    public BoxCollider? collider;

    /// <summary>The parachute model.</summary>
    public SceneObject? parachute;

    /// <summary>The soldier, a child of the falling object.</summary>
    public Transform? Enemy;

    /// <summary>The soldier is on the ground.</summary>
    public bool HasLanded { get; private set; }

    public override void OnTriggerEnter(Collider other)
    {
        Log.Info("isCollison");
        if (HasLanded || other.Object.Tag != "scene") return;
        HasLanded = true;
        var body = GetComponent<RigidBody>();
        if (body != null) Destroy(body);
        if (collider != null) Destroy(collider);
        if (parachute != null) Destroy(parachute);
        // A soldier shot dead on the way down lands as a body: waking its agent would only slide the corpse about.
        var alive = ai == null || !ai.IsDead;
        if (alive)
        {
            if (agent != null) agent.Enabled = true;
            if (ai != null) ai.Enabled = true;
            if (soldierDamage != null) soldierDamage.Enabled = true;
            if (soldierAttack != null) soldierAttack.Enabled = true;
        }
        if (Enemy != null && Alive(Enemy.Object))
        {
            var motion = Enemy.Object.GetComponent<SoldierMotion>();
            if (motion != null) motion.Descending = false;
            Enemy.SetParent(null, true);
        }
        Destroy(Object);
    }
}
