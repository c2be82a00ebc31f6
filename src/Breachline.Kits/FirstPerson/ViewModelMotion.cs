using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.Models;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// Moves a view model's own parts: each shot plays the gun's fire clip (slide, bolt or pump, and a kick of the
/// gun), and a reload holds the reload clip at the reload's progress (magazine out and in, bolt or slide released),
/// so the motion always ends exactly when the rounds go in. The clips' "Click" events click the mechanism.
/// </summary>
public sealed class ViewModelMotion : Behaviour
{
    private SkeletonAnimator? _animator;
    private Weapon? _weapon;
    private PoseClip? _fire, _reload;
    private int _fireLayer, _reloadLayer;
    private bool _wasReloading;
    private Action<Weapon>? _onFired;
    private Action<SkeletonAnimator, int, string>? _onEvent;

    /// <summary>Times a clip asked for the mechanism's click (for tests and sound checks).</summary>
    public int Clicks { get; private set; }

    internal void Bind(BuiltModel model, WeaponData data)
    {
        var clips = KitModels.WeaponClips;
        _fire = data.FireClip != null ? clips.Get(data.FireClip) : null;
        _reload = data.ReloadClip != null ? clips.Get(data.ReloadClip) : null;
        if (_fire == null && _reload == null) return;
        _animator = Object.AddComponent<SkeletonAnimator>();
        _animator.Bind(model);
        _fireLayer = 0;
        _reloadLayer = _animator.AddLayer("Reload");
        _animator.SetWeight(_reloadLayer, 0f);
        if (_reload != null) _animator.Play(_reloadLayer, _reload, fade: 0f, speed: 0f);
        if (_fire != null)
        {
            // Starts at the clip's end, so the gun rests until the first shot.
            var fireSpeed = _fire.Length > 0.9f * data.FireInterval ? _fire.Length / (0.9f * data.FireInterval) : 1f;
            _animator.Play(_fireLayer, _fire, fade: 0f, speed: fireSpeed);
            _animator.SetNormalizedTime(_fireLayer, 1f);
        }
        _onEvent = OnClipEvent;
        _animator.ClipEvent += _onEvent;
    }

    public override void Start()
    {
        _weapon = GetComponent<Weapon>();
        if (_weapon == null || _animator == null) return;
        _onFired = OnFired;
        _weapon.Fired += _onFired;
    }

    public override void OnDestroy()
    {
        if (_weapon != null && _onFired != null) _weapon.Fired -= _onFired;
    }

    private void OnFired(Weapon w)
    {
        if (_animator == null || _fire == null) return;
        _animator.Play(_fireLayer, _fire, fade: 0f, speed: _animator.CurrentClip(_fireLayer) == _fire ? CurrentFireSpeed(w.Data) : 1f, restart: true);
    }

    private float CurrentFireSpeed(WeaponData d) => _fire!.Length > 0.9f * d.FireInterval ? _fire.Length / (0.9f * d.FireInterval) : 1f;

    private void OnClipEvent(SkeletonAnimator a, int layer, string name)
    {
        if (name != "Click" || (layer == _reloadLayer && !_wasReloading)) return;
        Clicks++;
        _weapon?.Set.Audio?.PlayOneShot(KitSounds.DryClick, 0.3f);
    }

    public override void LateUpdate()
    {
        if (_animator == null || _weapon == null || _reload == null) return;
        var reloading = _weapon.IsReloading && _weapon.Data.ReloadTime > 0f;
        if (reloading)
        {
            if (!_wasReloading)
            {
                _animator.Play(_reloadLayer, _reload, fade: 0f, speed: 0f, restart: true);
                _animator.SetWeight(_reloadLayer, 1f, 0.08f);
            }
            _wasReloading = true;
            _animator.SetNormalizedTime(_reloadLayer, 1f - _weapon.ReloadRemaining / _weapon.Data.ReloadTime);
        }
        else if (_wasReloading)
        {
            // A reload put away half-done lets the parts ease back instead of jumping.
            _wasReloading = false;
            _animator.SetWeight(_reloadLayer, 0f, 0.12f);
        }
    }
}
