using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ads;
using Breachline.Game.Frontend;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.Scenes.Startup;
using Breachline.Game.State;
using Breachline.Kits.Art;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Models;
using Breachline.Kits.Pooling;
using Breachline.Kits.Tactical;
using MissionController = Breachline.Game.Mission.GamePlay;

namespace Breachline.Game.Scenes.Tutorial;

/// <summary>What a built tutorial scene holds, for its tests.</summary>
public sealed class TutorialParts
{
    public TutorialManager Manager { get; internal set; } = null!;
    public InstructionController Voice { get; internal set; } = null!;
    public CaptionBar Captions { get; internal set; } = null!;
    public MissionController Mission { get; internal set; } = null!;
    public FpsRig Rig { get; internal set; } = null!;
    public TutorialCheckPoint[] CheckPoints { get; internal set; } = [];
    public SceneObject[] Targets { get; internal set; } = [];
}

/// <summary>
/// The tutorial scene (build index 1): a short training yard run by the normal mission machinery in its tutorial
/// kind. A marker leads to a check point that brings two weak enemies out and shows the fire control; the second
/// kill shows reload; the taught actions reported by the combat hooks show weapon switching, aiming and the grenade;
/// the grenade lesson ends with a hit from a hidden shooter, and the medkit that heals it ends the course. Each step
/// reveals its on-screen controls and its instruction; a voice repeats the spoken instructions from Content/Voice.
/// </summary>
public static class TutorialScene
{
    public const string Name = "Tutorial";
    public const int BuildIndex = 1;
    public const float PlayerHitPoints = 500f;
    public const string VoiceFolder = "Voice";

    /// <summary>The highest mission choice the tutorial keeps as it is.</summary>
    public const int MaxMissionIndex = 255;

    public static readonly string[] Instructions =
    [
        "Move with W A S D and look around with the mouse. Walk to the yellow marker.",
        "Enemies ahead! Aim with the mouse and press the left mouse button to fire. Take both of them down. Auto-fire also shoots when your sights are on an enemy: T turns it off and on.",
        "Good shooting. Now reload your weapon: press R.",
        "Switch to your next weapon: press E.",
        "Hold the right mouse button to aim down the sights.",
        "Throw a grenade: hold G, then let go.",
        "You have been hit! Press H to use a medkit.",
    ];

    /// <summary>What the voice says in Content/Voice/instructionN.wav, in English; captions show it translated.</summary>
    public static readonly string[] SpokenLines =
    [
        "Move with W A S D and look with the mouse. Walk to the yellow marker.",
        "Aim at the enemies and press the left mouse button to fire.",
        "Press R to reload, and E to switch to your next weapon.",
        "Hold the right mouse button to aim, and press G to throw a grenade.",
        "When you are wounded, press H to use a medkit.",
    ];

