using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;
using Breachline.Game.Ui;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Scenes.Arena;

/// <summary>
/// The sandbox HUD: the kit's health, ammunition and grenade texts, a kill count, the damage arrow round the screen
/// centre, floating hit markers, the low-health warning, the coin burst and the helicopter's health bar.
/// </summary>
public static class ArenaHud
{
    public sealed class Parts
    {
        public required SceneObject Canvas { get; init; }
        public required IndicatorDamage Indicator { get; init; }
        public required WarnigController Watcher { get; init; }
        public required SceneObject HeliPanel { get; init; }
        public required UiSlider HeliBar { get; init; }
    }

    internal static Parts Build(GameEngine e, FpsRig rig, SoundManager sounds)
    {
        var canvas = UiBuilder.Canvas(e, "Arena HUD", sortOrder: 5);
        var hudLayer = UiKit.Layer(canvas, "Player HUD");
        hudLayer.AddComponent<UiLayoutScope>();

        // The same chips as the mission HUD: health top left with the kills under it, the held gun and the grenades
        // top right.
        var health = UiKit.Chip(hudLayer, "Health", Anchor.TopLeft, new Vector2(330f, 40f), new Vector2(UiStyle.Margin, UiStyle.Margin));
        UiKit.Label(health.Object, "Label", "HEALTH", UiStyle.Caption.Sized(18f), left: UiStyle.Pad);
        var meter = UiKit.Meter(health.Object, "HealthBar", UiStyle.Good, 0f, rig.Health.MaxHitPoints);
        meter.Object.Rect().Stretch(96, 12, 70, 12);
        rig.Health.HealthBar = meter;
        rig.Health.HealthText = UiKit.Label(health.Object, "HealthText", "", UiStyle.Value.Sized(20f) with { Bold = false }, right: UiStyle.Pad);

        var kills = UiKit.Chip(hudLayer, "Kills", Anchor.TopLeft, new Vector2(180f, UiStyle.ChipHeight), new Vector2(UiStyle.Margin, 70f));
        UiKit.Label(kills.Object, "Label", "KILLS", UiStyle.Caption.Sized(18f), left: UiStyle.Pad);
        var killCount = kills.Object.AddComponent<NumberText>();
        killCount.Text = UiKit.Label(kills.Object, "Count", "0", UiStyle.Value, right: 14f);
        killCount.Value = static () => GlobalConstant.totalKill;

        var ammo = UiKit.Chip(hudLayer, "AmmoPannel", Anchor.TopRight, new Vector2(200f, 64f), new Vector2(-UiStyle.Margin, UiStyle.Margin));
        var driver = ammo.Object.AddComponent<FpsHud>();
        driver.Weapons = rig.Weapons;
        driver.SlotNames = Armoury.GunTable.For(e).SlotNames;
        driver.WeaponText = UiKit.Label(ammo.Object, "gunNameText", "", UiStyle.Caption.Sized(16f).With(UiTextAlignment.UpperLeft),
            left: UiStyle.Pad, top: 8f, right: UiStyle.Pad);
        driver.AmmoText = UiKit.Label(ammo.Object, "ammoText", "", UiStyle.Value.Sized(24f).With(UiTextAlignment.LowerRight),
            left: UiStyle.Pad, right: UiStyle.Pad, bottom: 6f);

        var grenades = UiKit.Chip(hudLayer, "Grenades", Anchor.TopRight, new Vector2(200f, UiStyle.ChipHeight), new Vector2(-UiStyle.Margin, 94f));
        UiKit.Label(grenades.Object, "Label", "GRENADES", UiStyle.Caption.Sized(16f), left: UiStyle.Pad);
        var grenadeCount = grenades.Object.AddComponent<NumberText>();
        grenadeCount.Text = UiKit.Label(grenades.Object, "Count", "0", UiStyle.Value.Sized(22f), right: UiStyle.Pad);
        // The game's grenade budget, not the grenade slot's rounds.
        grenadeCount.Value = static () => GlobalConstant.numOfGarnadUsed;

        // The warning: a red wash with a word, shown by the watcher at 100 hit points or less.
        var warning = UiBuilder.Panel(canvas, "wariningPannel", new Color(0.75f, 0f, 0f, 0.22f));
        warning.GetComponent<UiImage>()!.RaycastTarget = false;
        var word = UiBuilder.Text(warning, "Text", "LOW HEALTH", 30f, UiTextAlignment.MiddleCenter, new Color(1f, 0.85f, 0.8f));
        word.Bold = true;
        word.Object.Rect().Place(new Vector2(0.5f, 1f), new Vector2(400f, 40f), new Vector2(0f, -110f), new Vector2(0.5f, 0.5f));
        warning.SetActive(false);

        // The damage arrow: a chevron round the crosshair, turned towards whoever fired.
        var chevron = DamageChevron.Build(canvas, 130f);
        var indicatorHolder = e.CreateObject("Damage Indicator");
        var indicator = indicatorHolder.AddComponent<IndicatorDamage>();
        chevron.Connect(indicator);
        indicator.player = rig.Player.Transform;

        // Hit markers rise from just beside the crosshair.
        var markers = UiBuilder.Node(canvas, "Hit Markers");
        markers.Rect().Stretch();
        var gen = UiBuilder.Node(canvas, "Hit Marker Spawn");
        gen.Rect().Stretch();
        var spawner = markers.AddComponent<HitPointShowController>();
        spawner.parent = markers.Transform;
        spawner.genPos = gen.Transform;
        spawner.hitPointPrefeb = [Marker("HIT", new Color(1f, 1f, 1f)), Marker("HIT!", new Color(1f, 0.8f, 0.2f))];

        // The coin burst: gold sparks just in front of the eyes.
        var (coins, burst) = CoinBurst.Build(e, rig.Camera.Transform);

        var watcherObject = e.CreateObject("Warning Controller");
        var watcher = watcherObject.AddComponent<WarnigController>();
        watcher.watchedPlayer = rig.Health;
        watcher.wariningPannel = warning;
        watcher.killMoneyObject = coins;
        watcher.killMoneyParticl = burst;
        watcher.soundManager = sounds;

        // The helicopter's health: a labelled bar at the top centre, shown while it flies.
        var heliPanel = UiKit.Chip(hudLayer, "Heli Health", Anchor.Top, new Vector2(320f, 50f), new Vector2(0f, UiStyle.Margin));
        UiKit.Label(heliPanel.Object, "Label", "HELICOPTER", UiStyle.Caption.Sized(15f).With(UiTextAlignment.UpperCenter) with { Bold = true }, top: 5f);
        var bar = UiKit.Meter(heliPanel.Object, "Bar", UiStyle.Danger, 0f, 1f, new Color(0.18f, 0.06f, 0.05f, 0.9f));
        bar.Object.Rect().Stretch(UiStyle.Pad, 26f, UiStyle.Pad, 10f);
        return new Parts { Canvas = canvas, Indicator = indicator, Watcher = watcher, HeliPanel = heliPanel.Object, HeliBar = bar };
    }

    private static Template Marker(string text, Color color) => new("Hit Marker " + text, e =>
    {
        var o = e.CreateObject("Hit Marker");
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = 22f;
        t.Bold = true;
        t.Color = color;
        t.Alignment = UiTextAlignment.MiddleCenter;
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(120f, 30f), new Vector2(60f, -30f), new Vector2(0.5f, 0.5f));
        o.AddComponent<MarkerRise>();
        o.AddComponent<DestroyScorePoint>();
        return o;
    });
}

/// <summary>A hit marker drifts up and fades.</summary>
internal sealed class MarkerRise : Behaviour
{
    private RectTransform? _rect;
    private UiText? _text;
    private float _age;

    public override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _text = GetComponent<UiText>();
    }

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        _age += dt;
        // Canvas y runs down: rising is towards smaller y.
        if (_rect != null) _rect.AnchoredPosition -= new Vector2(0f, 40f * dt);
        if (_text != null) _text.Color = _text.Color.WithAlpha(Math.Clamp(1.2f - _age / 1.5f, 0f, 1f));
    }
}
