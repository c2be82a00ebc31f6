using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Hud;

/// <summary>
/// What a heal looks like: a soft green glow washes in from the screen's edges and fades, and a few soft green motes
/// drift up before the eyes. Fed by the player's heal event (a medkit, a reward video).
/// </summary>
public sealed class HealGlow : Behaviour
{
    public static readonly Color Green = new(0.25f, 0.95f, 0.45f, 1f);

    private float _age = float.PositiveInfinity;
    private FpsPlayer? _player;

    public UiImage? Image { get; set; }
    public ParticleSystem? Motes { get; set; }

    /// <summary>Heals shown since the scene started.</summary>
    public int Shown { get; private set; }

    public void Connect(FpsPlayer player)
    {
        if (_player != null) _player.Healed -= OnHealed;
        _player = player;
        player.Healed += OnHealed;
    }

    public override void OnDestroy()
    {
        if (_player != null) _player.Healed -= OnHealed;
    }

    private void OnHealed(FpsPlayer p, float amount)
    {
        if (!(amount > 0f)) return;
        _age = 0f;
        Shown++;
        if (Motes != null)
        {
            Motes.Stop(true);
            Motes.Play();
        }
    }

    public override void LateUpdate()
    {
        if (Image == null) return;
        _age += Engine.Clock.UnscaledDeltaTime;
        const float rise = 0.12f, life = 1.1f;
        var a = _age < rise ? _age / rise : MathF.Max(0f, 1f - (_age - rise) / (life - rise));
        var on = a > 0f;
        if (Image.Object.ActiveSelf != on) Image.Object.SetActive(on);
        if (on) Image.Color = new Color(Green.R, Green.G, Green.B, 0.55f * a);
    }

    /// <summary>Builds the glow over <paramref name="parent"/> (stretched) and the motes before <paramref name="camera"/>.</summary>
    public static HealGlow Build(GameEngine e, SceneObject parent, Transform camera, FpsPlayer player)
    {
        var holder = UiBuilder.Node(parent, "HealGlow");
        holder.Rect().Stretch();
        // Under the HUD's chips, so the read-outs stay clear.
        holder.Transform.SetAsFirstSibling();
        var glow = holder.AddComponent<HealGlow>();
        var img = UiBuilder.Image(holder, "Glow", Green);
        img.Sprite = HudArt.Vignette16x9;
        img.RaycastTarget = false;
        img.Object.Rect().Stretch();
        img.Object.SetActive(false);
        glow.Image = img;

        var motes = e.CreateObject("Heal Motes", camera);
        motes.Transform.LocalPosition = new Vector3(0f, -0.35f, 1.1f);
        motes.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var ps = motes.AddComponent<ParticleSystem>();
        ps.MakeOneShot(18, 0.3f);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.45f;
        ps.StartLifetimeMin = 0.7f;
        ps.StartLifetimeMax = 1.2f;
        ps.StartSpeedMin = 0.05f;
        ps.StartSpeedMax = 0.2f;
        ps.StartSizeMin = 0.025f;
        ps.StartSizeMax = 0.05f;
        ps.EndSizeFactor = 0.4f;
        ps.GravityModifier = -0.06f;
        ps.StartColor = new Color(0.5f, 1f, 0.6f, 0.9f);
        ps.EndColor = new Color(0.3f, 1f, 0.5f, 0f);
        ps.Additive = true;
        ps.Space = ParticleSpace.World;
        glow.Motes = ps;
        glow.Connect(player);
        return glow;
    }
}
