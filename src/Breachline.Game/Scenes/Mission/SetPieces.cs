using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Fire;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// Builds a mission's set pieces from its table record into the mission's group: coin chests, shelling, parachutists,
/// a helicopter with its drop zone (and the trigger that arms it), fires with extinguisher targets, the charge code
/// board and enemy waves. They wake with the group, when the level set-up switches the mission on.
/// </summary>
public static class SetPieces
{
    /// <summary>Who a mission's set pieces field: the pool its index spawns from, scaled by its difficulty tier.</summary>
    public sealed record Soldiers(EnemyTable Table, string Pool, DifficultyTier Tier)
    {
        public static Soldiers Of(EnemyTable table, int missionIndex, DifficultyTier tier) =>
            new(table, missionIndex >= LevelHandler.HighDamageFromLevel ? "highDamage" : "regular", tier);

        public static readonly Soldiers Stock = new(EnemyTable.Shipped, "regular", EnemyTemplates.Unscaled);

        public Template[] Templates => EnemyTemplates.Pool(Table, Pool, Tier);

        public SoldierStats Stats(int i)
        {
            var pool = Table.Pool(Pool);
            return pool[i % pool.Count];
        }
    }

    /// <summary>What <see cref="Build"/> made that the scene wires further: checkpoint beacons for the waypoint.</summary>
    public sealed class Built
    {
        public List<Transform> Beacons { get; } = new();
    }

    public static Built Build(GameEngine e, Transform group, SetPieceRecord? s, Soldiers? soldiers = null, SceneObject? rescueZone = null)
    {
        var built = new Built();
        if (s == null) return built;
        soldiers ??= Soldiers.Stock;
        var root = e.CreateObject("Set Pieces", group).Transform;
        for (var i = 0; i < s.CoinChests.Count; i++) CoinChest(e, root, s.CoinChests[i], i);
        if (s.Shelling.Count > 0) Shelling(e, root, s.Shelling);
        var chute = ParachuteDropOf(soldiers.Templates[0]);
        for (var i = 0; i < s.Parachutists.Count; i++)
            e.Instantiate(chute, s.Parachutists[i], Quaternion.Identity, root).Name = "Parachutist " + i;
        if (s.Helicopter != null) Helicopter(e, root, s.Helicopter, chute);
        for (var i = 0; i < s.Fires.Count; i++) Fire(e, root, s.Fires[i], i);
        if (s.CodeBoard is { } board) CodeBoard(e, root, board);
        if (s.Waves != null) Waves(e, root, s.Waves, soldiers);
        for (var i = 0; i < s.Squads.Count; i++) Squad(e, root, s.Squads[i], i, soldiers);
        if (s.Partner != null) Partner(e, root, s.Partner);
        if (s.Route.Count > 0) Route(e, root, s.Route, s.RouteHold, rescueZone, built);
        return built;
    }

