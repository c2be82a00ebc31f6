using System.Numerics;
using Breachline.AdNetworks;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Game.Tests.MissionObjects;
using Breachline.Kits.Explosives;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.Mission;

/// <summary>One mission record of a test scene: its kind, targets, countdown, spawn points and objective.</summary>
internal sealed record TestLevel(LevelType Kind, int Kills = 0, int Charges = 0, float Time = 0f, int Spawns = 0, string Objective = "");

/// <summary>The sound player as the mission controller uses it: counts clicks and start sounds, keeps the music volume.</summary>
internal sealed class RecordingSounds : Behaviour, IMissionSounds
{
    public int Clicks, Starts;
    /// <summary>
    /// Stays at -1 until a volume is set, so a test can tell "not set" from a volume of 0.
    /// </summary>
    public float MusicVolume = -1f;
    public void btnClickSound() => Clicks++;
    public void BegainSound() => Starts++;
    public void SetBackgroundVolume(float volume) => MusicVolume = volume;
}

/// <summary>Records what the game asks the system's opener to open.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    /// <summary>
    /// Holds the arguments of the calls in order, all in one list; the file name is not kept.
    /// </summary>
    public readonly List<string> Opened = new();
    public bool Open(string fileName, IReadOnlyList<string> arguments)
    {
        // Nothing is launched, and the caller is told that the opening worked.
        Opened.AddRange(arguments);
        return true;
    }
}

/// <summary>
/// A small mission scene built the way the game builds "GamePlay": a profile kept from a start-up scene, the kit's
/// player with the combat hooks, the panels and texts the controller drives, one group per mission record with its
/// start point, spawn points, target places (each with its wall of three bodies) and, for timed missions, a rescue
/// zone. Build index 2 is an empty "FPS_Menu". Kills are counted by the test, as the kill watcher would.
/// </summary>
internal sealed class MissionWorld
{
    /// <summary>
    /// Given to both money counters, and public so that tests can work from the same value.
    /// </summary>
    public const float Rate = 0.01f;

    private readonly TestLevel[] _levels;
    private readonly Control _control;

