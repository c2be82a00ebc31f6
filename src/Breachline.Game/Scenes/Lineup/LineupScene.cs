using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Scenes.Mission;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Scenes.Lineup;

/// <summary>
/// "Lineup": every kind of person the game fields standing in a row on a lit yard — the four enemy kinds, the
/// simple enemy, the partner and both hostages — for the art's own review. Outside the game's scene order. Keys:
/// "Select Next Weapon" walks the camera from one figure to the next (close up), "Zoom" frames the whole row, "Select Previous Weapon" steps back from it,
/// "Crouch" crouches the soldiers, "Jump" drops them dead, "Reload" hangs them under a parachute, "Fire" has them change magazines, "Sprint" slows time to a tenth and back, "Throw Grenade"
/// splits them into their sides a few metres apart and lets them fight, seen from the side.
/// </summary>
public static class LineupScene
{
    public const string Name = "Lineup";
    public const int BuildIndex = 11;

    public static void Register(GameEngine engine)
    {
        if (engine.Scenes.FindByName(Name) == null && engine.Scenes.FindByIndex(BuildIndex) == null)
            engine.Scenes.Register(Name, Build, BuildIndex);
    }

    public static void Build(GameEngine e)
    {
        var s = e.Render.Settings;
        s.Reset();
        s.AmbientColor = new Color(0.42f, 0.43f, 0.46f);
        var sun = e.CreateObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.1f;
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Transform.Rotation = MathUtil.Euler(42f, -30f, 0f);
        var ground = e.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane;
        gr.Material = new Material(new Color(0.55f, 0.5f, 0.42f)) { Specular = 0.02f };
        var floor = e.CreateObject("Floor", new Vector3(0f, -0.5f, 0f));
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        floor.Tag = "scene";

        var figures = new List<Transform>();
        var soldiers = new List<SoldierAgent>();
        (string Name, SoldierLook Look)[] kinds =
        [
            ("Rifleman", SoldierLook.Tactical), ("Scout", SoldierLook.Scout), ("Veteran", SoldierLook.Veteran), ("Gunner", SoldierLook.Gunner),
        ];
        var x = -4.2f;
        foreach (var (name, look) in kinds)
        {
            var t = TacticalSoldier.Create(e, new Vector3(x, 0f, 0f), 180f, name, look: look);
            soldiers.Add(t);
            figures.Add(t.Transform);
            x += 1.2f;
        }
        var enemy = KitSoldier.Create(e, new Vector3(x, 0f, 0f), 180f, Side.Enemy, "Soldier");
        soldiers.Add(enemy);
        figures.Add(enemy.Transform);
        x += 1.2f;
        var partner = KitSoldier.Create(e, new Vector3(x, 0f, 0f), 180f, Side.Ally, "Partner");
        soldiers.Add(partner);
        figures.Add(partner.Transform);
        x += 1.2f;
        // Two more of the player's side, only for the fight.
        for (var i = 0; i < 2; i++) soldiers.Add(KitSoldier.Create(e, new Vector3(-3f + i, 0f, -30f), 0f, Side.Ally, "Ally " + i));
        for (var i = 0; i < 2; i++)
        {
            var h = e.CreateObject("Hostage " + i, new Vector3(x, 0f, 0f));
            h.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
            MissionWorld.BuildCivilian(e, h, i == 0 ? "Hostage" : "Hostage Office");
            figures.Add(h.Transform);
            x += 1.2f;
        }
        // Still figures: their thinking stays off, only their bodies move.
        foreach (var so in soldiers)
        {
            so.Enabled = false;
            if (so.Agent != null) so.Agent.Enabled = false;
        }

        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        cam.AddComponent<AudioListener>();
        var director = cam.AddComponent<LineupDirector>();
        director.Figures = figures;
        director.Soldiers = soldiers;
        director.Frame(-1);
    }
}

/// <summary>Moves the lineup's camera and puts its soldiers in the poses asked for.</summary>
public sealed class LineupDirector : Behaviour
{
    private int _focus = -1;
    private int _back;

    // Distances the row is seen from by "Select Previous Weapon": either side of where the bodies change to their far
    // form at this camera's narrow view, to check the change does not show.
    private static readonly float[] RowDistances = [9.5f, 30f, 40f, 44f, 70f];

    public List<Transform> Figures { get; set; } = new();
    public List<SoldierAgent> Soldiers { get; set; } = new();

    /// <summary>Frames figure <paramref name="i"/> up close, or the whole row for -1.</summary>
    public void Frame(int i)
    {
        _focus = i;
        if (i < 0 || i >= Figures.Count)
        {
            Transform.Position = new Vector3(0f, 1.5f, -9.5f);
            Transform.LookAt(new Vector3(0f, 0.95f, 0f));
            return;
        }
        var at = Figures[i].Position;
        Transform.Position = at + new Vector3(-0.7f, 1.45f, -2.3f);
        Transform.LookAt(at + new Vector3(0f, 0.95f, 0f));
    }

    /// <summary>The sides face each other across the yard and fight; the camera watches from the side.</summary>
    public void Fight()
    {
        var enemies = 0;
        var allies = 0;
        foreach (var s in Soldiers)
        {
            var ally = s.Side == Side.Ally;
            var n = ally ? allies++ : enemies++;
            s.Transform.Position = new Vector3(-2f + n * 1.4f, 0f, ally ? -5f : 5f);
            s.Transform.Rotation = MathUtil.Euler(0f, ally ? 0f : 180f, 0f);
            if (s.Agent != null) s.Agent.Enabled = true;
            s.Enabled = true;
        }
        Transform.Position = new Vector3(-9.5f, 2.4f, 0f);
        Transform.LookAt(new Vector3(0f, 0.9f, 0f));
    }

    public override void Update()
    {
        var input = Engine.Input;
        if (input.GetButtonDown(StandardInputs.SelectNextWeapon)) Frame(_focus + 1 >= Figures.Count ? -1 : _focus + 1);
        if (input.GetButtonDown(StandardInputs.Zoom)) Frame(-1);
        if (input.GetButtonDown(StandardInputs.SelectPreviousWeapon))
        {
            _back = (_back + 1) % RowDistances.Length;
            Transform.Position = new Vector3(0f, 1.5f, -RowDistances[_back]);
            Transform.LookAt(new Vector3(0f, 0.95f, 0f));
        }
        if (input.GetButtonDown(StandardInputs.ThrowGrenade)) Fight();
        // Slow motion, to look at a movement frame by frame.
        if (input.GetButtonDown(StandardInputs.Sprint)) Engine.Clock.TimeScale = Engine.Clock.TimeScale < 1f ? 1f : 0.1f;
        foreach (var s in Soldiers)
        {
            if (input.GetButtonDown(StandardInputs.Crouch)) s.Crouched = !s.Crouched;
            var motion = s.GetComponent<SoldierMotion>();
            if (motion == null) continue;
            if (input.GetButtonDown(StandardInputs.Reload)) motion.Descending = !motion.Descending;
            if (input.GetButtonDown(StandardInputs.Fire)) motion.Reload();
            var d = (Kits.Combat.IDamageable?)s.GetComponent<TacticalHealth>() ?? s as Kits.Combat.IDamageable;
            if (input.GetButtonDown(StandardInputs.Jump) && d != null)
            {
                s.Enabled = true;
                d.ApplyDamage(new Kits.Combat.DamageInfo(1000f));
            }
        }
    }
}
