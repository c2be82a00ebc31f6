using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Bot;

/// <summary>
/// The automated player (and attract mode). It plays the running mission the way a person does: the walk and look
/// axes, "Fire", "Reload", "Throw Grenade", "Use Health", and clicks on the panels' buttons by name. To decide where
/// to go and what to aim at it reads the world as a player reads the screen (where enemies, charge points and the
/// hostages are; what the panels and counters show; the navigation grid), but it never writes the game's state.
/// </summary>
public sealed class MissionBot : Behaviour
{
    public const string Source = "bot";

    /// <summary>Fraction of the aim error taken out per frame: a quick but not instant hand.</summary>
    private const float AimGain = 0.35f;
    private const float FireCone = 2.5f;
    private const float EngageRange = 38f;
    private const float ChargeSafeDistance = 13f;

    private readonly List<Vector3> _corners = new();
    private readonly List<ICombatant> _scratch = new();
    private GamePlay? _gp;
    private FpsLook? _look;
    private FpsPlayer? _health;
    private WeaponSet? _weapons;
    private Transform? _player;
    private Transform? _eyes;
    private MoneyCounterAdd? _successCounter, _hostageCounter;

    private float _panelWait;
    private float _endWait = -1f;
    private float _repath;
    private Vector3 _pathGoal = new(float.NaN);
    private int _corner;
    private float _grenadeCooldown = 6f;
    private float _stuckTime;
    private Vector3 _lastPos;
    private float _unstickLeft;
    private float _unstickSide = 1f;
    private int _stuckCount;
    private float _freeTime;
    private Vector3 _detour;
    private float _detourLeft;
    private float _detourSide = 1f;
    private Vector3 _plantedAt = new(float.NaN);
    private bool _fireHeld;
    private float _swapWait;
    private float _burst;

    /// <summary>Seconds after the end panel has settled (coins counted, or the failure panel up) to quit the run; null keeps playing on.</summary>
    public float? QuitAfter { get; set; }

    /// <summary>Without <see cref="QuitAfter"/>: seconds after the end panel has settled to play the mission again (attract mode); null stays on the panel.</summary>
    public float? ReplayAfter { get; set; }

    /// <summary>What the bot was doing in the last frame, for logs and tests.</summary>
    public string Activity { get; private set; } = "";

    /// <summary>Seconds the end panel has stood settled (counted); -1 while the mission runs. Attract mode leaves on it.</summary>
    public float SettledSeconds => _endWait;

    public override void Awake() => Engine.Input.AutomatedSources.Add(Source);

    public override void Start()
    {
        _gp = Engine.FindObjectOfType<GamePlay>();
        var player = Engine.FindWithTag("Player");
        _player = player?.Transform;
        _look = player?.GetComponent<FpsLook>();
        _health = player?.GetComponent<FpsPlayer>();
        _weapons = player?.GetComponentInChildren<WeaponSet>(includeInactive: true);
        _eyes = _look?.Pivot;
        if (_gp?.gameSuccess != null) _successCounter = _gp.gameSuccess.GetComponent<MoneyCounterAdd>();
        if (_gp?.HostageSavePannel != null) _hostageCounter = _gp.HostageSavePannel.GetComponent<MoneyCounterAdd>();
        if (_player != null) _lastPos = _player.Position;
    }

    public override void OnDisable() => Engine.Input.ReleaseSource(Source);

