/*
 * Builds the playable sandbox in code: light, walled yard, player rig, soldiers, explosives and a
 * fire, placed by coordinates written here. Registering hands the engine a build callback, which
 * reads the static options, resets the mission's global counters and creates objects in the order
 * they need each other: pool, yard, rig, sound, HUD, soldiers, explosives and fire, with the
 * soldier hooks and the director near the end. The result stays in a static for tests to read.
 * Three small behaviours then work per frame: one reloads the scene after the player's death, one
 * turns the rotor and one leaves for the menu.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Art;
using Breachline.Kits.Explosives;
using Breachline.Kits.Fire;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Models;
using Breachline.Kits.Pooling;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Scenes.Arena;

/// <summary>
/// The sandbox "Arena": a walled yard with cover, the kit's player with the game's hooks, enemy kit soldiers on
/// patrol, lone tactical soldiers and a squad wired by the game's squad setter, a partner who joins the player at a
/// marked spot, red barrels and a helicopter that blow up, a fire with two extinguishers to shoot out, and the
/// mission HUD's feedback. It is outside the game's own scene order.
/// </summary>
public static class ArenaScene
{
    /// <summary>
    /// Registration and the director's reload both go through this constant, so the scene can be
    /// renamed in one place.
    /// </summary>
    public const string Name = "Arena";
    public const int BuildIndex = 10;

    private static readonly Color Sand = new(0.6f, 0.53f, 0.42f);
    private static readonly Color Concrete = new(0.62f, 0.6f, 0.56f);
    private static readonly Color Wood = new(0.62f, 0.45f, 0.27f);
    private static readonly Color Olive = new(0.38f, 0.42f, 0.3f);
    private static readonly Color Brick = new(0.85f, 0.8f, 0.75f);

    /// <summary>What the next build of the scene puts in it (the benchmark sets a crowd).</summary>
    public static ArenaOptions Options { get; set; } = ArenaOptions.Sandbox;

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Registers when both the name and the index are free, so a second call, or another scene
        // holding index 10, leaves the registry as it is.
        if (engine.Scenes.FindByName(Name) == null && engine.Scenes.FindByIndex(BuildIndex) == null)
            engine.Scenes.Register(Name, Build, BuildIndex);
    }

    /// <summary>Everything the scene made that a test or a benchmark looks at.</summary>
    public sealed class Built
    {
        public required FpsRig Rig { get; init; }
        public required KitSoldier Partner { get; init; }
        /// <summary>
        /// Filled in creation order: kit enemies, lone tacticals, squads (leader, then three
        /// followers), the partner, then allies. The length equals SoldierCount of the options: 5 +
        /// 2 + 4 + 1 + 0 = 12 for the sandbox.
        /// </summary>
        public required List<SoldierAgent> Soldiers { get; init; }
        public required FireEffect Fire { get; init; }
        public required ExplosiveObject Helicopter { get; init; }
        public required List<ExplosiveObject> Barrels { get; init; }
        public required ArenaHud.Parts Hud { get; init; }
    }

    /// <summary>The automated player plays the sandbox too (<c>--bot</c>): it hunts and fights whoever is left.</summary>
    public static bool BotPlays { get; set; }

    /// <summary>The last build, for tests and benchmarks of this process.</summary>
    internal static Built? Last { get; private set; }

    /// <summary>
    /// Options is read at build time, so a change shows at the next load and not in a scene already
    /// standing. The inner build stores Last too, which covers callers that pass their own options.
    /// </summary>
    public static void Build(GameEngine e) => Last = Build(e, Options);

    internal static Built Build(GameEngine e, ArenaOptions options)
    {
        Ui.UiKit.UseGameScaling(e);
        StartSandboxRound();
        var s = e.Render.Settings;
        // Reset comes before the fog distances, since it would wipe them if it ran after.
        s.Reset();
        s.FogStart = 40f;
        s.FogEnd = 160f;
        var sun = e.CreateObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.0f;
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Transform.Rotation = MathUtil.Euler(52f, -35f, 0f);

        // Made when no live GameData exists, so rebuilding the arena while one is alive adds no
        // second.
        if (!Component.Alive(GameData.Instance)) e.CreateObject("GameData").AddComponent<GameData>();
        var pool = e.CreateObject("ObjectPool").AddComponent<ObjectPool>();
        KitPool.InstallStock(pool);

        var world = e.CreateObject("Arena");
        // The sandbox has no pause panel: the pause key leaves it for the main menu, so the mouse is never held for good.
        world.AddComponent<ArenaExit>();
        BuildYard(e, world.Transform);

        // The player starts at z = -24 with yaw 0, looking at the bunker wall at z = -16. The rig
        // must exist before the HUD, which takes it together with the sounds, and before the
        // director, which watches its health.
        var rig = FpsRig.Build(e, new Vector3(0f, 0.05f, -24f), 0f, Armoury.GunTable.SlotsFor(e), options.PlayerHitPoints);
        rig.Health.Invulnerable = options.PlayerInvulnerable;
        CombatHooks.AttachPlayer(rig.Player);

        var sounds = SoundManager.Build(e, playMusic: true);
        var hud = ArenaHud.Build(e, rig, sounds);

        var soldiers = new List<SoldierAgent>();
        var enemies = e.CreateObject("Enemies", world.Transform);
        for (var i = 0; i < options.KitEnemies; i++)
        {
            var at = Spread(i, options.KitEnemies, new Vector3(-14f, 0f, 10f), 12f, 9f);
            // Patrolling across the yard, not staring at the start: the player gets to pick the first fight.
            var k = KitSoldier.Create(e, at, i % 2 == 0 ? 90f : -90f, Side.Enemy, "Soldier " + (i + 1), enemies.Transform);
            // The round goes between the spawn point and a point 6 m to the side and 2 m north.
            // Even indexes walk towards +X and odd ones towards -X, so neighbours do not march in
            // step.
            k.PatrolPoints.Add(at);
            k.PatrolPoints.Add(at + new Vector3(i % 2 == 0 ? 6f : -6f, 0f, 2f));
            soldiers.Add(k);
        }
        for (var i = 0; i < options.TacticalEnemies; i++)
        {
            var at = Spread(i, options.TacticalEnemies, new Vector3(0f, 0f, 20f), 18f, 3f);
            soldiers.Add(TacticalSoldier.Create(e, at, 180f, "Tactical " + (i + 1), enemies.Transform));
        }
        // Each squad stands 8 m west and 4 m north of the one before: q = 0 at (14, 0, 16), q = 1
        // at (6, 0, 20). The yard limits the count: a fourth squad's middle follower (z = 28 +
        // 2.8) would already be past the north wall at z = 30.
        for (var q = 0; q < options.Squads; q++) soldiers.AddRange(BuildSquad(e, enemies.Transform, new Vector3(14f - 8f * q, 0f, 16f + 4f * q), q));

        var allies = e.CreateObject("Allies", world.Transform);
        // The partner idles by the start until its round takes it into the join zone; from there it follows.
        var partner = KitSoldier.Create(e, new Vector3(5f, 0f, -25f), 0f, Side.Ally, "Partner", allies.Transform);
        partner.PatrolPoints.Add(new Vector3(5f, 0f, -25f));
        // This point is the centre of the join zone made below. Move one and the other must
        // follow, or the partner's round no longer takes him into the trigger.
        partner.PatrolPoints.Add(new Vector3(4f, 0f, -19f));
        soldiers.Add(partner);
        var joinZone = e.CreateObject("Partner Join Zone", new Vector3(4f, 1f, -19f), world.Transform);
        var zone = joinZone.AddComponent<BoxCollider>();
        // With the object at y = 1 the box spans x 2.5 to 5.5, y 0 to 2 and z -20.5 to -17.5, so
        // it reaches down to the ground a soldier walks on.
        zone.Size = new Vector3(3f, 2f, 3f);
        zone.IsTrigger = true;
        joinZone.AddComponent<AIPartnerWallSeenController>();
        for (var i = 0; i < options.Allies; i++)
        {
            var at = Spread(i, options.Allies, new Vector3(0f, 0f, -18f), 26f, 4f);
            soldiers.Add(KitSoldier.Create(e, at, 0f, Side.Ally, "Ally " + (i + 1), allies.Transform));
        }

        // The first two barrels stand 1 m apart (0.8 m in x, 0.6 m in z), well within each other's
        // 6 m blast radius. The other two are more than 6 m from the rest.
        var barrels = new List<ExplosiveObject>
        {
            Barrel(e, world.Transform, new Vector3(-6f, 0f, 2f)),
            Barrel(e, world.Transform, new Vector3(-5.2f, 0f, 2.6f)),
            Barrel(e, world.Transform, new Vector3(8f, 0f, 4f)),
            Barrel(e, world.Transform, new Vector3(-2f, 0f, 14f)),
        };
        var heli = Helicopter(e, world.Transform, new Vector3(17f, 0f, -4f), hud);
        var fire = Fire(e, world.Transform, new Vector3(-16f, 0f, -8f));

        // The call gets the world root, so it has to wait until enemies, squads, partner and
        // allies are parented under it. A soldier created after this line would need its hooks
        // attached separately.
        SoldierHooks.AttachAll(world);
        e.CreateObject("Arena Director").AddComponent<ArenaDirector>().Player = rig.Health;
        if (BotPlays) e.CreateObject("MissionBot").AddComponent<Bot.MissionBot>();
        return Last = new Built
        {
            Rig = rig, Partner = partner, Soldiers = soldiers, Fire = fire, Helicopter = heli, Barrels = barrels, Hud = hud,
        };
    }

    /// <summary>The mission counters the hooks raise start from nothing, as a mission start would set them.</summary>
    private static void StartSandboxRound()
    {
        // These are statics and outlive the scene: without the reset, a reload after a death would
        // carry the old kill count and the isGameOver flag into the new round.
        GlobalConstant.totalKill = 0;
        GlobalConstant.smokeShoot = 0;
        GlobalConstant.deathCountPartner = 0;
        GlobalConstant.isPartnerDie = false;
        GlobalConstant.isGameOver = false;
        GlobalConstant.isHited = false;
        GlobalConstant.isNearToDie = false;
        GlobalConstant.isGarnadeFinished = false;
        GlobalConstant.tutorail = false;
        // Grenades are topped up, not reset: a stock of 2 stays 2, while 0 becomes 3.
        if (GlobalConstant.numOfGarnad < 1) GlobalConstant.numOfGarnad = 3;
        // Extinguishers are resolved by the auto-fire aim; in the sandbox it is on so shooting one puts the fire out.
        GlobalConstant.isAutoFire = true;
    }

    /// <summary>
    /// Returns the i-th of count points on a grid over a width by depth area, filling a row from -X
    /// to +X and then moving on towards +Z. The column count follows the area's shape. For 5 points
    /// in 12 by 9, sqrt(5 * 12 / 9) = 2.58 gives 3 columns and 2 rows: i = 0 lands at (-6, -4.5)
    /// from the centre, i = 4 at (0, 4.5).
    /// </summary>
    private static Vector3 Spread(int i, int count, Vector3 centre, float width, float depth)
    {
        if (count <= 1) return centre;
        // A depth under 1 counts as 1, which keeps the ratio finite, and the outer Max keeps cols
        // at one or more because it is a divisor below.
        var cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * width / MathF.Max(1f, depth))));
        // Rounds up so a part-filled last row is counted: 5 points in 3 columns give (5 + 2) / 3 =
        // 2 rows.
        var rows = (count + cols - 1) / cols;
        // Maps the column to -0.5 to 0.5, so the outer columns lie on the area's edges; a single
        // column would divide by zero and goes in the middle instead. A short row is not centred
        // again: 2 points in 18 by 3 get 4 columns and stand at x = -9 and x = -3.
        var x = cols == 1 ? 0f : (i % cols) / (float)(cols - 1) - 0.5f;
        var z = rows == 1 ? 0f : (i / cols) / (float)(rows - 1) - 0.5f;
        return centre + new Vector3(x * width, 0f, z * depth);
    }

    /// <summary>
    /// Returns the leader followed by three followers, the four per squad that SoldierCount reckons
    /// with. The number n picks the letter in the names: 0 gives "Squad A", 1 gives "Squad B".
    /// </summary>
    private static List<SoldierAgent> BuildSquad(GameEngine e, Transform parent, Vector3 at, int n)
    {
        var name = "Squad " + (char)('A' + n);
        var leader = TacticalSoldier.Create(e, at, 180f, name + " Leader", parent);
        var captain = leader.Object.AddComponent<SquadLeader>();
        captain.Soldier = leader;
        var list = new List<SoldierAgent> { leader };
        var members = new SquadFollower[3];
        for (var i = 0; i < members.Length; i++)
        {
            // The leader faces -Z (yaw 180), so +Z is behind him: two followers stand 1.8 m back
            // and 1.8 m to either side, the middle one 2.8 m straight back.
            var offset = new Vector3((i - 1) * 1.8f, 0f, 1.8f + (i == 1 ? 1f : 0f));
            var f = TacticalSoldier.Create(e, at + offset, 180f, name + " " + (i + 1), parent, follower: true);
            // Follower may be null on a plain tactical soldier; the follower: true argument above
            // is what the null-forgiving mark relies on.
            members[i] = f.Follower!;
            list.Add(f);
        }
        // The scene's squad wiring, as a mission scene does it.
        var wiring = e.CreateObject(name + " Wiring", parent).AddComponent<SquadMemberSetter>();
        wiring.captain = captain;
        wiring.squadMembers = members;
        return list;
    }

    // ------------------------------------------------------------------ the yard

    private static void BuildYard(GameEngine e, Transform root)
    {
        // The yard wears the missions' painted surfaces, so it reads as concrete, brick and sand, not flat colour.
        foreach (var surface in Enum.GetValues<Surface>()) e.Render.RegisterTexture(SurfaceTextures.Get(surface));
        // The slab is 1 m thick and centred at y = -0.5, so its top is y = 0, the level the other
        // heights in the yard start from. It reaches 15 m past the wall line on all four sides.
        Block(e, root, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(90f, 1f, 90f), Sand, Surface.Sand);
        const float half = 30f;
        Block(e, root, "Wall North", new Vector3(0f, 2f, half), new Vector3(2 * half, 4f, 0.8f), Concrete, Surface.Concrete);
        Block(e, root, "Wall South", new Vector3(0f, 2f, -half), new Vector3(2 * half, 4f, 0.8f), Concrete, Surface.Concrete);
        Block(e, root, "Wall East", new Vector3(half, 2f, 0f), new Vector3(0.8f, 4f, 2 * half), Concrete, Surface.Concrete);
        Block(e, root, "Wall West", new Vector3(-half, 2f, 0f), new Vector3(0.8f, 4f, 2 * half), Concrete, Surface.Concrete);
        // Piers and a coping break the long walls into panels.
        for (var i = -5; i <= 5; i++)
        {
            // Eleven steps from -30 to 30, with four piers at each. A pier's centre is 0.55 m
            // inside the wall line and it is 0.5 m deep, so it covers 29.2 to 29.7, while the
            // wall's inner face is at 29.6: it stands 0.4 m proud and is sunk 0.1 m, which leaves
            // no gap.
            var along = i * 6f;
            foreach (var (x, z, sx, sz) in new[] { (along, half - 0.55f, 0.9f, 0.5f), (along, -half + 0.55f, 0.9f, 0.5f), (half - 0.55f, along, 0.5f, 0.9f), (-half + 0.55f, along, 0.5f, 0.9f) })
                Trim(e, root, "Pier", new Vector3(x, 2.1f, z), new Vector3(sx, 4.2f, sz), Concrete * 0.85f, Surface.Concrete);
        }
        // The coping covers y 3.95 to 4.15, so it overlaps the wall's top at 4 instead of sharing
        // its plane, and it overhangs both faces by 0.15 m.
        Trim(e, root, "Coping North", new Vector3(0f, 4.05f, half), new Vector3(2 * half + 1f, 0.2f, 1.1f), Concrete * 0.7f, Surface.Concrete);
        Trim(e, root, "Coping South", new Vector3(0f, 4.05f, -half), new Vector3(2 * half + 1f, 0.2f, 1.1f), Concrete * 0.7f, Surface.Concrete);
        Trim(e, root, "Coping East", new Vector3(half, 4.05f, 0f), new Vector3(1.1f, 0.2f, 2 * half + 1f), Concrete * 0.7f, Surface.Concrete);
        Trim(e, root, "Coping West", new Vector3(-half, 4.05f, 0f), new Vector3(1.1f, 0.2f, 2 * half + 1f), Concrete * 0.7f, Surface.Concrete);

        // The start bunker: a wall between the start and the yard, open at both ends, sandbagged on top.
        Block(e, root, "Bunker Wall", new Vector3(0f, 1.5f, -16f), new Vector3(18f, 3f, 0.6f), Concrete, Surface.Concrete);
        // Closes the west side from z = -22 to -16, so the way round on that side starts further
        // back, while on the east one can pass right at the wall's end at x = 9.
        Block(e, root, "Bunker Side W", new Vector3(-9f, 1.5f, -19f), new Vector3(0.6f, 3f, 6f), Concrete, Surface.Concrete);
        for (var i = 0; i < 9; i++)
            Trim(e, root, "Sandbag", new Vector3(-8f + i * 2f, 3.15f, -16f), new Vector3(1.8f, 0.3f, 0.8f), new Color(0.55f, 0.5f, 0.38f), Surface.Canvas);

        // A ruined block house in the middle, open on two sides.
        Block(e, root, "House North", new Vector3(0f, 1.5f, 8f), new Vector3(8f, 3f, 0.5f), Brick, Surface.Brick);
        Block(e, root, "House West", new Vector3(-4f, 1.5f, 5f), new Vector3(0.5f, 3f, 6f), Brick, Surface.Brick);
        // This wall covers x -4 to -1 and the east one z 5 to 8, so the opening is the south-east
        // corner: x -1 to 4 on one side, z 2 to 5 on the other.
        Block(e, root, "House South A", new Vector3(-2.5f, 1.5f, 2f), new Vector3(3f, 3f, 0.5f), Brick, Surface.Brick);
        Block(e, root, "House East A", new Vector3(4f, 1.5f, 6.5f), new Vector3(0.5f, 3f, 3f), Brick, Surface.Brick);

        // Low walls and crates to hide behind.
        Block(e, root, "Low Wall 1", new Vector3(-8f, 0.6f, -10f), new Vector3(5f, 1.2f, 0.5f), Concrete, Surface.Concrete);
        Block(e, root, "Low Wall 2", new Vector3(8f, 0.6f, -12f), new Vector3(5f, 1.2f, 0.5f), Concrete, Surface.Concrete);
        Block(e, root, "Low Wall 3", new Vector3(0f, 0.6f, -4f), new Vector3(6f, 1.2f, 0.5f), Concrete, Surface.Concrete);
        Block(e, root, "Low Wall 4", new Vector3(-12f, 0.6f, 18f), new Vector3(6f, 1.2f, 0.5f), Concrete, Surface.Concrete);
        Block(e, root, "Low Wall 5", new Vector3(12f, 0.6f, 22f), new Vector3(6f, 1.2f, 0.5f), Concrete, Surface.Concrete);
        // The four numbers of a crate are x, z, edge length and yaw in degrees.
        float[][] crates = [[-3f, -14f, 1.4f, 10f], [3.5f, -16f, 1.2f, -15f], [-14f, 2f, 1.5f, 20f], [12f, 8f, 1.5f, 0f], [13.4f, 8.3f, 1.2f, 30f],
            [-20f, 12f, 1.4f, 5f], [20f, 16f, 1.3f, -8f], [-22f, -18f, 1.5f, 12f], [22f, -20f, 1.4f, 0f], [6f, 26f, 1.5f, 18f]];
        for (var i = 0; i < crates.Length; i++)
        {
            var c = crates[i];
            // Half the edge as height sets the crate on the ground (edge 1.4, centre at 0.7).
            // Crates 3, 6 and 9 come out olive, the others in the wood colour.
            var crate = Block(e, root, "Crate " + (i + 1), new Vector3(c[0], c[2] / 2f, c[1]), new Vector3(c[2], c[2], c[2]), i % 3 == 2 ? Olive : Wood, Surface.Wood);
            crate.Transform.Rotation = MathUtil.Euler(0f, c[3], 0f);
        }
        // A watch platform to look over the yard from.
        Block(e, root, "Platform", new Vector3(-22f, 1.4f, 24f), new Vector3(5f, 0.3f, 5f), Wood, Surface.Wood);
        // The posts are 1.3 m high and the platform's underside is at 1.25 m, so they end inside
        // it and not short of it.
        foreach (var (x, z) in new[] { (-24.2f, 21.8f), (-19.8f, 21.8f), (-24.2f, 26.2f), (-19.8f, 26.2f) })
            Block(e, root, "Post", new Vector3(x, 0.65f, z), new Vector3(0.3f, 1.3f, 0.3f), Wood, Surface.Wood);

        // The missions' own props along the walls and in the corners: a depot yard, not an empty box.
        foreach (var (model, x, z, yaw) in Props) Prop(e, root, model, new Vector3(x, 0f, z), yaw);
    }

    /// <summary>Models of Content/Models placed round the yard, clear of the fights' paths (model, x, z, yaw).</summary>
    private static readonly (string Model, float X, float Z, float Yaw)[] Props =
    [
        ("Shipping Container", -27.6f, -2f, 0f),
        ("Shipping Container Green", -27.6f, 4.6f, 0f),
        ("Shipping Container Red", 27.6f, 6f, 0f),
        ("Military Truck", -26.5f, -14f, 180f),
        ("Oil Drum", -23.6f, -10.6f, 0f),
        ("Oil Drum Rusty", -24.3f, -11.3f, 30f),
        ("Oil Drum Red", 26.8f, -22.5f, 0f),
        ("Guard Booth", -6.5f, -27.6f, 0f),
        ("Lamp Post", -12f, -29.2f, 0f),
        ("Lamp Post", 12f, -29.2f, 0f),
        ("Lamp Post", 29.2f, 14f, -90f),
        ("Lamp Post", -29.2f, 14f, 90f),
        ("Radio Antenna", 26.5f, -26.5f, 45f),
        ("Generator", 24f, -27.8f, 0f),
        ("Concrete Barrier", 22f, -10f, 15f),
        ("Concrete Barrier", 19.5f, -12.8f, 50f),
        ("Camouflage Net", 24f, 25f, 0f),
        ("Crate Stack", 24.5f, 25.5f, 0f),
        ("Supply Crate", -11f, 27.6f, 0f),
        ("Weapons Crate", -9f, 28.2f, 10f),
        ("Jeep", 16f, 27f, 90f),
    ];

    private static void Prop(GameEngine e, Transform parent, string model, Vector3 at, float yaw)
    {
        // The model is found by name in KitModels.Library, so an entry of Props has to use a name
        // that library knows.
        var built = ModelBuilder.Build(e, KitModels.Library, model, parent);
        built.Root.Transform.Position = at;
        built.Root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    private static SceneObject Block(GameEngine e, Transform parent, string name, Vector3 position, Vector3 size, Color color, Surface surface)
    {
        var o = Trim(e, parent, name, position, size, color, surface);
        // The collider stays one unit because the object's scale is already the size: for the
        // north wall, scale 60 times 1 is 60 m. Passing size here would apply it twice and give
        // 3600 m.
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        SurfaceMark.Put(o, surface);
        return o;
    }

    /// <summary>A drawn box wearing <paramref name="surface"/>, with no collider (trims on the solid blocks).</summary>
    private static SceneObject Trim(GameEngine e, Transform parent, string name, Vector3 position, Vector3 size, Color color, Surface surface)
    {
        var o = e.CreateObject(name, position, parent);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        // The size is used as the scale and again here, with the surface's repeat length, so the
        // texture can repeat by the metre instead of stretching along a long wall.
        r.Mesh = Surfaces.Box(size, SurfaceTextures.RepeatMetres(surface));
        r.Material = Surfaces.Material(surface, color, 0.05f);
        return o;
    }

    private static ExplosiveObject Barrel(GameEngine e, Transform parent, Vector3 at)
    {
        // The origin is raised by half the 1.1 m height, so the caller gives the spot on the
        // ground. Drum and band are scaled children while this root stays unscaled, so its
        // collider is sized in metres, unlike in Block.
        var o = e.CreateObject("Barrel", at + new Vector3(0f, 0.55f, 0f), parent);
        o.Tag = "Metal";
        var body = e.CreateObject("Drum", o.Transform);
        body.Transform.LocalScale = new Vector3(0.6f, 1.1f, 0.6f);
        body.AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder;
        body.GetComponent<MeshRenderer>()!.Material = new Material(new Color(0.75f, 0.12f, 0.08f)) { Specular = 0.4f };
        var band = e.CreateObject("Band", o.Transform);
        band.Transform.LocalScale = new Vector3(0.62f, 0.08f, 0.62f);
        band.AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder;
        band.GetComponent<MeshRenderer>()!.Material = new Material(new Color(0.9f, 0.8f, 0.2f));
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.1f, 0.6f);
        var x = o.AddComponent<ExplosiveObject>();
        x.HitPoints = 30f;
        x.BlastRadius = 6f;
        x.BlastDamage = 140f;
        x.RemoveAfter = 4f;
        CombatHooks.AttachExplosive(x);
        return x;
    }

    private static ExplosiveObject Helicopter(GameEngine e, Transform parent, Vector3 at, ArenaHud.Parts hud)
    {
        var o = e.CreateObject("Helicopter", at, parent);
        o.Tag = "heli";
        o.Transform.Rotation = MathUtil.Euler(0f, -60f, 0f);
        var grey = new Color(0.3f, 0.34f, 0.3f);
        // Turned 90 degrees about X, the capsule lies down: its Y scale (4) runs along the body
        // and its Z scale (1.8) becomes the height.
        Part(e, o, "Cabin", new Vector3(0f, 1.3f, 0f), new Vector3(2.2f, 4f, 1.8f), grey, Mesh.Capsule, new Vector3(90f, 0f, 0f));
        Part(e, o, "Tail", new Vector3(0f, 1.6f, -4f), new Vector3(0.4f, 0.5f, 4.5f), grey, Mesh.Box, Vector3.Zero);
        Part(e, o, "Fin", new Vector3(0f, 2.2f, -6.1f), new Vector3(0.15f, 1.2f, 0.8f), grey, Mesh.Box, Vector3.Zero);
        Part(e, o, "Skid L", new Vector3(-0.9f, 0.1f, 0f), new Vector3(0.12f, 0.12f, 3.6f), Concrete * 0.5f, Mesh.Box, Vector3.Zero);
        Part(e, o, "Skid R", new Vector3(0.9f, 0.1f, 0f), new Vector3(0.12f, 0.12f, 3.6f), Concrete * 0.5f, Mesh.Box, Vector3.Zero);
        Part(e, o, "Window", new Vector3(0f, 1.6f, 1.55f), new Vector3(1.6f, 0.7f, 0.9f), new Color(0.2f, 0.3f, 0.38f), Mesh.Box, Vector3.Zero);
        // Both blades hang from one node, so a single Spin turns them together, and the hooks get
        // the same node as uperfan.
        var rotor = e.CreateObject("Rotor", o.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, 2.45f, 0f);
        Part(e, rotor, "Blade A", Vector3.Zero, new Vector3(0.3f, 0.05f, 9f), new Color(0.12f, 0.12f, 0.12f), Mesh.Box, Vector3.Zero);
        Part(e, rotor, "Blade B", Vector3.Zero, new Vector3(9f, 0.05f, 0.3f), new Color(0.12f, 0.12f, 0.12f), Mesh.Box, Vector3.Zero);
        rotor.AddComponent<Spin>().DegreesPerSecond = 90f;
        var box = o.AddComponent<BoxCollider>();
        // The box covers y 0.2 to 2.2 and z -2.5 to 2.5 in the helicopter's own space. Part adds
        // no colliders, so the rotor and most of the tail, which ends at z = -6.25, lie outside
        // it.
        box.Size = new Vector3(2.2f, 2f, 5f);
        box.Center = new Vector3(0f, 1.2f, 0f);
        var x = o.AddComponent<ExplosiveObject>();
        x.HitPoints = 250f;
        x.BlastRadius = 9f;
        x.BlastDamage = 160f;
        x.DetonationDelay = 0.3f;
        var hooks = CombatHooks.AttachExplosive(x);
        hooks.isheli = true;
        hooks.uperfan = rotor;
        hooks.source = o.AddComponent<AudioSource>();
        hooks.source.SpatialBlend = 1f;
        hooks.source.MaxDistance = 80f;
        hooks.heliexplosionSound = AudioSynth.Explosion();
        // The health bar belongs to the HUD, which is why the HUD has to be built before the
        // helicopter.
        hooks.healthbarPannel = hud.HeliPanel;
        hooks.heliHeatlh = hud.HeliBar;
        return x;
    }

    private static FireEffect Fire(GameEngine e, Transform parent, Vector3 at)
    {
        var fire = FireEffect.Build(e, at, 1.3f, parent, "Burning Fuel");
        // A scorched pit under it.
        var pit = e.CreateObject("Scorch", at + new Vector3(0f, 0.02f, 0f), fire.Transform);
        // The disc is 0.04 m thick and centred 0.02 m up, so its top shows just above the ground
        // instead of sharing its plane.
        pit.Transform.LocalScale = new Vector3(2.4f, 0.04f, 2.4f);
        pit.AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder;
        pit.GetComponent<MeshRenderer>()!.Material = new Material(new Color(0.12f, 0.1f, 0.09f));
        // The 2 equals the number of extinguishers placed in the next two lines.
        FireHooks.AttachTo(fire, 2);
        Extinguisher(e, parent, at + new Vector3(-2.4f, 0f, 1.2f));
        Extinguisher(e, parent, at + new Vector3(2.2f, 0f, 1.6f));
        return fire;
    }

    private static void Extinguisher(GameEngine e, Transform parent, Vector3 at) =>
        ExtinguisherTargetBuilder.Build(e, "Extinguisher", at - new Vector3(0f, 0.05f, 0f), parent);

    private static void Part(GameEngine e, SceneObject parent, string name, Vector3 pos, Vector3 scale, Color color, Mesh mesh, Vector3 euler)
    {
        var o = e.CreateObject(name, parent.Transform);
        // Position and rotation are local, so the parts follow the parent's own turn, such as the
        // helicopter's -60 degrees.
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = MathUtil.Euler(euler);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
    }
}

/// <summary>The sandbox starts over a few seconds after the player dies.</summary>
internal sealed class ArenaDirector : Behaviour
{
    /// <summary>
    /// Seconds counted since the player's death; negative infinity once the reload has been asked
    /// for.
    /// </summary>
    private float _deadFor;

    public FpsPlayer? Player { get; set; }

    public float RestartAfter { get; set; } = 4f;

    public override void Update()
    {
        if (Player == null || !Player.IsDead) return;
        _deadFor += Engine.Clock.DeltaTime;
        if (_deadFor < RestartAfter) return;
        // Adding frame times to negative infinity leaves it unchanged, so the check above keeps
        // returning and the load is requested once, even if more frames run before the scene is
        // replaced.
        _deadFor = float.NegativeInfinity;
        Engine.Scenes.Load(ArenaScene.Name);
    }
}

/// <summary>Turns its object about its up axis (the helicopter's idling rotor).</summary>
internal sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 90f;

    /// <summary>
    /// Scaled by the frame time, so the speed does not depend on the frame rate: 90 degrees per
    /// second is 1.5 degrees in a frame of 1/60 s.
    /// </summary>
    public override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Engine.Clock.DeltaTime, 0f));
}

/// <summary>Leaves the sandbox for the main menu when the pause key (Esc, Start) is pressed.</summary>
internal sealed class ArenaExit : Behaviour
{
    public const string MenuScene = "FPS_Menu";

    public override void Update()
    {
        if (!Engine.Input.GetButtonDown(StandardInputs.Pause)) return;
        // Put back to 1 before leaving, so the menu does not start on a slowed or stopped clock.
        Engine.Clock.TimeScale = 1f;
        if (!Engine.Scenes.Load(MenuScene)) Log.Error("Arena: the scene " + MenuScene + " is not in the build");
    }
}