    private static SceneObject Part(GameEngine e, Transform parent, string name, Vector3 local, Vector3 scale, Color color, Mesh mesh, Color? glow = null)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Emission = glow ?? Color.Black };
        return o;
    }

    private static BoxCollider TriggerBox(SceneObject o, Vector3 size, Vector3 center)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = true;
        return box;
    }

    // ------------------------------------------------------------------ coin chest

    private static void CoinChest(GameEngine e, Transform parent, Vector3 at, int n)
    {
        // The trigger is wider than the chest so walking past it on the way picks it up.
        var o = e.CreateObject("Coin Chest " + n, at, parent);
        TriggerBox(o, new Vector3(2.6f, 2f, 2.6f), new Vector3(0f, 1f, 0f));
        var handler = o.AddComponent<CoinsHandlers>();
        var model = e.CreateObject("Chest", o.Transform);
        var wood = new Color(0.45f, 0.28f, 0.14f);
        var gold = new Color(1f, 0.78f, 0.2f);
        Part(e, model.Transform, "Base", new Vector3(0f, 0.25f, 0f), new Vector3(0.9f, 0.5f, 0.6f), wood, Mesh.Box);
        Part(e, model.Transform, "Lid", new Vector3(0f, 0.56f, -0.05f), new Vector3(0.92f, 0.14f, 0.62f), wood * 0.85f, Mesh.Box);
        Part(e, model.Transform, "Band", new Vector3(0f, 0.3f, 0f), new Vector3(0.94f, 0.08f, 0.64f), gold, Mesh.Box);
        for (var c = 0; c < 3; c++)
            Part(e, model.Transform, "Coins " + c, new Vector3(-0.22f + c * 0.22f, 0.52f, 0.12f), new Vector3(0.16f, 0.05f, 0.16f), gold, Mesh.Cylinder, gold * 0.3f);
        model.AddComponent<FlashingHighlight>().FlashColor = gold * 0.6f;
        handler.Chest = model;
    }

    // ------------------------------------------------------------------ shelling

    private static void Shelling(GameEngine e, Transform parent, IReadOnlyList<Vector3> spots)
    {
        var o = e.CreateObject("Shelling", parent);
        var points = new Transform[spots.Count];
        for (var i = 0; i < spots.Count; i++)
        {
            var p = e.CreateObject("Shell Point " + i, spots[i], o.Transform);
            // Old craters mark where the shells keep landing.
            Part(e, p.Transform, "Crater", new Vector3(0f, 0.02f, 0f), new Vector3(3.2f, 0.04f, 3.2f), new Color(0.16f, 0.14f, 0.12f), Mesh.Cylinder);
            points[i] = p.Transform;
        }
        o.AddComponent<RandomExplosion>().minPo = points;
    }

    // ------------------------------------------------------------------ parachutists

    private static readonly Dictionary<Template, Template> Chutes = new();

    /// <summary>A rifleman of the stock pool under a canopy.</summary>
    public static Template ParachuteDrop => ParachuteDropOf(EnemyTemplates.Regular[0]);

    /// <summary><paramref name="soldierTemplate"/> under a canopy, his AI off until the drop touches the ground.</summary>
    public static Template ParachuteDropOf(Template soldierTemplate)
    {
        if (Chutes.TryGetValue(soldierTemplate, out var made)) return made;
        made = MakeChute(soldierTemplate);
        Chutes[soldierTemplate] = made;
        return made;
    }

    private static Template MakeChute(Template soldierTemplate) => new("Parachute Drop", e =>
    {
        var o = e.CreateObject("Parachute Drop");
        var body = o.AddComponent<RigidBody>();
        body.Mass = 90f;
        // Drag sets the sink rate: about 5 m/s.
        body.Drag = 2f;
        body.FreezeRotation = true;
        var landing = TriggerBox(o, new Vector3(0.8f, 0.3f, 0.8f), new Vector3(0f, 0.15f, 0f));
        var canopy = e.CreateObject("Parachute", o.Transform);
        canopy.Transform.LocalPosition = new Vector3(0f, 4.4f, 0f);
        var cloth = new Color(0.42f, 0.46f, 0.3f);
        Part(e, canopy.Transform, "Canopy", Vector3.Zero, new Vector3(3.8f, 1.1f, 3.8f), cloth, Mesh.Sphere);
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -1.3f : 1.3f;
            var z = i < 2 ? -1.3f : 1.3f;
            var cord = Part(e, canopy.Transform, "Cord " + i, new Vector3(x * 0.5f, -1.4f, z * 0.5f), new Vector3(0.02f, 1.5f, 0.02f), new Color(0.2f, 0.2f, 0.18f), Mesh.Cylinder);
            cord.Transform.LocalRotation = MathUtil.Euler(-z * 18f, 0f, x * 18f);
        }
        var soldier = e.Instantiate(soldierTemplate, Vector3.Zero, Quaternion.Identity, o.Transform);
        var chute = o.AddComponent<ParachuteController>();
        chute.agent = soldier.GetComponent<NavAgent>();
        chute.ai = soldier.GetComponent<TacticalSoldier>();
        chute.soldierDamage = soldier.GetComponent<TacticalHealth>();
        chute.soldierAttack = soldier.GetComponent<TacticalGun>();
        chute.collider = landing;
        chute.parachute = canopy;
        chute.Enemy = soldier.Transform;
        // Hanging in the harness until the landing.
        var motion = soldier.GetComponent<SoldierMotion>();
        if (motion != null) motion.Descending = true;
        if (chute.agent != null) chute.agent.Enabled = false;
        if (chute.ai != null) chute.ai.Enabled = false;
        if (chute.soldierDamage != null) chute.soldierDamage.Enabled = false;
        if (chute.soldierAttack != null) chute.soldierAttack.Enabled = false;
        return o;
    });

    /// <summary>A supply crate let down from the helicopter: it falls and settles where it lands.</summary>
    public static readonly Template SupplyDrop = new("Supply Crate", e =>
    {
        var o = e.CreateObject("Supply Crate");
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.8f, 1f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 40f;
        body.Drag = 0.6f;
        Part(e, o.Transform, "Crate", Vector3.Zero, new Vector3(1f, 0.8f, 1f), new Color(0.33f, 0.38f, 0.24f), Mesh.Box);
        Part(e, o.Transform, "Strap", Vector3.Zero, new Vector3(1.02f, 0.82f, 0.12f), new Color(0.15f, 0.15f, 0.12f), Mesh.Box);
        return o;
    });

    // ------------------------------------------------------------------ helicopter

    private static void Helicopter(GameEngine e, Transform parent, HelicopterRecord h, Template chute)
    {
        var heli = e.CreateObject("Helicopter", h.From, parent);
        heli.Tag = "heli";
        heli.AddComponent<RigidBody>().IsKinematic = true;
        var hull = new Color(0.28f, 0.32f, 0.26f);
        var dark = new Color(0.1f, 0.11f, 0.1f);
        heli.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 2f, 5f);
        Part(e, heli.Transform, "Fuselage", Vector3.Zero, new Vector3(2.1f, 1.9f, 4.2f), hull, Mesh.Capsule);
        Part(e, heli.Transform, "Cockpit", new Vector3(0f, 0.2f, 1.8f), new Vector3(1.5f, 1.2f, 1.3f), new Color(0.2f, 0.28f, 0.34f), Mesh.Sphere);
        Part(e, heli.Transform, "Tail Boom", new Vector3(0f, 0.3f, -4f), new Vector3(0.45f, 0.45f, 4f), hull, Mesh.Box);
        Part(e, heli.Transform, "Tail Fin", new Vector3(0f, 1f, -5.8f), new Vector3(0.12f, 1.3f, 0.8f), hull, Mesh.Box);
        Part(e, heli.Transform, "Skid L", new Vector3(-0.9f, -1.15f, 0f), new Vector3(0.1f, 0.1f, 3.6f), dark, Mesh.Box);
        Part(e, heli.Transform, "Skid R", new Vector3(0.9f, -1.15f, 0f), new Vector3(0.1f, 0.1f, 3.6f), dark, Mesh.Box);
        var rotor = e.CreateObject("Rotor", heli.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        Part(e, rotor.Transform, "Blade A", Vector3.Zero, new Vector3(10f, 0.05f, 0.35f), dark, Mesh.Box);
        Part(e, rotor.Transform, "Blade B", Vector3.Zero, new Vector3(0.35f, 0.05f, 10f), dark, Mesh.Box);
        var fly = heli.AddComponent<FlyOver>();
        fly.From = h.From;
        fly.To = h.To;
        fly.Speed = h.Speed;
        fly.Rotor = rotor.Transform;

        var zone = e.CreateObject("Drop Zone", h.DropZone, parent);
        var zoneBox = TriggerBox(zone, new Vector3(8f, 6f, 8f), Vector3.Zero);
        var drop = zone.AddComponent<HeliGenObj>();
        var entries = new HeliGenObj.Obj[h.Drops.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            var d = h.Drops[i];
            // Let down from under the flight path, above the spot on the ground.
            var spot = e.CreateObject("Drop Point " + i, new Vector3(d.Position.X, h.DropZone.Y - 2.5f, d.Position.Z), zone.Transform);
            entries[i] = new HeliGenObj.Obj
            {
                genObject = d.Kind == "soldier" ? chute : SupplyDrop,
                genposition = spot.Transform,
                numOfObject = d.Limit,
            };
        }
        drop.ObjectActive = entries;

        if (h.ArmedBy is { } armed)
        {
            // The zone waits for the player (or anyone) to reach the spot that arms it.
            zoneBox.Enabled = false;
            var gate = e.CreateObject("Drop Zone Arming", armed, parent);
            TriggerBox(gate, new Vector3(10f, 3f, 10f), new Vector3(0f, 1.5f, 0f));
            gate.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = zoneBox;
        }
    }

    // ------------------------------------------------------------------ fire and extinguishers

    private static void Fire(GameEngine e, Transform parent, FireRecord f, int n)
    {
        var fire = FireEffect.Build(e, f.Position, f.Size, parent, "Fire " + n);
        Part(e, fire.Transform, "Scorch", new Vector3(0f, 0.02f, 0f), new Vector3(f.Size * 2f, 0.04f, f.Size * 2f), new Color(0.12f, 0.1f, 0.09f), Mesh.Cylinder);
        FireHooks.AttachTo(fire, f.Extinguishers.Count);
        for (var i = 0; i < f.Extinguishers.Count; i++) Extinguisher(e, parent, f.Extinguishers[i], n, i);
    }

    private static void Extinguisher(GameEngine e, Transform parent, Vector3 at, int fire, int n)
    {
        var target = ExtinguisherTargetBuilder.Build(e, "Extinguisher " + fire + "." + n, at, parent);
        target.flashingController = target.Object.AddComponent<FlashingHighlight>();
    }

    // ------------------------------------------------------------------ charge code board

    /// <summary>The charge the code board drops: the charge's look without a fuse, so it never takes a planted charge's signal.</summary>
    public static readonly Template ChargeProp = new("Charge Prop", e =>
    {
        var o = e.CreateObject("Charge Prop");
        Part(e, o.Transform, "Charge", new Vector3(0f, 0.06f, 0f), new Vector3(0.34f, 0.12f, 0.22f), new Color(0.72f, 0.68f, 0.52f), Mesh.Box);
        var red = new Color(1f, 0.1f, 0.05f);
        Part(e, o.Transform, "Lamp", new Vector3(0.1f, 0.13f, 0.05f), new Vector3(0.03f, 0.03f, 0.03f), red, Mesh.Box, red);
        return o;
    });

    private static void CodeBoard(GameEngine e, Transform parent, Placement at)
    {
        var o = e.CreateObject("Code Board", at.Position, parent);
        o.Transform.Rotation = MathUtil.Euler(0f, at.Yaw, 0f);
        Part(e, o.Transform, "Post", new Vector3(0f, 0.8f, 0f), new Vector3(0.12f, 1.6f, 0.12f), new Color(0.3f, 0.3f, 0.3f), Mesh.Box);
        Part(e, o.Transform, "Panel", new Vector3(0f, 1.75f, 0f), new Vector3(1.9f, 0.55f, 0.08f), new Color(0.06f, 0.07f, 0.06f), Mesh.Box);
        var label = e.CreateObject("Code", o.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 1.75f, -0.05f);
        // Text reads to someone looking along the board's yaw, so the code sits on the panel's near (-z) face.
        var text = label.AddComponent<TextMesh>();
        text.CharacterSize = 0.07f;
        text.Color = new Color(0.35f, 1f, 0.4f);
        var writer = o.AddComponent<TypeWriter>();
        writer.txt = text;
        writer.C4Model = ChargeProp;
    }

    // ------------------------------------------------------------------ waves

    private static void Waves(GameEngine e, Transform parent, WavesRecord w, Soldiers soldiers)
    {
        var pool = soldiers.Templates;
        var o = e.CreateObject("Enemy Waves", parent);
        var spawner = o.AddComponent<EnemySpawnManager>();
        spawner.spwanPointTeamA = Points(e, o.Transform, "Wave A Point ", w.TeamA);
        spawner.spwanPointTeamB = Points(e, o.Transform, "Wave B Point ", w.TeamB);
        spawner.ATeamPlayer = Cleared(pool[0]);
        spawner.BTeamPlayer = Cleared(pool[1 % pool.Length]);
        spawner.Num_Team_A = w.CountA;
        spawner.Num_Team_B = w.CountB;
        spawner.ReuseMembers = GamePlayScene.ReuseWaveSoldiers;
    }

    private static readonly Dictionary<Template, Template> ClearedTemplates = new();

    // The waves replace members that are gone; bodies stay in the kit, so these take theirs away a while after dying.
    // Wave soldiers know where the fight is: each goes after the player as soon as it arrives.
    private static Template Cleared(Template soldier)
    {
        if (ClearedTemplates.TryGetValue(soldier, out var made)) return made;
        made = MakeCleared(soldier);
        ClearedTemplates[soldier] = made;
        return made;
    }

    private static Template MakeCleared(Template soldier) => new(soldier.Name, e =>
    {
        var o = e.Instantiate(soldier, Vector3.Zero, Quaternion.Identity);
        o.AddComponent<BodyRemoval>();
        o.AddComponent<HuntOnArrival>();
        return o;
    });

    // ------------------------------------------------------------------ squads

    private static void Squad(GameEngine e, Transform parent, SquadRecord q, int n, Soldiers soldiers)
    {
        var name = "Squad " + (char)('A' + n);
        var group = e.CreateObject(name, parent);
        var rot = MathUtil.Euler(0f, q.At.Yaw, 0f);
        var leader = EnemyTemplates.Create(e, soldiers.Stats(n), soldiers.Tier, follower: false, group.Transform);
        leader.Object.Name = name + " Leader";
        leader.Transform.Position = q.At.Position;
        leader.Transform.Rotation = rot;
        var captain = leader.Object.AddComponent<SquadLeader>();
        captain.Soldier = leader;
        var members = new SquadFollower[q.Followers];
        for (var i = 0; i < members.Length; i++)
        {
            var row = 1 + i / 2;
            var offset = new Vector3((i % 2 == 0 ? -1f : 1f) * 1.6f * row, 0f, -1.8f * row);
            var f = EnemyTemplates.Create(e, soldiers.Stats(n + i + 1), soldiers.Tier, follower: true, group.Transform);
            f.Object.Name = name + " " + (i + 1);
            f.Transform.Position = q.At.Position + Vector3.Transform(offset, rot);
            f.Transform.Rotation = rot;
            members[i] = f.Follower!;
        }
        var wiring = e.CreateObject(name + " Wiring", group.Transform).AddComponent<SquadMemberSetter>();
        wiring.captain = captain;
        wiring.squadMembers = members;
    }

    // ------------------------------------------------------------------ partner

    private static void Partner(GameEngine e, Transform parent, PartnerRecord p)
    {
        // The partner waits at its post, pacing to the join spot; in the join zone it starts following the player.
        var partner = KitSoldier.Create(e, p.At.Position, p.At.Yaw, Side.Ally, "Partner", parent);
        partner.MaxHitPoints = partner.HitPoints = PartnerHitPoints;
        partner.Damage = 9f;
        partner.PatrolPoints.Add(p.At.Position);
        partner.PatrolPoints.Add(p.JoinAt);
        partner.RunsFromGrenades = true;
        SoldierHooks.AttachTo(partner);
        var grenades = partner.Object.AddComponent<GrenadeThrower>();
        grenades.Rules = PartnerGrenades;
        grenades.MayThrow = PartnerMayThrow;
        var join = e.CreateObject("Partner Join Zone", p.JoinAt, parent);
        TriggerBox(join, new Vector3(3f, 2f, 3f), new Vector3(0f, 1f, 0f));
        join.AddComponent<AIPartnerWallSeenController>();
    }

    /// <summary>A partner soaks up a fight or two: the player should not lose it in the first exchange.</summary>
    public const float PartnerHitPoints = 450f;

    /// <summary>
    /// The partner's grenades: the enemy's decision (a foe behind cover, hiding, or bunched), as strong as the player's,
    /// a few to a mission, and not too often, so the fight stays the player's.
    /// </summary>
    public static readonly GrenadeRules PartnerGrenades = new(Chance: 0.4f, Cooldown: 16f, Damage: 200f, Carried: 3);

    // Only once it has joined the player, while the mission runs, and never while it is running from a grenade.
    private static readonly Func<GrenadeThrower, bool> PartnerMayThrow = static t =>
        !GlobalConstant.isGameOver && t.Soldier is KitSoldier { FollowPlayer: true, IsEscapingGrenade: false };

    // ------------------------------------------------------------------ route (trigger chain)

    private static void Route(GameEngine e, Transform parent, IReadOnlyList<Vector3> points, float hold, SceneObject? rescueZone, Built built)
    {
        var route = e.CreateObject("Route", parent);
        var zoneBox = rescueZone?.GetComponent<BoxCollider>();
        // The zone only opens once the whole way has been walked.
        if (zoneBox != null) zoneBox.Enabled = false;
        var markers = new RouteMarker[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var o = e.CreateObject("Checkpoint " + i, points[i], route.Transform);
            var box = TriggerBox(o, new Vector3(3.5f, 3f, 3.5f), new Vector3(0f, 1.5f, 0f));
            box.Enabled = i == 0;
            var beacon = e.CreateObject("Beacon", o.Transform);
            var amber = new Color(1f, 0.62f, 0.12f);
            Part(e, beacon.Transform, "Post", new Vector3(0f, 0.7f, 0f), new Vector3(0.12f, 1.4f, 0.12f), new Color(0.25f, 0.25f, 0.25f), Mesh.Cylinder);
            Part(e, beacon.Transform, "Flare", new Vector3(0f, 1.5f, 0f), new Vector3(0.3f, 0.3f, 0.3f), amber, Mesh.Sphere, amber);
            var ring = Part(e, beacon.Transform, "Ring", new Vector3(0f, 0.03f, 0f), new Vector3(3.2f, 0.04f, 3.2f), amber * 0.6f, Mesh.Cylinder, amber * 0.25f);
            var light = e.CreateObject("Flare Light", new Vector3(points[i].X, 1.8f, points[i].Z), beacon.Transform).AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = amber;
            light.Range = 8f;
            light.Intensity = 1f;
            light.CastShadows = false;
            beacon.SetActive(i == 0);
            var marker = o.AddComponent<RouteMarker>();
            marker.Box = box;
            marker.Beacon = beacon;
            marker.HoldSeconds = hold;
            marker.Ring = ring.Transform;
            markers[i] = marker;
            built.Beacons.Add(beacon.Transform);
        }
        for (var i = 0; i < markers.Length; i++)
        {
            var next = i + 1 < markers.Length ? markers[i + 1].Box : zoneBox;
            // A checkpoint passed on entry is a plain trigger chain link; a held one opens the next itself.
            if (hold > 0f) markers[i].Opens = next;
            else markers[i].Object.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = next;
            markers[i].Next = i + 1 < markers.Length ? markers[i + 1] : null;
        }
    }

    private static Transform[] Points(GameEngine e, Transform parent, string name, IReadOnlyList<Placement> places)
    {
        var points = new Transform[places.Count];
        for (var i = 0; i < points.Length; i++)
        {
            var p = e.CreateObject(name + i, places[i].Position, parent);
            p.Transform.Rotation = MathUtil.Euler(0f, places[i].Yaw, 0f);
            points[i] = p.Transform;
        }
        return points;
    }
}