    public override void Update()
    {
        var gp = _gp;
        if (_player == null || _look == null) return;
        var realDt = Engine.Clock.UnscaledDeltaTime;
        var dt = Engine.Clock.DeltaTime;
        if (gp == null)
        {
            Skirmish(dt);
            return;
        }

        // ---- panels first: they take the screen, so the hands leave the controls.
        if (Up(gp.gameSuccess) || Up(gp.HostageSavePannel) || Up(gp.gameOver))
        {
            LetGo();
            var counter = Up(gp.gameSuccess) ? _successCounter : Up(gp.HostageSavePannel) ? _hostageCounter : null;
            var settled = counter == null ? Up(gp.gameOver) : counter.IsFinished;
            Activity = settled ? "mission over" : "watching the count";
            if (!settled) return;
            if (_endWait < 0f) _endWait = 0f;
            _endWait += realDt;
            if (QuitAfter is { } after && _endWait >= after) Engine.App.Quit();
            else if (QuitAfter == null && ReplayAfter is { } replay && _endWait >= replay)
            {
                // Attract mode: the same mission once more, through the panel's own button.
                _endWait = -1f;
                Engine.Ui.ClickButton("btnRetry");
            }
            return;
        }
        if (Up(gp.ObjectivePannel)) { Press("btnGotIt", realDt, 1.2f, "reading the objective"); return; }
        if (Up(gp.recoverHealthPannel) || Up(gp.recoverGarnadePannel)) { Press("btnNotNow", realDt, 0.6f, "declining the offer"); return; }
        if (Up(gp.pauseMenu)) { Press("btnResume", realDt, 0.6f, "resuming"); return; }
        _panelWait = 0f;
        if (Engine.Clock.TimeScale <= 0f || (_health != null && _health.IsDead)) { LetGo(); return; }

        var record = gp.levelHandler?.Current;
        if (record == null) return;

        // ---- planting: stand still while the code is typed.
        if (GlobalConstant.isInC4State && !GlobalConstant.isC4buttonPress)
        {
            LetGo();
            Activity = "arming a charge";
            return;
        }
        if (GlobalConstant.C4DestroyTime > 0f && float.IsNaN(_plantedAt.X)) _plantedAt = _player.Position;
        if (GlobalConstant.C4DestroyTime <= 0f) _plantedAt = new Vector3(float.NaN);

        KeepUp();

        var enemy = NearestEnemy(out var enemyVisible);
        Vector3? goal = null;
        var fuseRunning = !float.IsNaN(_plantedAt.X);
        if (fuseRunning && Flat(_player.Position - _plantedAt).Length() < ChargeSafeDistance)
        {
            goal = AwayFrom(_plantedAt, record.playerPosition?.Position);
            Activity = "clearing the blast";
        }
        else if (record.levelType == LevelType.TimeBase && ZoneOf(record) is { } zone)
        {
            goal = zone;
            Activity = "heading for the hostages";
        }
        else if (record.levelType == LevelType.KillBase && !fuseRunning && NextCharge(gp, record) is { } charge)
        {
            if (Up(gp.c4ReadyBtn))
            {
                LetGo();
                if (Engine.Ui.ClickButton("btnC4Ready")) Activity = "planting";
                return;
            }
            goal = charge.Transform.Position;
            Activity = "going to a charge point";
        }
        else if (enemy != null)
        {
            if (!enemyVisible || Flat(enemy.AimPoint - _player.Position).Length() > 22f)
            {
                goal = enemy.Root.Position;
                Activity = "hunting";
            }
            else Activity = "fighting";
        }
        else Activity = "searching";

        // Cover: hurt with nothing left to heal, reloading under fire, or facing several at once, the bot breaks off to
        // a spot the nearest shooter cannot see and lets them come round the corner.
        _coverCooldown -= dt;
        if (_coverLeft > 0f) _coverLeft -= dt;
        if (_coverLeft <= 0f && _coverCooldown <= 0f && enemyVisible && enemy is SoldierAgent shooter && WantsCover() && FindCover(shooter, out var spot))
        {
            _coverSpot = spot;
            _coverLeft = _health != null && _health.HitPoints < CoverHitPoints ? 6f : 3f;
            _coverCooldown = _coverLeft + 5f;
        }
        if (_coverLeft > 0f && !(fuseRunning && Flat(_player.Position - _plantedAt).Length() < ChargeSafeDistance))
        {
            goal = Flat(_coverSpot - _player.Position).Length() > 0.6f ? _coverSpot : null;
            Activity = "taking cover";
        }
        // An enemy grenade in reach comes before everything: run out of its blast.
        if (GrenadeEscape() is { } escape)
        {
            goal = escape;
            Activity = "getting away from a grenade";
        }

        var move = Vector3.Zero;
        if (goal is { } g) move = Steer(g, dt);
        if (enemyVisible && enemy != null)
        {
            AimAt(enemy.AimPoint, dt);
            Shoot(enemy, dt);
            // A little side-step while shooting makes the bot a harder target.
            var right = new Vector3(MathF.Cos(_look.Yaw * MathF.PI / 180f), 0f, -MathF.Sin(_look.Yaw * MathF.PI / 180f));
            move += right * (MathF.Sin(Engine.Clock.Time * 1.7f) * 0.35f);
        }
        else
        {
            ReleaseFire();
            // With a fuse running, back away watching the charge (and the wall it brings down).
            if (fuseRunning) AimAt(_plantedAt + new Vector3(0f, 1.4f, 0f), dt);
            else if (move.LengthSquared() > 0.01f) AimAt(_player.Position + move * 10f + new Vector3(0f, 1.6f, 0f), dt);
        }
        Walk(move, dt);
    }