    /// <summary>
    /// The two callbacks run at fixed points: ads changes the settings before the hub is installed,
    /// and profile writes preferences before the start-up scene creates GameData. Neither can reach
    /// mission objects, which do not exist yet.
    /// </summary>
    public MissionWorld(TestLevel[] levels, int selected = 0, int chapter = 1, Control control = Control.PC,
        Action<AdSettings>? ads = null, Action<PreferenceStore>? profile = null)
    {
        // Comes before the mission and chapter are written below, so the reset cannot undo them.
        GameTestState.Reset();
        _levels = levels;
        _control = control;
        GlobalConstant.selectedlevel = selected;
        GlobalConstant.currentChapterPlay = chapter;
        // The fixed seed makes random choices repeatable from run to run. Opener can be used here
        // because property initialisers run before the constructor's body.
        Host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 11, UrlOpener = Opener }));
        var settings = new AdSettings
        {
            EngineAdsGameId = "engine-game",
            EngineAdsDefaultPlacement = "video",
            EngineAdsRewardedPlacement = "rewardedVideo",
            AppLovinSdkKey = "lovin-key",
            RewardedSeconds = 2f,
            InterstitialCloseSeconds = 0.5f,
        };
        ads?.Invoke(settings);
        Hub = AdNetworkHub.Install(Engine, settings);
        try { Hub.EngineAds.Initialize(settings.EngineAdsGameId, false); }
        catch (AdNetworkException) { }   // a network set to fail refuses to start
        // Reports a local network whatever the machine's real connection is, so results do not
        // depend on where the tests run.
        Engine.Net.Override = NetReachability.ReachableViaLocalAreaNetwork;
        profile?.Invoke(Engine.Prefs);

        Engine.Scenes.Register("StartUp", e => e.CreateObject("GameData").AddComponent<GameData>(), 0);
        Engine.Scenes.Register("FPS_Menu", _ => { }, 2);
        Engine.Scenes.Register("GamePlay", Build, 3);
        // The start-up scene gets a step of its own, so GameData is there before the mission scene
        // is built. The second step below leaves the mission set up when the constructor returns.
        Engine.Scenes.LoadImmediately("StartUp");
        Host.Step();
        Engine.Scenes.Load("GamePlay");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public RecordingOpener Opener { get; } = new();
    public AdNetworkHub Hub { get; }
    public GameData Profile => GameData.Instance;

    /// <summary>
    /// Searched for at each access, so it follows a scene change. The "!" only quiets the compiler:
    /// once the empty menu scene is loaded there is no controller to find.
    /// </summary>
    public GamePlay Game => Engine.FindObjectOfType<GamePlay>()!;
    public LevelHandler Levels => Engine.FindObjectOfType<LevelHandler>()!;
    public CountDownTimer Countdown => Game.GetComponent<CountDownTimer>()!;
    public RecordingSounds Sounds => Engine.FindObjectOfType<RecordingSounds>()!;
    public FpsPlayer Player => Engine.FindObjectOfType<FpsPlayer>()!;

    /// <summary>
    /// Includes inactive objects because many panels and all unchosen mission groups start switched
    /// off.
    /// </summary>
    public SceneObject Obj(string name) => Engine.FindByNameIncludingInactive(name)!;
    /// <summary>
    /// Looks at the whole chain of parents: a panel that is on under a parent that is off counts as
    /// not shown.
    /// </summary>
    public bool Shown(string name) => Obj(name).ActiveInHierarchy;
    public string Text(string name) => Obj(name).GetComponent<UiText>()!.Text;

    public void Seconds(float s) => Host.StepSeconds(s);

    public void Click(string name) => Game.BtnClick(name);

    /// <summary>Past the objective panel and the kit's weapon-handling delay.</summary>
    public MissionWorld Play()
    {
        Click("btnGotIt");
        Seconds(2.2f);
        return this;
    }

    /// <summary>
    /// Raises the static counter directly; no soldier is hurt or removed.
    /// </summary>
    public void Kill(int n = 1) => GlobalConstant.totalKill += n;

    /// <summary>Puts the player at a point of the world (target places and zones react on the next physics step).</summary>
    public void MoveTo(Vector3 p) => Player.GetComponent<CharacterMotor>()!.Teleport(p);

    /// <summary>
    /// Missions stand 80 apart on X. The floor of mission 0 spans -25 to 35 and that of mission 1
    /// spans 55 to 115, so neighbours never overlap.
    /// </summary>
    public static Vector3 StartOf(int level) => new(level * 80f, 0.05f, 0f);

    /// <summary>World position of charge <paramref name="c"/> of mission <paramref name="level"/>.</summary>
    public static Vector3 ChargeAt(int level, int c) => StartOf(level) + new Vector3(12f * (c + 1), 0f, 0f);

    /// <summary>
    /// At Z 30 the zone still lies over the mission's floor, which runs from -20 to 40.
    /// </summary>
    public static Vector3 RescueAt(int level) => StartOf(level) + new Vector3(0f, 0f, 30f);

    /// <summary>Walks to a target place, presses the place-charge button and waits out the typing (the fuse is lit).</summary>
    public void PlantAt(int level, int c)
    {
        MoveTo(ChargeAt(level, c));
        // Gives physics time to notice the player inside the target place before the button is
        // pressed.
        Seconds(0.1f);
        Click("btnC4Ready");
        // Waits eight typing steps, with 0.1 seconds to spare so that rounding to whole frames
        // cannot cut off the last one.
        Seconds(8 * GamePlay.TypeStepSeconds + 0.1f);
    }

    /// <summary>
    /// The index counts walls across all missions, not within one. Inactive children are included
    /// so that the walls of a mission that is switched off are found too.
    /// </summary>
    public List<RigidBody> WallBodies(int index)
    {
        var list = new List<RigidBody>();
        Obj("Wall" + index).GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Runs whenever "GamePlay" is loaded, so a reload gets new objects built from the same records
    /// and control kind.
    /// </summary>
    private void Build(GameEngine e)
    {
        // Nothing here walks by navigation: a coarse grid keeps the scene's bake cheap.
        e.Navigation.CellSize = 4f;

        // Without spread or kick, shots go where the player aims. The "with" copies leave the
        // stock gun records as they were.
        var guns = WeaponData.StockGuns.Select(g => g with { Spread = 0f, ZoomSpread = 0f, Kick = 0f }).ToList();
        var rig = FpsRig.Build(e, Vector3.Zero, 0f, WeaponData.Slots(guns), 500f, _control);
        CombatHooks.AttachPlayer(rig.Player);

        var canvas = UiBuilder.Canvas(e, "HUD");
        // The name given here is the one that Shown and Obj search for, so it must stay unique in
        // the scene.
        SceneObject Panel(string name, bool on)
        {
            var p = UiBuilder.Panel(canvas, name);
            p.SetActive(on);
            return p;
        }
        UiText Label(string name) => UiBuilder.Text(canvas, name, "");

        var handler = e.CreateObject("LevelHandler").AddComponent<LevelHandler>();
        handler.player = rig.Player;
        handler.FpsMain = rig.Player.Transform;
        handler.objectiveText = Label("objectiveText");
        // Starts on, so finding it hidden after loading proves that the set-up switched it off.
        handler.C4pannelshow = Panel("C4pannelshow", true);
        // The two pools share no names, which lets a test tell from an enemy's name where it was
        // drawn from.
        handler.enemies = [Soldier("Enemy A"), Soldier("Enemy B")];
        handler.HighDamageEnemies = [Soldier("Heavy A")];

        var points = new List<SceneObject?>();
        var walls = new List<SceneObject?>();
        var records = new LevelHandler.LevelData[_levels.Length];
        for (var i = 0; i < _levels.Length; i++)
        {
            var def = _levels[i];
            var group = e.CreateObject("Level" + i);
            var floor = e.CreateObject("Floor" + i);
            // Not a child of the mission group, so it stays solid while the group is off. Its top
            // is at -0.05: the centre at -0.5 from the 0.05 start height, less half the height of
            // 1, with the sum running 0.05 - 0.55 + 0.5 = 0.
            floor.Transform.Position = StartOf(i) + new Vector3(5f, -0.55f, 10f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            var start = e.CreateObject("Start" + i, group.Transform);
            start.Transform.Position = StartOf(i);
            // Turned by 90 degrees while the rig is built facing 0, so a test can see that the
            // facing was taken from the start point.
            start.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
            var spawns = new Transform?[def.Spawns];
            for (var s = 0; s < def.Spawns; s++)
            {
                var sp = e.CreateObject("Spawn" + i + "_" + s, group.Transform);
                sp.Transform.Position = StartOf(i) + new Vector3(-3f * s, 0f, 20f);
                spawns[s] = sp.Transform;
            }
            for (var c = 0; c < def.Charges; c++)
            {
                // Taken before the zone is added, so it equals the zone's index in the list.
                // Missions with 2 and 1 charges get ids 0 and 1, then 2; walls are added in step
                // and share the index.
                var id = points.Count;
                var zone = e.CreateObject("TargetPlace" + id, group.Transform);
                zone.Transform.Position = ChargeAt(i, c);
                var box = zone.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Places are 12 apart and zones 4 wide, so the player can stand in only one at a
                // time.
                box.Size = new Vector3(4f, 4f, 4f);
                var place = zone.AddComponent<TargetPlace>();
                place.id = id;
                place.C4Button = Panel("C4Button" + id, false);
                points.Add(zone);
                walls.Add(Wall(e, group, id, ChargeAt(i, c) + new Vector3(0f, 0f, 3f)));
            }
            // Only TimeBase missions get a zone; the other timed kinds are built without one.
            if (def.Kind == LevelType.TimeBase)
            {
                var rescue = e.CreateObject("RescueZone" + i, group.Transform);
                rescue.Transform.Position = RescueAt(i);
                var box = rescue.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(4f, 4f, 4f);
                rescue.AddComponent<RescueZone>();
            }
            // Every group starts off, so the one found on after loading was switched on by the
            // level handler.
            group.SetActive(false);
            records[i] = new LevelHandler.LevelData
            {
                levelName = "Mission " + i,
                playerPosition = start.Transform,
                levelObjectList = group,
                tagetkill = def.Kills,
                Numc4explosion = def.Charges,
                levelType = def.Kind,
                levelTime = def.Time,
                Objective = def.Objective.Length > 0 ? def.Objective : "Objective " + i,
                enemiesSpwanPoint = spawns,
            };
        }
        handler.levelData = records;

        var gameObj = e.CreateObject("GamePlay");
        var g = gameObj.AddComponent<GamePlay>();
        // Sits on the controller's own object, where the Countdown property looks for it, and
        // starts disabled so that it does not run before something enables it.
        var countdown = gameObj.AddComponent<CountDownTimer>();
        countdown.Enabled = false;
        countdown.timer = Label("timer");
        g.levelHandler = handler;
        g.gameStart = Panel("gameStart", false);
        g.ObjectivePannel = Panel("ObjectivePannel", true);
        g.gameOn = Panel("gameOn", true);
        g.pauseMenu = Panel("pauseMenu", false);
        g.gameOver = Panel("gameOver", false);
        g.gameSuccess = Panel("gameSuccess", false);
        g.HostageSavePannel = Panel("HostageSavePannel", false);
        g.timerPannel = Panel("timerPannel", false);
        g.killCounterPannel = Panel("killCounterPannel", true);
        g.recoverHealthPannel = Panel("recoverHealthPannel", false);
        g.recoverGarnadePannel = Panel("recoverGarnadePannel", false);
        g.garnadText = Label("garnadText");
        g.c4ReadyBtn = Panel("btnC4Ready", false);
        g.c4ActivationBtn = Panel("c4ActivationBtn", false);
        g.btnChangeToGunControll = Panel("btnChangeToGunControll", false);
        g.playerUI = Panel("playerUI", true);
        g.control = Panel("control", true);
        g.HUDNavigation = Panel("HUDNavigation", true);
        g.coinsAddedSplash = Panel("coinsAddedSplash", false);
        g.recoverObj = Panel("recoverObj", false);
        g.TimerObj = Panel("TimerObj", false);
        g.timerText = Label("timerText");
        g.totalKillText = Label("totalKillText");
        g.targetKillText = Label("targetKillText");
        g.totalC4Text = Label("totalC4Text");
        g.targetC4Text = Label("targetC4Text");
        g.HealthkitCountText = Label("HealthkitCountText");
        g.HealthKit = 2;
        g.senstivity = UiBuilder.Slider(canvas, "senstivity", 0.1f, 3f, 1f);
        g.missionPlayer = rig.Health;
        g.txt = e.CreateObject("CodeDisplay").AddComponent<TextMesh>();
        // C4PointList and Walls are parallel: the place and the wall of one charge have the same
        // index, which is also the place's id.
        g.C4PointList = points.ToArray();
        g.Walls = walls.ToArray();
        g.C4Model = new Template("C4", PlantedCharge);
        g.soundmanager = e.CreateObject("SoundManager").AddComponent<RecordingSounds>();

        // Both winning panels get a counter. The prefixes keep the names of their children apart
        // for lookups by name.
        AddCounter(g.gameSuccess, "Success");
        AddCounter(g.HostageSavePannel, "Hostage");
    }

    private static void AddCounter(SceneObject panel, string prefix)
    {
        var counter = panel.AddComponent<MoneyCounterAdd>();
        counter.rate = Rate;
        // The panels and the texts below share one order: kills, reward, total. The panels and the
        // button group start off, so a test can watch them appear.
        counter.CounterPannel = [UiBuilder.Panel(panel, prefix + "Kills"), UiBuilder.Panel(panel, prefix + "Reward"), UiBuilder.Panel(panel, prefix + "Total")];
        for (var i = 0; i < 3; i++) counter.CounterPannel[i]!.SetActive(false);
        counter.rewradMoneyText =
        [
            UiBuilder.Text(panel, prefix + "KillsText", ""),
            UiBuilder.Text(panel, prefix + "RewardText", ""),
            UiBuilder.Text(panel, prefix + "TotalText", ""),
        ];
        counter.AllButton = UiBuilder.Panel(panel, prefix + "Buttons");
        counter.AllButton.SetActive(false);
    }

    /// <summary>
    /// The delegate runs for each copy and makes a bare tagged object. With no behaviour on it, the
    /// enemy stays exactly where it was spawned.
    /// </summary>
    private static Template Soldier(string name) => new(name, e =>
    {
        var o = e.CreateObject(name);
        o.Tag = "Enemy";
        return o;
    });

    private static SceneObject Wall(GameEngine e, SceneObject group, int id, Vector3 at)
    {
        var wall = e.CreateObject("Wall" + id, group.Transform);
        wall.Transform.Position = at;
        for (var b = 0; b < 3; b++)
        {
            var brick = e.CreateObject("Brick" + id + "_" + b, wall.Transform);
            // Bricks are 1 high and 1.01 apart, with centres at 0.5, 1.51 and 2.52, so a gap of
            // 0.01 keeps them from touching.
            brick.Transform.LocalPosition = new Vector3(0f, 0.5f + b * 1.01f, 0f);
            brick.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 0.5f);
            var body = brick.AddComponent<RigidBody>();
            // Kinematic bodies ignore gravity and pushes, so the wall stands until something
            // releases them.
            body.IsKinematic = true;
        }
        return wall;
    }

    /// <summary>
    /// 4800 samples on one channel at 48000 a second make 0.1 seconds of silence. Both clips are
    /// shared, so a test can tell by reference which one a source holds.
    /// </summary>
    public static readonly AudioClip Tick = new("tick", new float[4800], 1, 48000);
    public static readonly AudioClip LastSeconds = new("last seconds", new float[4800], 1, 48000);

    private static SceneObject PlantedCharge(GameEngine e)
    {
        var o = e.CreateObject("PlantedC4");
        var explosive = o.AddComponent<ExplosiveObject>();
        // Zero, so the explosive adds no wait of its own to the fuse.
        explosive.DetonationDelay = 0f;
        var source = o.AddComponent<AudioSource>();
        source.Clip = Tick;
        source.Loop = true;
        source.PlayOnAwake = true;
        var charge = o.AddComponent<C4controller>();
        charge.source = source;
        charge.clip2 = LastSeconds;
        return o;
    }
}
