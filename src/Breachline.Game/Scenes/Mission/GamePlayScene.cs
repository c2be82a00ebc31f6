using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Bot;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.Explosives;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Pooling;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Game.Scenes.Mission;

/// <summary>
/// The mission scene "GamePlay": every mission of the mission table side by side (one object group each, all off),
/// the player, the mission controller with its level set-up and countdown, and the HUD. The set-up switches on the
/// chosen mission when the scene wakes.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";
    public const int BuildIndex = 3;
    public const string Alias = "scene3";

    /// <summary>Hit points the player starts each mission with.</summary>
    public const float PlayerHitPoints = 500f;

    /// <summary>Put the automated player in every mission scene built (the command line's --bot).</summary>
    public static bool BotPlays { get; set; }

    /// <summary>Enemy waves of the missions built reinforce from their dead soldiers' objects (off: every reinforcement is built new).</summary>
    public static bool ReuseWaveSoldiers { get; set; } = true;

    /// <summary>With the bot: quit the run this many seconds after the end panel has settled.</summary>
    public static float? BotQuitAfter { get; set; }

    /// <summary>Replaces the shipped mission table (tests of small tables).</summary>
    internal static MissionTable? TableOverride { get; set; }

    public static MissionTable Table => TableOverride ?? MissionTable.Shipped;

    /// <summary>The table a scene of <paramref name="engine"/> plays: the override, else its content folder's.</summary>
    public static MissionTable TableFor(GameEngine engine) => TableOverride ?? MissionTable.For(engine);

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Scenes.FindByName(Name) != null) return;
        engine.Scenes.Register(Name, Build, BuildIndex);
        engine.Scenes.RegisterAlias(Alias, Name);
    }

    public static void Build(GameEngine e)
    {
        Ui.UiKit.UseGameScaling(e);
        MissionTable table;
        try { table = TableFor(e); }
        catch (MissionTableException x)
        {
            // A broken table is a content error that leaves nothing to play: say where, then stop the load.
            Log.Error(x.Message);
            throw;
        }

        // Started straight into a mission (no start-up scene), the run's ad objects are made here, the AdMob wrapper
        // too: the end panels' advert walk asks it for an interstitial, and a mission reached from the menu has it
        // (with its banner) as well. The end panels and the pause panel can show a Chartboost interstitial.
        // The grounds of all missions are worked out on worker threads while the rest of the scene is built.
        var terrain = MissionTerrain.FieldsAhead(table, e.App.QualityLevel);
        Startup.StartupScene.EnsureRunObjects(e);
        var pool = e.CreateObject("ObjectPool").AddComponent<ObjectPool>();
        KitPool.InstallStock(pool);

        var root = e.CreateObject("Missions");
        var (sun, ground) = MissionWorld.BuildShared(e, root.Transform);
        Scenery.AmbientScenery.AddToMission(e, root.Transform, MissionWorld.AreaHalf);

        var rig = FpsRig.Build(e, new Vector3(0f, 0.05f, 0f), 0f, Armoury.GunTable.SlotsFor(e), PlayerHitPoints);
        CombatHooks.AttachPlayer(rig.Player);

        var controller = e.CreateObject("GameController");
        var countdown = controller.AddComponent<CountDownTimer>();
        countdown.Enabled = false;
        var level = controller.AddComponent<LevelHandler>();
        var gp = controller.AddComponent<MissionController>();
        gp.levelHandler = level;
        gp.missionPlayer = rig.Health;

        var canvas = GamePlayHud.Build(e, gp, level, countdown, rig, SelectedName(table));

        level.player = rig.Player;
        level.FpsMain = rig.Player.Transform;
        // The pools keep their split by mission index; the chosen mission's tier scales both.
        var tier = SelectedTier(e, table);
        level.enemies = EnemyTemplates.Pool(EnemyTable.For(e), "regular", tier);
        level.HighDamageEnemies = EnemyTemplates.Pool(EnemyTable.For(e), "highDamage", tier);
        var pressure = controller.AddComponent<EnemyPressure>();
        pressure.Hunters = tier.Hunters;
        pressure.Every = tier.HuntEvery;
        pressure.ObjectivePannel = gp.ObjectivePannel;

        var missions = new LevelHandler.LevelData[table.Missions.Count];
        var points = new List<SceneObject?>();
        var walls = new List<SceneObject?>();
        var waypoint = gp.HUDNavigation!.GetComponent<MissionWaypoint>()!;
        waypoint.Player = rig.Player.Transform;
        waypoint.Camera = rig.Camera;
        for (var i = 0; i < missions.Length; i++)
        {
            var built = MissionWorld.BuildMission(e, root.Transform, table, i, points.Count, gp.c4ReadyBtn, sun, ground, terrain[i]);
            var m = built.Record;
            missions[i] = new LevelHandler.LevelData
            {
                levelName = m.levelName,
                playerPosition = built.Start,
                levelObjectList = built.Group,
                tagetkill = m.tagetkill,
                Numc4explosion = m.Numc4explosion,
                numOfDiffuse = m.numOfDiffuse,
                levelType = m.levelType,
                levelTime = m.levelTime,
                Objective = m.Objective,
                enemiesSpwanPoint = built.SpawnPoints,
                c4PointList = built.TargetPlaces,
                bombDiffuseList = [],
                destructiveObject = built.Walls,
            };
            points.AddRange(built.TargetPlaces);
            walls.AddRange(built.Walls);
            for (var k = 0; k < built.TargetPlaces.Length; k++) waypoint.Objectives.Add(built.TargetPlaces[k].Transform);
            if (built.RescueZone != null) waypoint.Objectives.Add(built.RescueZone.Transform);
            for (var k = 0; k < built.Beacons.Count; k++) waypoint.Objectives.Add(built.Beacons[k]);
        }
        level.levelData = missions;
        gp.C4PointList = points.ToArray();
        gp.Walls = walls.ToArray();

        foreach (var offer in new[] { gp.recoverHealthPannel, gp.recoverGarnadePannel })
            if (offer != null) offer.AddComponent<OfferTimeout>().controller = gp;

        BuildCharge(e, gp, rig);
        var sounds = GamePlayHud.AttachFeedback(e, controller, gp, rig, canvas);

        if (BotPlays)
        {
            var bot = e.CreateObject("MissionBot").AddComponent<MissionBot>();
            bot.QuitAfter = BotQuitAfter;
        }
    }

    private static DifficultyTier SelectedTier(GameEngine e, MissionTable table)
    {
        var i = GlobalConstant.selectedlevel;
        var m = i >= 0 && i < table.Missions.Count ? table.Missions[i] : table.Missions[0];
        return EnemyTable.For(e).Tier(m.Difficulty) ?? EnemyTemplates.Unscaled;
    }

    private static string SelectedName(MissionTable table)
    {
        var i = GlobalConstant.selectedlevel;
        return i >= 0 && i < table.Missions.Count ? table.Missions[i].levelName : table.Missions[0].levelName;
    }

    /// <summary>The charge side of the controller: the typed code on the hand-held charge, the typing sound, the planted charge.</summary>
    private static void BuildCharge(GameEngine e, MissionController gp, FpsRig rig)
    {
        var hand = rig.Weapons.Object.GetComponent<WeaponSetCharge>();
        if (hand?.C4 != null)
        {
            var code = e.CreateObject("txt", hand.C4.Transform);
            code.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
            code.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
            var t = code.AddComponent<TextMesh>();
            t.CharacterSize = 0.012f;
            t.Color = new Color(0.3f, 1f, 0.35f);
            gp.txt = t;
            gp.anim = hand.C4anim;
        }
        gp.audioSourceType = rig.Weapons.Object.AddComponent<AudioSource>();
        gp.typeSoundClip = AudioSynth.Beep(1320f, 0.06f);
        gp.C4Model = PlantedCharge;
    }

    /// <summary>The planted charge: falls to the ground, ticks, and goes off with a blast strong enough to throw a wall.</summary>
    public static readonly Template PlantedCharge = new("C4", e =>
    {
        var o = e.CreateObject("C4");
        var body = e.CreateObject("Charge", o.Transform);
        body.Transform.LocalScale = new Vector3(0.34f, 0.12f, 0.22f);
        body.AddComponent<MeshRenderer>().Material = new Material(new Color(0.72f, 0.68f, 0.52f));
        var lamp = e.CreateObject("Lamp", o.Transform);
        lamp.Transform.LocalPosition = new Vector3(0.1f, 0.07f, 0.05f);
        lamp.Transform.LocalScale = new Vector3(0.03f, 0.03f, 0.03f);
        var red = new Color(1f, 0.1f, 0.05f);
        lamp.AddComponent<MeshRenderer>().Material = new Material(red, red) { Unlit = true };
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.34f, 0.12f, 0.22f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 2f;
        var explosive = o.AddComponent<ExplosiveObject>();
        explosive.HitPoints = 10f;
        explosive.BlastRadius = 7f;
        explosive.BlastDamage = 220f;
        explosive.BlastForce = 90f;
        explosive.RemoveAfter = 6f;
        CombatHooks.AttachExplosive(explosive);
        var source = o.AddComponent<AudioSource>();
        source.Clip = AudioSynth.Beep(990f, 0.08f);
        source.Loop = true;
        source.Volume = 0.5f;
        source.SpatialBlend = 1f;
        source.PlayOnAwake = true;
        var c4 = o.AddComponent<C4controller>();
        c4.source = source;
        c4.clip2 = AudioSynth.Beep(1760f, 0.05f);
        return o;
    });
}