    /// <summary>
    /// A scene with no mission (the Arena): no panels, objectives or charges, only enemies to hunt and fight; with none
    /// in sight the bot walks a slow loop round the middle of the ground.
    /// </summary>
    private void Skirmish(float dt)
    {
        if (Engine.Clock.TimeScale <= 0f || (_health != null && _health.IsDead)) { LetGo(); return; }
        KeepUp();
        var enemy = NearestEnemy(out var enemyVisible);
        Vector3 goal;
        if (enemy != null && (!enemyVisible || Flat(enemy.AimPoint - _player!.Position).Length() > 22f))
        {
            goal = enemy.Root.Position;
            Activity = "hunting";
        }
        else if (enemy != null)
        {
            goal = _player!.Position;
            Activity = "fighting";
        }
        else
        {
            var t = Engine.Clock.Time * 0.08f;
            goal = new Vector3(MathF.Cos(t) * 12f, 0f, MathF.Sin(t) * 12f);
            Activity = "searching";
        }
        var move = Flat(goal - _player!.Position).Length() > 1.5f ? Steer(goal, dt) : Vector3.Zero;
        if (enemyVisible && enemy != null)
        {
            AimAt(enemy.AimPoint, dt);
            Shoot(enemy, dt);
        }
        else
        {
            ReleaseFire();
            if (move.LengthSquared() > 0.01f) AimAt(_player.Position + move * 10f + new Vector3(0f, 1.6f, 0f), dt);
        }
        Walk(move, dt);
    }

    // ------------------------------------------------------------------ seeing

    private ICombatant? NearestEnemy(out bool visible)
    {
        visible = false;
        ICombatant? best = null;
        var bestScore = float.MaxValue;
        var roster = CombatRoster.For(Engine);
        var eye = _eyes != null ? _eyes.Position : _player!.Position + new Vector3(0f, 1.6f, 0f);
        for (var i = 0; i < roster.Count; i++)
        {
            var c = roster[i];
            if (c.Side != Side.Enemy || !c.IsAlive) continue;
            var d = Vector3.Distance(c.AimPoint, eye);
            var seen = d <= EngageRange && Gunfire.CanSee(Engine, eye, _player!, c, EngageRange);
            // Those in sight come first, then the nearest.
            var score = d - (seen ? 1000f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
                visible = seen;
            }
        }
        return best;
    }

    private static SceneObject? NextCharge(GamePlay gp, LevelHandler.LevelData record)
    {
        if (GlobalConstant.totalc4exploded >= GlobalConstant.targetc4exploded) return null;
        var list = record.c4PointList;
        for (var i = 0; i < list.Length; i++)
            if (list[i] is { } p && p.ActiveInHierarchy) return p;
        return null;
    }