    /// <summary>The spoken line of a voice clip named "instructionN", or null for any other clip.</summary>
    public static string? SpokenLine(string clipName) =>
        clipName.StartsWith("instruction", StringComparison.Ordinal)
        && int.TryParse(clipName.AsSpan("instruction".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)
        && i < SpokenLines.Length ? SpokenLines[i] : null;

    /// <summary>Which spoken line teaches each lesson (a line may cover two lessons that follow each other).</summary>
    private static readonly int[] ClipOfLesson = [0, 1, 2, 2, 3, 3, 4];

    /// <summary>The voice clip of lesson <paramref name="step"/>, or -1 when it has none.</summary>
    public static int LessonClip(int step) => step >= 0 && step < ClipOfLesson.Length ? ClipOfLesson[step] : -1;

    /// <summary>The controls each step reveals: touch buttons moved into the step's group, and the key hint beside it.</summary>
    private static readonly (string[] Buttons, string Hint)[] Steps =
    [
        (["Move Stick", "Look Pad", "Jump", "Crouch", "Sprint"], "W A S D  MOVE"),
        (["Fire"], "MOUSE L  FIRE"),
        (["Reload"], "R  RELOAD"),
        (["Select Next Weapon"], "E  NEXT WEAPON"),
        (["Zoom"], "MOUSE R  AIM"),
        (["Throw Grenade"], "G  GRENADE"),
        (["Use Health"], "H  MEDKIT"),
    ];

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Scenes.FindByIndex(BuildIndex) != null) return;
        engine.Scenes.Register(Name, e => Build(e), BuildIndex);
    }

    public static TutorialParts Build(GameEngine e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Ui.UiKit.UseGameScaling(e);
        StartupScene.EnsureRunObjects(e);
        var parts = new TutorialParts();
        var pool = e.CreateObject("ObjectPool").AddComponent<ObjectPool>();
        KitPool.InstallStock(pool);

        var root = e.CreateObject("TrainingYard");
        BuildYard(e, root.Transform);

        var rig = FpsRig.Build(e, new Vector3(0f, 0.05f, 0f), 0f, Armoury.GunTable.SlotsFor(e), PlayerHitPoints);
        CombatHooks.AttachPlayer(rig.Player);
        parts.Rig = rig;

        // The step sequence runs before the mission controller each frame: both have a medkit rule for a player below
        // 300, and the course must see the wounded player before the controller's own kit has healed them.
        var manager = e.CreateObject("TutorialManager").AddComponent<TutorialManager>();
        var controller = e.CreateObject("GameController");
        var countdown = controller.AddComponent<CountDownTimer>();
        countdown.Enabled = false;
        var level = controller.AddComponent<LevelHandler>();
        level.isTutorail = true;
        var gp = controller.AddComponent<MissionController>();
        gp.levelHandler = level;
        gp.missionPlayer = rig.Health;
        parts.Mission = gp;

        var canvas = GamePlayHud.Build(e, gp, level, countdown, rig, "Training");
        level.player = rig.Player;
        level.FpsMain = rig.Player.Transform;

        var start = e.CreateObject("playerPosition", new Vector3(0f, 0.05f, 0f), root.Transform).Transform;
        var record = new LevelHandler.LevelData
        {
            levelName = "Training",
            playerPosition = start,
            levelObjectList = root,
            levelType = LevelType.Tutorial,
            Objective = "Learn the controls: move, fire, reload, switch weapons, aim, throw a grenade and heal.",
        };
        // The set-up picks its record by the menu's mission choice, which the tutorial must leave as it is: every
        // index up to the current choice reads the training record (a choice past any real mission count is not kept).
        level.levelData = Enumerable.Repeat(record, Math.Clamp(GlobalConstant.selectedlevel + 1, 1, MaxMissionIndex + 1)).ToArray();

        var sounds = GamePlayHud.AttachFeedback(e, controller, gp, rig, canvas);
        // Training counts no kills against a target and plants no charges.
        var timedKills = canvas.GetComponentsInChildren<TimedKillsChip>(includeInactive: true).FirstOrDefault()?.chip;
        foreach (var counter in new[] { gp.killCounterPannel, level.C4pannelshow, gp.timerPannel, gp.TimerObj, gp.coinsAddedSplash, timedKills })
        {
            if (counter == null) continue;
            counter.SetActive(false);
            // The key hints and the instructions take their places.
            if (counter.GetComponent<UiLayoutItem>() is { } item) item.NeverShown = true;
        }

        parts.Manager = manager;
        // The medkit lesson uses the medkit the HUD counts.
        manager.MedkitUsed += gp.SpendHealthKit;
        manager.input = rig.Player.GetComponent<PlayerHooks>();
        manager.fPSPlayer = rig.Health;
        manager.control = gp.control;
        manager.gameplayUi = gp.gameStart;
        BuildStepGroups(e, manager, gp.control!);
        BuildInstructionPanels(e, canvas, manager);
        BuildClaim(e, canvas, manager, sounds);
        BuildHealEffect(e, manager, rig);

        var waypoint = gp.HUDNavigation!.GetComponent<MissionWaypoint>()!;
        waypoint.Player = rig.Player.Transform;
        waypoint.Camera = rig.Camera;
        parts.CheckPoints = BuildCourse(e, root.Transform, manager, waypoint, out var targets);
        parts.Targets = targets;

        var ambush = manager.tutorialPannel[6]!.AddComponent<TutorialAmbush>();
        ambush.player = rig.Health;
        ambush.shooter = e.CreateObject("HiddenShooter", new Vector3(14f, 1.6f, 22f), root.Transform).Transform;

        var voice = controller.AddComponent<InstructionController>();
        voice.source = controller.AddComponent<AudioSource>();
        voice.instructionclip = LoadVoice(Kits.Localisation.Localiser.For(e).Language, Path.Combine(e.App.ContentPath, VoiceFolder));
        var captions = CaptionBar.Build(canvas);
        voice.Spoke += clip => { if (SpokenLine(clip.Name) is { } line) captions.Show(line, clip.Length); };
        voice.lessonClip = () => manager.isTutorialOver ? -1 : LessonClip(manager.CurrentStep);
        voice.Hushed += captions.Hide;
        parts.Voice = voice;
        parts.Captions = captions;
        return parts;
    }

    /// <summary>
    /// The spoken instructions shipped in Content/Voice, in order: those of <paramref name="language"/> from its own
    /// folder (Content/Voice/Spanish, ...), the English ones when it has none. A bad file is logged and left out.
    /// </summary>
    public static AudioClip?[] LoadVoice(string language = Kits.Localisation.Localiser.SourceLanguage, string? root = null)
    {
        root ??= Path.Combine(AppPaths.ShippedContentPath, VoiceFolder);
        var folder = Path.Combine(root, language);
        if (language == Kits.Localisation.Localiser.SourceLanguage || !File.Exists(Path.Combine(folder, "instruction0.wav"))) folder = root;
        var clips = new List<AudioClip?>();
        for (var i = 0; ; i++)
        {
            var path = Path.Combine(folder, "instruction" + i + ".wav");
            if (!File.Exists(path)) break;
            var read = DataFileReader.ReadBytes(path, DataFileKind.Sound);
            if (!read.Ok)
            {
                Log.Error("Tutorial voice: " + path + " " + read.Problem);
                continue;
            }
            var clip = AudioClip.FromWav("instruction" + i, read.Bytes!, out var error);
            if (clip == null) Log.Error("Tutorial voice: " + path + " cannot be played: " + error);
            else clips.Add(clip);
        }
        return clips.ToArray();
    }

    private static void BuildStepGroups(GameEngine e, TutorialManager manager, SceneObject control)
    {
        var groups = new SceneObject?[Steps.Length];
        for (var i = 0; i < Steps.Length; i++)
        {
            var g = UiBuilder.Node(control, "Step" + i + "Controls");
            g.Rect().Stretch();
            foreach (var name in Steps[i].Buttons)
                if (control.Transform.Find(name) is { } b) b.SetParent(g.Transform, false);
            // The hints stack under the health chip in step order, one per lesson reached.
            var chip = Ui.UiKit.Chip(g, "KeyHint", Ui.Anchor.TopLeft, new Vector2(230f, 32f), new Vector2(Ui.UiStyle.Margin, 70f + i * 38f));
            Ui.UiKit.Label(chip.Object, "Text", Steps[i].Hint, Ui.UiStyle.Caption.With(Ui.UiStyle.Ink), left: Ui.UiStyle.Pad, right: 8f);
            g.SetActive(i == 0);
            groups[i] = g;
        }
        manager.UIPannel = groups;
    }

    private static void BuildInstructionPanels(GameEngine e, SceneObject canvas, TutorialManager manager)
    {
        var holder = UiBuilder.Node(canvas, "tutorialPannels");
        holder.Rect().Stretch();
        var panels = new SceneObject?[Instructions.Length];
        for (var i = 0; i < Instructions.Length; i++)
        {
            // Opaque, so the instruction reads over any sky.
            var chip = Ui.UiKit.Chip(holder, "tutorialPannel" + i, Ui.Anchor.Top, new Vector2(720f, 104f), new Vector2(0f, 96f),
                new Color(0.06f, 0.08f, 0.09f, 1f));
            chip.Object.GetComponent<UiLayoutItem>()!.Alternative = "instruction";
            var p = chip.Object;
            Ui.UiKit.Rule(p, "Stripe", Ui.UiStyle.Accent, Ui.Anchor.TopLeft, new Vector2(6f, 104f), Vector2.Zero);
            Ui.UiKit.Label(p, "Step", "TRAINING", Ui.UiStyle.Caption.Sized(16f).With(Ui.UiStyle.Accent).With(UiTextAlignment.UpperLeft) with { Bold = true },
                22f, 10f, 16f, 0f);
            Ui.UiKit.Label(p, "Text", Instructions[i], Ui.UiStyle.Body.With(UiTextAlignment.MiddleLeft), 22f, 30f, 16f, 8f);
            p.SetActive(i == 0);
            panels[i] = p;
        }
        foreach (var p in panels) p!.AddComponent<TutorialPanel>().others = panels;
        // The instructions come up with the rest of the in-play display, after the objective panel.
        holder.Transform.SetParent(manager.gameplayUi!.Transform, false);
        manager.tutorialPannel = panels;
    }

    private static void BuildClaim(GameEngine e, SceneObject canvas, TutorialManager manager, SoundManager sounds)
    {
        // Under the instruction panel, where the claim panel's box covers it once it is up.
        var skip = Ui.UiKit.Button(canvas, "skipBtn", "FINISH TRAINING", Ui.ButtonKind.Good, Ui.Anchor.Top, new Vector2(300f, 60f), new Vector2(0f, 214f),
            () =>
            {
                sounds.btnClickSound();
                manager.SkipTutorail();
            });
        skip.Object.SetActive(false);
        // With the in-play display, so the pause panel hides it rather than being drawn under it.
        if (manager.gameplayUi?.Transform.Find("gameOn") is { } inPlay) skip.Object.Transform.SetParent(inPlay, false);
        manager.skipBtn = skip.Object;

        var panel = Ui.UiKit.Panel(canvas, "claimPannel", new Vector2(600f, 380f), "TRAINING COMPLETE", Ui.UiStyle.Good);
        var claim = panel.Cover;
        var box = panel.Box;
        // Solid: it can come up over an open offer or the instructions, which must not show through it.
        box.GetComponent<UiImage>()!.Color = Ui.UiStyle.PanelBox with { A = 1f };
        Ui.UiKit.LabelAt(box, "Text", "You are ready for the field. Claim your reward to start your career.", Ui.UiStyle.Body,
            Ui.Anchor.Top, new Vector2(520f, 70f), new Vector2(0f, 92f));
        Ui.UiKit.LabelAt(box, "Reward", "+1000 COINS", Ui.UiStyle.Big.Sized(40f).With(Ui.UiStyle.Accent), Ui.Anchor.Top, new Vector2(520f, 56f),
            new Vector2(0f, 176f));
        var btn = Ui.UiKit.Button(box, "claimBtn", "CLAIM", Ui.ButtonKind.Primary, Ui.Anchor.Bottom, new Vector2(260f, 64f), new Vector2(0f, -34f),
            () =>
            {
                sounds.btnClickSound();
                manager.BtnClaim();
            }, 26f);
        btn.Object.GetComponent<UiLayoutItem>()!.Alternative = "claim";
        manager.claimBtn = btn.Object;

        // The celebration: confetti falling over the box and a line of thanks where the button was.
        var burst = UiBuilder.Node(box, "claimparticl");
        burst.Rect().Stretch();
        // Behind the texts, so the confetti never covers the words.
        burst.Transform.SetAsFirstSibling();
        UiConfetti.Build(burst, "Confetti", new Vector2(600f, 380f));
        var thanks = Ui.UiKit.LabelAt(burst, "Text", "Reward claimed. Heading to base...", Ui.UiStyle.Body.Sized(24f), Ui.Anchor.Bottom,
            new Vector2(520f, 60f), new Vector2(0f, -36f));
        // Where the claim button was, once it is gone.
        thanks.Object.AddComponent<UiLayoutItem>().Alternative = "claim";
        burst.SetActive(false);
        manager.claimparticl = burst;
        claim.SetActive(false);
        manager.claimPannel = claim;
    }

    private static void BuildHealEffect(GameEngine e, TutorialManager manager, FpsRig rig)
    {
        var fx = e.CreateObject("healthParticleObj", rig.Eyes);
        fx.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.8f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 1f;
        fx.SetActive(false);
        manager.healthParticleObj = fx;
        manager.helthaparticle = ps;
    }

    private static TutorialCheckPoint[] BuildCourse(GameEngine e, Transform root, TutorialManager manager, MissionWaypoint waypoint, out SceneObject[] targets)
    {
        var point = e.CreateObject("CheckPoint1", new Vector3(0f, 1f, 12f), root);
        var box = point.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 2f, 2f);
        box.IsTrigger = true;
        var cp = point.AddComponent<TutorialCheckPoint>();
        cp.tutorialManager = manager;
        cp.nextPointIndex = 1;

        var marker = e.CreateObject("Marker", point.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        marker.Transform.LocalScale = new Vector3(0.25f, 3.2f, 0.25f);
        var yellow = new Color(1f, 0.8f, 0.1f);
        marker.AddComponent<MeshRenderer>().Material = new Material(yellow, yellow * 0.6f);
        var pad = e.CreateObject("Pad", point.Transform);
        pad.Transform.LocalPosition = new Vector3(0f, -0.98f, 0f);
        pad.Transform.LocalScale = new Vector3(8f, 0.04f, 2f);
        pad.AddComponent<MeshRenderer>().Material = new Material(new Color(0.9f, 0.7f, 0.1f, 0.6f));
        cp.marker = marker;
        waypoint.Objectives.Add(marker.Transform);

        var enemies = e.CreateObject("enemyPoint1", root);
        var list = new List<SceneObject>();
        foreach (var x in new[] { -4f, 4f })
        {
            var s = TacticalSoldier.Create(e, new Vector3(x, 0.05f, 30f), 180f, "Trainee Target", enemies.Transform);
            if (s.Health != null)
            {
                s.Health.MaxHealth = 40f;
                s.Health.Health = 40f;
            }
            s.Damage = 2f;
            s.AimTime = 1.4f;
            SoldierHooksTactical.AttachTo(s);
            list.Add(s.Object);
            waypoint.Objectives.Add(s.Object.Transform);
            // A target down is no longer somewhere to go: the marker moves to the one left, then goes.
            var target = s.Object.Transform;
            s.Died += _ => waypoint.Objectives.Remove(target);
        }
        enemies.SetActive(false);
        cp.enemyPoint = enemies;
        targets = list.ToArray();
        return [cp];
    }

    private static void BuildYard(GameEngine e, Transform root)
    {
        var (_, ground) = MissionWorld.BuildShared(e, root);
        // The training lane wears the missions' painted surfaces (sand, concrete, wood), so the first thing a new
        // player sees reads as a place, not flat colour.
        ground.Mesh = Surfaces.Box(ground.Transform.LocalScale, SurfaceTextures.RepeatMetres(Surface.Sand));
        ground.Material = Surfaces.Material(Surface.Sand, new Color(0.72f, 0.66f, 0.54f), 0.02f);
        var wall = new Color(0.66f, 0.64f, 0.6f);
        var crate = new Color(0.72f, 0.6f, 0.45f);
        // The lane: low walls either side, crates for cover, a back wall behind the targets.
        Block(e, root, "LaneWallL", new Vector3(-9f, 1f, 18f), new Vector3(0.6f, 2f, 44f), wall, Surface.Concrete);
        Block(e, root, "LaneWallR", new Vector3(9f, 1f, 18f), new Vector3(0.6f, 2f, 44f), wall, Surface.Concrete);
        Block(e, root, "BackWall", new Vector3(0f, 2f, 40f), new Vector3(18.6f, 4f, 0.6f), wall, Surface.Concrete);
        Block(e, root, "StartWall", new Vector3(0f, 1f, -4f), new Vector3(18.6f, 2f, 0.6f), wall, Surface.Concrete);
        Block(e, root, "Crate1", new Vector3(-3f, 0.6f, 20f), new Vector3(1.2f, 1.2f, 1.2f), crate, Surface.Wood);
        Block(e, root, "Crate2", new Vector3(3.5f, 0.6f, 22f), new Vector3(1.2f, 1.2f, 1.2f), crate, Surface.Wood);
        Block(e, root, "Crate3", new Vector3(0.5f, 0.45f, 26f), new Vector3(2.4f, 0.9f, 0.9f), crate, Surface.Wood);
        for (var i = 0; i < 4; i++)
            Block(e, root, "Barrier" + i, new Vector3(-6f + i * 4f, 0.4f, 7f), new Vector3(1.6f, 0.8f, 0.4f), new Color(0.8f, 0.78f, 0.72f), Surface.Concrete);

        // Piers and a coping along the walls, drawn only: they break up the long flat faces.
        for (var z = -1f; z <= 37f; z += 6f)
            foreach (var x in new[] { -9f, 9f })
                Trim(e, root, "Pier", new Vector3(x, 1.05f, z), new Vector3(0.8f, 2.1f, 0.7f), wall * 0.86f, Surface.Concrete);
        Trim(e, root, "CopingL", new Vector3(-9f, 2.06f, 18f), new Vector3(0.9f, 0.12f, 44.4f), wall * 0.72f, Surface.Concrete);
        Trim(e, root, "CopingR", new Vector3(9f, 2.06f, 18f), new Vector3(0.9f, 0.12f, 44.4f), wall * 0.72f, Surface.Concrete);
        Trim(e, root, "CopingBack", new Vector3(0f, 4.06f, 40f), new Vector3(19.2f, 0.12f, 0.9f), wall * 0.72f, Surface.Concrete);
        for (var i = 0; i < 8; i++)
            Trim(e, root, "Sandbag", new Vector3(-7.7f + i * 2.2f, 2.16f, -4f), new Vector3(2f, 0.32f, 0.8f), new Color(0.62f, 0.56f, 0.42f), Surface.Canvas);

        // The missions' props along the lane's edges and beyond its walls, clear of every line of fire in the course.
        foreach (var (model, x, z, yaw) in Props)
        {
            var built = ModelBuilder.Build(e, KitModels.Library, model, root);
            built.Root.Transform.Position = new Vector3(x, 0f, z);
            built.Root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        }
    }

    /// <summary>Models of Content/Models round the lane (model, x, z, yaw).</summary>
    private static readonly (string Model, float X, float Z, float Yaw)[] Props =
    [
        ("Oil Drum", -7.9f, 10.5f, 0f),
        ("Oil Drum Rusty", -7.6f, 11.4f, 30f),
        ("Supply Crate", 7.7f, 15f, 90f),
        ("Weapons Crate", 7.8f, 35.5f, 90f),
        ("Generator", -7.6f, 37f, 90f),
        ("Lamp Post", -10.4f, 2f, 90f),
        ("Lamp Post", 10.4f, 2f, -90f),
        ("Lamp Post", -10.4f, 30f, 90f),
        ("Shipping Container", -13.5f, 14f, 0f),
        ("Shipping Container Green", -13.5f, 22f, 0f),
        ("Military Truck", -14f, 33f, 180f),
        ("Radio Antenna", 13f, 44f, 0f),
        ("Guard Booth", -6f, -7.5f, 0f),
        ("Camouflage Net", 6f, 44f, 0f),
    ];

    private static void Block(GameEngine e, Transform root, string name, Vector3 at, Vector3 size, Color color, Surface surface)
    {
        var o = Trim(e, root, name, at, size, color, surface);
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        SurfaceMark.Put(o, surface);
    }

    /// <summary>A drawn box wearing <paramref name="surface"/>, with no collider.</summary>
    private static SceneObject Trim(GameEngine e, Transform root, string name, Vector3 at, Vector3 size, Color color, Surface surface)
    {
        var o = e.CreateObject(name, at, root);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Surfaces.Box(size, SurfaceTextures.RepeatMetres(surface));
        r.Material = Surfaces.Material(surface, color, 0.05f);
        return o;
    }
}
