using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Scenes.Arena;

/// <summary>
/// The sandbox HUD: the kit's health, ammunition and grenade texts, a kill count, the damage arrow round the screen
/// centre, floating hit markers, the low-health warning, the coin burst and the helicopter's health bar.
/// </summary>
public static class ArenaHud
{
    private static readonly Color Ink = new(0.96f, 0.96f, 0.92f);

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
        var hud = FpsHud.Build(e, canvas.Transform, rig.Health, rig.Weapons);
        // The game's grenade budget, not the grenade slot's rounds.
        hud.GrenadeCount = static () => GlobalConstant.numOfGarnadUsed;
        foreach (var t in hud.Object.GetComponentsInChildren<UiText>()) t.Color = Ink;

        var kills = UiBuilder.Text(canvas, "Kills", "", 24f, UiTextAlignment.UpperLeft, Ink);
        kills.Bold = true;
        kills.Object.Rect().Place(new Vector2(0f, 0f), new Vector2(300f, 30f), new Vector2(20f, 52f));
        kills.Object.AddComponent<KillCountText>().Text = kills;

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

        var heliPanel = UiBuilder.Node(canvas, "Heli Health");
        heliPanel.Rect().Place(new Vector2(0.5f, 0f), new Vector2(300f, 36f), new Vector2(0f, 20f), new Vector2(0.5f, 0f));
        var label = UiBuilder.Text(heliPanel, "Label", "HELICOPTER", 16f, UiTextAlignment.UpperCenter, Ink);
        label.Object.Rect().Place(new Vector2(0.5f, 0f), new Vector2(300f, 18f), Vector2.Zero, new Vector2(0.5f, 0f));
        var bar = UiBuilder.Slider(heliPanel, "Bar", 0f, 1f, 1f, track: new Color(0.15f, 0.15f, 0.15f, 0.8f), fill: new Color(0.9f, 0.25f, 0.15f));
        bar.Object.Rect().Place(new Vector2(0.5f, 0f), new Vector2(300f, 12f), new Vector2(0f, 22f), new Vector2(0.5f, 0f));
        bar.Interactable = false;
        return new Parts { Canvas = canvas, Indicator = indicator, Watcher = watcher, HeliPanel = heliPanel, HeliBar = bar };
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

/// <summary>The kill count, rebuilt only when it changes.</summary>
internal sealed class KillCountText : Behaviour
{
    private int _shown = int.MinValue;

    public UiText? Text { get; set; }

    public override void LateUpdate()
    {
        var k = GlobalConstant.totalKill;
        if (k == _shown || Text == null) return;
        _shown = k;
        Text.Text = "KILLS " + k.ToString(CultureInfo.InvariantCulture);
    }
}