    /// <summary>Where the hostages are to be reached: the route's open checkpoint first, then the zone itself.</summary>
    private Vector3? ZoneOf(LevelHandler.LevelData record)
    {
        var group = record.levelObjectList;
        if (group == null) return null;
        if (!ReferenceEquals(_routeGroup, group))
        {
            _routeGroup = group;
            _route = group.GetComponentsInChildren<RouteMarker>(includeInactive: true).ToArray();
        }
        for (var i = 0; i < _route.Length; i++)
            if (_route[i].IsCurrent) return _route[i].Transform.Position;
        var zone = group.Transform.Find("RescueZone");
        return zone?.Position;
    }

    private SceneObject? _routeGroup;
    private RouteMarker[] _route = [];

    /// <summary>A spot out of the blast: back towards where the mission started (the way in is open ground), else straight away.</summary>
    private Vector3 AwayFrom(Vector3 point, Vector3? start)
    {
        var away = Flat(_player!.Position - point);
        if (start is { } s0 && Flat(s0 - point).LengthSquared() > 1f) away = Flat(s0 - point);
        if (away.LengthSquared() < 0.01f) away = Flat(-_player.Forward);
        away = Vector3.Normalize(away);
        for (var k = 0; k < 5; k++)
        {
            var angle = (k % 2 == 0 ? 1f : -1f) * ((k + 1) / 2) * 40f * MathF.PI / 180f;
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            var spot = point + dir * (ChargeSafeDistance + 4f);
            if (Engine.Navigation.SamplePosition(spot, 2f, out var onGrid)) return onGrid;
        }
        return point + away * (ChargeSafeDistance + 4f);
    }

    // ------------------------------------------------------------------ grenades

    private ThrownGrenade? _fleeing;
    private Vector3 _escapeSpot;

    /// <summary>Where to run from the nearest live enemy grenade whose blast could reach the bot, or null.</summary>
    private Vector3? GrenadeEscape()
    {
        var worst = Kits.FirstPerson.GrenadeEscape.Threat(Engine, Side.Ally, _player!.Position);
        if (worst == null) { _fleeing = null; return null; }
        if (!ReferenceEquals(worst, _fleeing) || !Kits.FirstPerson.GrenadeEscape.StillClear(_escapeSpot, worst))
        {
            _fleeing = worst;
            _escapeSpot = Kits.FirstPerson.GrenadeEscape.Spot(Engine, _player.Position, _player.Forward, worst.Transform.Position,
                worst.Radius + Kits.FirstPerson.GrenadeEscape.Clearance);
        }
        return _escapeSpot;
    }

    // ------------------------------------------------------------------ cover

    private const float CoverHitPoints = 200f;

    private float _coverLeft;
    private float _coverCooldown;
    private Vector3 _coverSpot;

    private bool WantsCover()
    {
        if (_health == null || _gp == null) return false;
        var held = _weapons?.Held;
        if (held != null && held.IsReloading) return true;
        if (_health.HitPoints < CoverHitPoints && _gp.HealthKit < 1) return true;
        return VisibleEnemies(3) >= 3;
    }

    private int VisibleEnemies(int enough)
    {
        var roster = CombatRoster.For(Engine);
        var eye = _eyes != null ? _eyes.Position : _player!.Position + new Vector3(0f, 1.6f, 0f);
        var n = 0;
        for (var i = 0; i < roster.Count && n < enough; i++)
        {
            var c = roster[i];
            if (c.Side != Side.Enemy || !c.IsAlive || Vector3.Distance(c.AimPoint, eye) > EngageRange) continue;
            if (Gunfire.CanSee(Engine, eye, _player!, c, EngageRange)) n++;
        }
        return n;
    }

