/*
 * Builds the showcase's on-screen panel and turns its widget events into changes in the yard.
 * ShowcasePanel.Build lays out the widgets once, adds a ShowcaseControl to the panel object and
 * hands it the fire, camera and sun that the scene has already created. Each interactive widget
 * then calls one of the control's methods through a listener. The control's references may be
 * null, and a handler whose target is missing does nothing.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Desktop.Showcase;

/// <summary>
/// The showcase's control panel: one of every widget kind, each changing something in the yard. The fire button
/// puts the barrel out (and lights it again), the toggle stops the camera, the slider swings the sun, the drop-down
/// picks the quality level, and the list names what the yard shows.
/// </summary>
internal static class ShowcasePanel
{
    /// <summary>
    /// The widgets' starting values repeat the state the scene is built in: fire lit, camera
    /// turning, sun at yaw -35. Change a default on one side and the panel shows something untrue
    /// until its widget is used.
    /// </summary>
    public static void Build(GameEngine e, SceneObject fire, OrbitCamera orbit, Light sun)
    {
        var canvas = UiBuilder.Canvas(e, "Showcase Canvas");
        var panel = UiBuilder.Node(canvas, "Showcase Panel");
        panel.Rect().Place(new Vector2(0f, 0f), new Vector2(300f, 470f), new Vector2(16f, 16f));
        panel.AddComponent<UiImage>().Color = new Color(0.06f, 0.07f, 0.09f, 0.72f);

        var title = UiBuilder.Text(panel, "Title", "SHOWCASE", 26f, UiTextAlignment.MiddleLeft, new Color(0.98f, 0.84f, 0.22f));
        title.Bold = true;
        title.Object.Rect().Place(new Vector2(0f, 0f), new Vector2(268f, 36f), new Vector2(16f, 10f));

        // The control is created before the widgets because the listeners below bind to methods of
        // this very instance.
        var control = panel.AddComponent<ShowcaseControl>();
        control.Fire = fire;
        control.Orbit = orbit;
        control.Sun = sun;

        var button = UiBuilder.Button(panel, "btnFire", "Put out the fire", new Color(0.78f, 0.28f, 0.14f), 20f);
        button.Object.Rect().Place(new Vector2(0f, 0f), new Vector2(268f, 44f), new Vector2(16f, 54f));
        // The label is looked up beneath the button so that ToggleFire can reword it later;
        // without one, the button still works and only the wording is skipped.
        control.FireLabel = button.Object.GetComponentInChildren<UiText>();
        if (control.FireLabel != null) control.FireLabel.Color = Color.White;
        button.OnClick.AddListener(control.ToggleFire);

        var toggle = UiBuilder.Toggle(panel, "tglOrbit", isOn: true, box: new Color(0.9f, 0.9f, 0.9f), mark: new Color(0.15f, 0.55f, 0.25f));
        toggle.Object.Rect().Place(new Vector2(0f, 0f), new Vector2(26f, 26f), new Vector2(16f, 112f));
        UiBuilder.Text(panel, "tglOrbit Label", "Camera circles the yard", 18f, UiTextAlignment.MiddleLeft, Color.White)
            .Object.Rect().Place(new Vector2(0f, 0f), new Vector2(220f, 26f), new Vector2(52f, 112f));
        toggle.OnValueChanged.AddListener(control.SetOrbit);

        UiBuilder.Text(panel, "sldSun Label", "Sun", 18f, UiTextAlignment.MiddleLeft, Color.White)
            .Object.Rect().Place(new Vector2(0f, 0f), new Vector2(60f, 24f), new Vector2(16f, 156f));
        // The start of -35 is the yaw ShowcaseScene.Build gives the sun, so the handle and the
        // light agree before the first drag.
        var slider = UiBuilder.Slider(panel, "sldSun", -90f, 90f, -35f, fill: new Color(0.98f, 0.75f, 0.2f));
        slider.Object.Rect().Place(new Vector2(0f, 0f), new Vector2(200f, 18f), new Vector2(84f, 159f));
        slider.OnValueChanged.AddListener(control.SetSunYaw);

        UiBuilder.Text(panel, "ddQuality Label", "Quality", 18f, UiTextAlignment.MiddleLeft, Color.White)
            .Object.Rect().Place(new Vector2(0f, 0f), new Vector2(80f, 30f), new Vector2(16f, 196f));
        var dropdown = UiBuilder.Dropdown(panel, "ddQuality", ["Low", "Medium", "High"], new Color(0.92f, 0.92f, 0.92f), 18f);
        dropdown.Object.Rect().Place(new Vector2(0f, 0f), new Vector2(180f, 30f), new Vector2(104f, 196f));
        // The current level is shown first and the listener is added afterwards, so opening the
        // panel doesn't write the quality back. The chosen index goes straight into QualityLevel,
        // so Low is 0, Medium 1 and High 2; reordering the names changes what they select.
        dropdown.SetValueWithoutNotify(e.App.QualityLevel);
        dropdown.OnValueChanged.AddListener(control.SetQuality);

        var swatch = UiBuilder.Image(panel, "Hazard Swatch", Color.White, new Sprite(ShowcaseTextures.Hazard, new Vector2(0.5f, 0.5f)));
        swatch.Object.Rect().Place(new Vector2(0f, 0f), new Vector2(96f, 48f), new Vector2(16f, 240f));
        UiBuilder.Text(panel, "Swatch Label", "an image", 16f, UiTextAlignment.MiddleLeft, new Color(0.8f, 0.8f, 0.8f))
            .Object.Rect().Place(new Vector2(0f, 0f), new Vector2(150f, 48f), new Vector2(124f, 240f));

        var list = UiBuilder.ScrollView(panel, "lstShown", out var content, new Color(0f, 0f, 0f, 0.35f));
        list.Object.Rect().Place(new Vector2(0f, 0f), new Vector2(268f, 150f), new Vector2(16f, 302f));
        list.Object.AddComponent<UiMask>();
        string[] shown = ["Box: walls, crates", "Sphere: boulders, lamp", "Cylinder: legs, barrel", "Capsule: sandbags", "Plane: the ground",
            "Quad: target poster", "Custom: the ramp", "Sprite: hazard sign", "Text: the wall", "Particles: fire, smoke", "Animator: radar"];
        // Rows are 28 apart with 8 spare, so 11 names need 11 * 28 + 8 = 316, more than the 150
        // the list shows at once. The height follows the array, so adding a name needs no other
        // change.
        content.SizeDelta = new Vector2(0f, shown.Length * 28f + 8f);
        for (var i = 0; i < shown.Length; i++)
            UiBuilder.Text(content.Object, "Item " + i, shown[i], 17f, UiTextAlignment.MiddleLeft, new Color(0.9f, 0.92f, 0.9f))
                .Object.Rect().Place(new Vector2(0f, 0f), new Vector2(240f, 26f), new Vector2(10f, 4f + i * 28f));
    }
}

/// <summary>What the showcase panel's widgets do.</summary>
public sealed class ShowcaseControl : Behaviour
{
    public SceneObject? Fire { get; set; }
    public OrbitCamera? Orbit { get; set; }
    public Light? Sun { get; set; }
    public UiText? FireLabel { get; set; }

    /// <summary>
    /// Starts true because the barrel is built burning, with its crackle set to play on awake.
    /// </summary>
    public bool Burning { get; private set; } = true;

    /// <summary>
    /// Flips the state first, then brings particles, light, sound and label into line with the new
    /// value. Without a fire it returns before the flip, so Burning can't drift from what is seen.
    /// </summary>
    public void ToggleFire()
    {
        if (Fire == null) return;
        Burning = !Burning;
        var systems = Fire.GetComponentsInChildren<ParticleSystem>();
        // The smoke is an object of its own, not a child of the fire, so the search through
        // children misses it. It is found by the name BuildBarrel gives it; rename it in one place
        // only and the smoke keeps rising after the fire is out.
        var smoke = Engine.FindByName("Barrel Smoke")?.GetComponent<ParticleSystem>();
        if (smoke != null) systems.Add(smoke);
        foreach (var ps in systems)
        {
            if (Burning) ps.Play(); else ps.Stop();
        }
        // The light is switched by Enabled, not by Intensity, because Flicker rewrites Intensity
        // on each update and would undo a zero set here.
        if (Fire.GetComponent<Light>() is { } glow) glow.Enabled = Burning;
        if (Fire.GetComponent<AudioSource>() is { } crackle)
        {
            if (Burning) crackle.Play(); else crackle.Stop();
        }
        if (FireLabel != null) FireLabel.Text = Burning ? "Put out the fire" : "Light the fire";
    }

    public void SetOrbit(bool on)
    {
        // Zero speed leaves the camera's Angle alone, so it resumes from where it stopped. The 6
        // repeats OrbitCamera's default speed.
        if (Orbit != null) Orbit.Speed = on ? 6f : 0f;
    }

    public void SetSunYaw(float yaw)
    {
        // Only the yaw comes from the slider; the 48 degree pitch repeats the scene's own, so the
        // sun swings round without rising or setting.
        if (Sun != null) Sun.Transform.Rotation = MathUtil.Euler(48f, yaw, 0f);
    }

    public void SetQuality(int level) => Engine.App.QualityLevel = level;
}