/// <summary>Takes a soldier's body away <see cref="After"/> seconds after the soldier dies.</summary>
public sealed class BodyRemoval : Behaviour
{
    public float After = 8f;

    private SoldierAgent? _soldier;

    public override void Awake()
    {
        _soldier = GetComponent<SoldierAgent>();
        if (_soldier != null) _soldier.Died += OnDied;
    }

    public override void OnDestroy()
    {
        if (_soldier != null) _soldier.Died -= OnDied;
    }

    private void OnDied(SoldierAgent soldier) => Destroy(Object, After);
}

/// <summary>Flies a helicopter in a straight line from one end of the mission to the other, then round again out of sight.</summary>
public sealed class FlyOver : Behaviour
{
    public Vector3 From;
    public Vector3 To;
    public float Speed = 9f;

    /// <summary>Seconds it stays away before the next pass.</summary>
    public float Gap = 12f;

    public Transform? Rotor;

    private float _travelled;
    private float _away;

    public override void Start()
    {
        Transform.Position = From;
        Face();
    }

    private void Face()
    {
        var d = To - From;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-4f) Transform.Rotation = MathUtil.Euler(0f, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
    }

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        Rotor?.Rotate(new Vector3(0f, 900f * dt, 0f), true);
        if (_away > 0f)
        {
            _away -= dt;
            if (_away <= 0f) Transform.Position = From;
            return;
        }
        var length = Vector3.Distance(From, To);
        _travelled += Speed * dt;
        if (_travelled >= length)
        {
            _travelled = 0f;
            _away = Gap;
            Transform.Position = To;
            return;
        }
        Transform.Position = Vector3.Lerp(From, To, length > 0f ? _travelled / length : 1f);
    }
}
