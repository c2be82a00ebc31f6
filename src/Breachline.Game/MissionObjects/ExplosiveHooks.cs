using Breachline.Engine;
using Breachline.Kits.Explosives;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The game's fields and behaviour next to an explosive object. For a helicopter: its health bar follows the hit
/// points, and at the blast the rotor disappears, the helicopter's own explosion sound plays and the bar goes.
/// </summary>
public sealed class ExplosiveHooks : Behaviour
{
    private readonly List<Renderer> _rotorRenderers = new();

    public ExplosiveObject? explosive;

    /// <summary>This explosive object is a helicopter.</summary>
    public bool isheli;

    /// <summary>The helicopter's rotor model, hidden when it blows up.</summary>
    public SceneObject? uperfan;

    /// <summary>Plays the helicopter explosion sound.</summary>
    public AudioSource? source;

    public AudioClip? heliexplosionSound;

    /// <summary>The helicopter's health-bar panel.</summary>
    public SceneObject? healthbarPannel;

    /// <summary>The helicopter's health bar.</summary>
    public UiSlider? heliHeatlh;

    public void Attach(ExplosiveObject target)
    {
        if (explosive != null)
        {
            explosive.Damaged -= OnDamaged;
            explosive.Detonating -= OnDetonating;
        }
        explosive = target;
        target.Damaged += OnDamaged;
        target.Detonating += OnDetonating;
    }

    public override void Start()
    {
        if (!isheli || explosive == null || heliHeatlh == null) return;
        heliHeatlh.Max = explosive.HitPoints;
        heliHeatlh.Value = explosive.HitPoints;
    }

    private void OnDamaged(ExplosiveObject e)
    {
        if (isheli && heliHeatlh != null) heliHeatlh.Value = e.HitPoints;
    }

    private void OnDetonating(ExplosiveObject e)
    {
        if (!isheli) return;
        if (uperfan != null)
        {
            _rotorRenderers.Clear();
            uperfan.GetComponentsInChildren(_rotorRenderers, includeInactive: true);
            for (var i = 0; i < _rotorRenderers.Count; i++) _rotorRenderers[i].Visible = false;
        }
        if (source != null)
        {
            source.Clip = heliexplosionSound;
            source.Volume = 1f;
            source.Loop = false;
            source.Play();
        }
        if (healthbarPannel != null) healthbarPannel.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (explosive == null) return;
        explosive.Damaged -= OnDamaged;
        explosive.Detonating -= OnDetonating;
    }
}
