using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Hud;

/// <summary>
/// The crosshair's hit marker, fed by the weapon set's hit event: four short ticks in an X round the crosshair that
/// flash and fade when the player's shot strikes a soldier. A head hit is gold and a little wider, the killing shot
/// red, widest and held longest. Each kind has its own sound, one per frame however many pellets land.
/// </summary>
public sealed class HitMarker : Behaviour
{
    public enum Kind { None, Hit, Head, Kill }

    public static readonly Color HitColor = new(1f, 1f, 1f, 1f);
    public static readonly Color HeadColor = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color KillColor = new(1f, 0.22f, 0.16f, 1f);

    private readonly UiImage?[] _ticks = new UiImage?[4];
    private RectTransform?[] _tickRects = new RectTransform?[4];
    private WeaponSet? _weapons;
    private UiImage? _ring;
    private RectTransform? _ringRect;
    private Kind _pending;
    private float _age = float.PositiveInfinity;

    /// <summary>What the marker shows now (None once it has faded).</summary>
    public Kind Showing { get; private set; }

    /// <summary>Hits of each kind shown since the scene started (one per frame at most).</summary>
    public int Shown { get; private set; }

    public AudioSource? Audio { get; set; }

    /// <summary>Listens to <paramref name="weapons"/>' hits.</summary>
    public void Connect(WeaponSet weapons)
    {
        if (_weapons != null) _weapons.Hit -= OnHit;
        _weapons = weapons;
        weapons.Hit += OnHit;
    }

    public override void OnDestroy()
    {
        if (_weapons != null) _weapons.Hit -= OnHit;
    }

    private void OnHit(WeaponSet set, ShotHit hit)
    {
        // Soldiers only, and not a body already falling: barrels and corpses are not what the marker is for.
        if (!hit.IsFighter || hit.WasDown) return;
        var kind = hit.Killed ? Kind.Kill : hit.IsHead ? Kind.Head : Kind.Hit;
        if (kind > _pending) _pending = kind;
    }

    public override void LateUpdate()
    {
        var dt = Engine.Clock.UnscaledDeltaTime;
        if (_pending != Kind.None)
        {
            // A weaker hit does not cut a kill's marker short.
            if (_pending >= Showing || _age > 0.12f)
            {
                Showing = _pending;
                _age = 0f;
                Shown++;
                var clip = _pending switch { Kind.Kill => GameSounds.KillThud, Kind.Head => GameSounds.HeadDing, _ => GameSounds.HitTick };
                Audio?.PlayOneShot(clip, _pending == Kind.Hit ? 0.7f : 0.9f);
            }
            _pending = Kind.None;
        }
        else _age += dt;
        Draw();
    }

    private void Draw()
    {
        var life = Showing == Kind.Kill ? 0.55f : 0.3f;
        var t = _age / life;
        if (Showing == Kind.None || t >= 1f)
        {
            Showing = Kind.None;
            for (var i = 0; i < 4; i++) if (_ticks[i] is { } img) img.Color = Color.Clear;
            if (_ring != null) _ring.Color = Color.Clear;
            return;
        }
        var c = Showing switch { Kind.Kill => KillColor, Kind.Head => HeadColor, _ => HitColor };
        var a = t < 0.4f ? 1f : 1f - (t - 0.4f) / 0.6f;
        // Snaps out from the crosshair and settles back a little.
        var spread = Showing switch { Kind.Kill => 20f, Kind.Head => 16f, _ => 13f };
        var pop = 1f + 0.35f * MathF.Max(0f, 1f - _age / 0.08f);
        var length = Showing == Kind.Kill ? 16f : 12f;
        for (var i = 0; i < 4; i++)
        {
            if (_ticks[i] is not { } img || _tickRects[i] is not { } r) continue;
            img.Color = new Color(c.R, c.G, c.B, c.A * a);
            // Ticks lie along their holder's x; the holders point to the four diagonals.
            r.AnchoredPosition = new Vector2(spread * pop + length * 0.5f, 0f);
            r.SizeDelta = new Vector2(length, Showing == Kind.Kill ? 5f : 4f);
        }
        // A kill also rings out from the crosshair and fades as it grows.
        if (_ring != null && _ringRect != null)
        {
            var kill = Showing == Kind.Kill;
            _ring.Color = kill ? new Color(c.R, c.G, c.B, 0.85f * (1f - t)) : Color.Clear;
            var d = 30f + 40f * MathF.Sqrt(t);
            _ringRect.SizeDelta = new Vector2(d, d);
        }
    }

    /// <summary>Builds the marker at the centre of <paramref name="parent"/>, listening to <paramref name="weapons"/>.</summary>
    public static HitMarker Build(GameEngine e, SceneObject parent, WeaponSet weapons)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var root = UiBuilder.Node(parent, "HitMarker");
        root.Rect().Place(centre, new Vector2(10f, 10f), Vector2.Zero, centre);
        var marker = root.AddComponent<HitMarker>();
        for (var i = 0; i < 4; i++)
        {
            // One holder per diagonal, turned; its tick sits out along the holder's x.
            var arm = UiBuilder.Node(root, "Arm " + i);
            arm.Rect().Place(centre, new Vector2(2f, 2f), Vector2.Zero, centre);
            arm.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 45f + 90f * i);
            var tick = UiBuilder.Image(arm, "Tick", Color.Clear);
            tick.Sprite = HudArt.MarkerTick;
            tick.RaycastTarget = false;
            marker._tickRects[i] = tick.Object.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(12f, 4f), new Vector2(20f, 0f), new Vector2(0.5f, 0.5f));
            marker._ticks[i] = tick;
        }
        var ring = UiBuilder.Image(root, "KillRing", Color.Clear);
        ring.Sprite = HudArt.Ring;
        ring.RaycastTarget = false;
        marker._ringRect = ring.Object.Rect().Place(centre, new Vector2(30f, 30f), Vector2.Zero, centre);
        marker._ring = ring;
        var audio = root.AddComponent<AudioSource>();
        audio.Volume = 0.8f;
        marker.Audio = audio;
        marker.Connect(weapons);
        _ = e;
        return marker;
    }
}