    /// <summary>The nearest walkable spot within 9 m that <paramref name="shooter"/> cannot see, not further towards it.</summary>
    private bool FindCover(SoldierAgent shooter, out Vector3 spot)
    {
        spot = _player!.Position;
        var from = shooter.Eye;
        var toShooter = Flat(from - _player.Position);
        var best = float.MaxValue;
        var found = false;
        for (var ring = 1; ring <= 3; ring++)
        {
            var radius = ring * 3f;
            for (var i = 0; i < 12; i++)
            {
                var a = i * (MathF.Tau / 12f) + ring * 0.25f;
                var p = _player.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
                if (!Engine.Navigation.IsWalkable(p)) continue;
                // Never closer to the shooter than now.
                if (Flat(from - p).LengthSquared() < toShooter.LengthSquared()) continue;
                var head = p + new Vector3(0f, 1.5f, 0f);
                var ray = head - from;
                var len = ray.Length();
                if (len < 2f) continue;
                if (!Shots.RaycastIgnoring(Engine, from, ray / len, len, shooter.Transform, out var hit)) continue;
                if (hit.Distance > len - 0.6f || hit.Collider.Object.GetComponentInParent<ICombatant>() != null) continue;
                var d = Vector3.DistanceSquared(p, _player.Position);
                if (d >= best) continue;
                best = d;
                spot = p;
                found = true;
            }
            if (found) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ hands

    private void Press(string button, float realDt, float after, string activity)
    {
        LetGo();
        Activity = activity;
        _panelWait += realDt;
        if (_panelWait < after) return;
        _panelWait = 0f;
        Engine.Ui.ClickButton(button);
    }

    private void KeepUp()
    {
        var input = Engine.Input;
        var held = _weapons?.Held;
        if (held != null && held.Data.Kind == WeaponKind.Gun && held.Magazine == 0 && held.Reserve > 0 && !held.IsReloading)
            input.TapButton(InputNames.Reload, Source);
        // Out of rounds altogether: on to the next gun carried.
        _swapWait -= Engine.Clock.DeltaTime;
        if (held != null && held.Data.Kind == WeaponKind.Gun && held.TotalAmmo == 0 && _swapWait <= 0f)
        {
            input.TapButton(InputNames.NextWeapon, Source);
            _swapWait = 1f;
        }
        if (_health != null && _health.HitPoints < 220f && (_gp == null || _gp.HealthKit > 0))
            input.TapButton(InputNames.UseHealth, Source);
    }

    private void Shoot(ICombatant enemy, float dt)
    {
        var err = AimError(enemy.AimPoint);
        var input = Engine.Input;
        _grenadeCooldown -= dt;
        var distance = Vector3.Distance(enemy.AimPoint, _player!.Position);
        if (_grenadeCooldown <= 0f && distance is > 9f and < 22f && GlobalConstant.numOfGarnadUsed > 0 && err.Length() < 6f)
        {
            input.TapButton(InputNames.ThrowGrenade, Source);
            _grenadeCooldown = 9f;
        }
        // Short bursts while on target, so recoil settles between them.
        _burst += dt;
        var onTarget = MathF.Abs(err.X) < FireCone && MathF.Abs(err.Y) < FireCone;
        var want = onTarget && _burst % 0.7f < 0.45f;
        if (want != _fireHeld)
        {
            input.SetButton(InputNames.Fire, want, Source);
            _fireHeld = want;
        }
    }

    private void ReleaseFire()
    {
        if (!_fireHeld) return;
        Engine.Input.SetButton(InputNames.Fire, false, Source);
        _fireHeld = false;
    }

    /// <summary>Yaw and pitch the view is off by, in degrees.</summary>
    private Vector2 AimError(Vector3 point)
    {
        var eye = _eyes != null ? _eyes.Position : _player!.Position + new Vector3(0f, 1.6f, 0f);
        var to = point - eye;
        var yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        var pitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI;
        var dyaw = yaw - (_look!.Yaw + _look.KickOffset.Y);
        dyaw -= MathF.Floor((dyaw + 180f) / 360f) * 360f;
        return new Vector2(dyaw, pitch - (_look.Pitch + _look.KickOffset.X));
    }

    private void AimAt(Vector3 point, float dt)
    {
        var err = AimError(point);
        var perCount = _look!.DegreesPerCount * MathF.Max(0.05f, _look.Sensitivity);
        Engine.Input.AddAxisDelta(InputNames.MouseX, err.X * AimGain / perCount);
        Engine.Input.AddAxisDelta(InputNames.MouseY, err.Y * AimGain / perCount);
        _ = dt;
    }

    /// <summary>The flat direction to walk this frame towards <paramref name="goal"/>, along a path on the navigation grid.</summary>
    private Vector3 Steer(Vector3 goal, float dt)
    {
        var pos = _player!.Position;
        _repath -= dt;
        if (_repath <= 0f || Vector3.DistanceSquared(goal, _pathGoal) > 1f)
        {
            _repath = 0.6f;
            _pathGoal = goal;
            _corner = 0;
            if (Engine.Navigation.FindPath(pos, goal, _corners) == NavPathStatus.Invalid) _corners.Clear();
        }
        while (_corner < _corners.Count && Flat(_corners[_corner] - pos).Length() < 0.7f) _corner++;
        var target = _corner < _corners.Count ? _corners[_corner] : goal;
        var dir = Flat(target - pos);
        if (dir.LengthSquared() < 0.04f) return Vector3.Zero;
        dir = Vector3.Normalize(dir);

        // Walking into something (often the blocks of a fallen wall, which the grid does not know): jump and
        // step sideways; if that keeps failing, walk a few metres off somewhere else and try again from there.
        var moved = Flat(pos - _lastPos).Length();
        _lastPos = pos;
        _stuckTime = moved < 0.4f * dt ? _stuckTime + dt : 0f;
        _freeTime = moved < 0.4f * dt ? 0f : _freeTime + dt;
        if (_freeTime > 2f) _stuckCount = 0;
        if (_stuckTime > 0.8f)
        {
            _stuckTime = 0f;
            _stuckCount++;
            _repath = 0f;
            Engine.Input.TapButton(InputNames.Jump, Source);
            if (_stuckCount >= 3)
            {
                _stuckCount = 0;
                // Off to one side of the way ahead, and a little back, so the next path starts from clear ground.
                _detourSide = -_detourSide;
                var sideways = new Vector3(dir.Z, 0f, -dir.X) * _detourSide;
                var spot = pos + (sideways * Engine.Rng.Range(4f, 7f)) - dir * 2f;
                _detour = Engine.Navigation.SamplePosition(spot, 2f, out var onGrid) ? onGrid : spot;
                _detourLeft = 1.6f;
            }
            else
            {
                _unstickLeft = 0.7f;
                _unstickSide = Engine.Rng.Range(0, 2) == 0 ? -1f : 1f;
            }
        }
        if (_detourLeft > 0f)
        {
            _detourLeft -= dt;
            var away = Flat(_detour - pos);
            if (away.LengthSquared() > 0.25f) return Vector3.Normalize(away);
            _detourLeft = 0f;
        }
        if (_unstickLeft > 0f)
        {
            _unstickLeft -= dt;
            var side = new Vector3(dir.Z, 0f, -dir.X) * _unstickSide;
            return Vector3.Normalize(side - dir * 0.3f);
        }
        return dir;
    }

    private void Walk(Vector3 worldDir, float dt)
    {
        _ = dt;
        var yaw = _look!.Yaw * MathF.PI / 180f;
        var fwd = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        var v = Vector3.Dot(worldDir, fwd);
        var h = Vector3.Dot(worldDir, right);
        var len = MathF.Sqrt(v * v + h * h);
        if (len > 1f) { v /= len; h /= len; }
        Engine.Input.SetAxis(InputNames.Vertical, v, Source);
        Engine.Input.SetAxis(InputNames.Horizontal, h, Source);
    }

    private void LetGo()
    {
        var input = Engine.Input;
        input.SetAxis(InputNames.Vertical, 0f, Source);
        input.SetAxis(InputNames.Horizontal, 0f, Source);
        ReleaseFire();
    }

    private static bool Up(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
