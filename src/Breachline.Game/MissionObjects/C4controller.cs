using System.Numerics;
using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Explosives;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// A planted charge: its ticking turns to the last-seconds clip at 6 s, goes quiet at 1 s, and when the fuse runs
/// out (the controller raises <c>C4Exlosion</c>) it detonates through its explosive object and jolts the camera.
/// With two charges planted at once only the first to see the signal goes off, since it consumes it.
/// </summary>
public sealed class C4controller : Behaviour
{
    public const float LastSecondsClipAt = 6f;
    public const float MuteAt = 1f;

    /// <summary>The player object; found at start.</summary>
    public SceneObject? player;
    /// <summary>The explosive object on this charge; found at start.</summary>
    public ExplosiveObject? ExplosiveObjectComponent;
    /// <summary>Plays the charge's sounds; its first clip is set in the scene.</summary>
    public AudioSource? source;
    /// <summary>The clip for the last seconds.</summary>
    public AudioClip? clip2;
    /// <summary>The last-seconds clip has been started.</summary>
    public bool audioChange;
    /// <summary>The main camera, taken at the blast.</summary>
    public Transform? camTransform;
    /// <summary>Seconds of camera jolt left.</summary>
    public float shakeDuration = 0.6f;
    /// <summary>Jolt radius.</summary>
    public float shakeAmount = 0.7f;
    /// <summary>Rate at which <see cref="shakeDuration"/> is used up.</summary>
    public float decreaseFactor = 1f;
    /// <summary>Camera local position the jolt moves around: where the camera was at the blast.</summary>
    public Vector3 originalPos;

    private bool _shaking;

    /// <summary>The charge has gone off.</summary>
    public bool HasDetonated { get; private set; }

    public override void Start()
    {
        player = Engine.FindWithTag("Player");
        ExplosiveObjectComponent = GetComponent<ExplosiveObject>();
    }

    public override void Update()
    {
        if (!audioChange && GlobalConstant.C4DestroyTime <= LastSecondsClipAt)
        {
            audioChange = true;
            if (source != null)
            {
                source.Clip = clip2;
                source.Play();
            }
        }
        if (GlobalConstant.C4DestroyTime <= MuteAt && source != null) source.Volume = 0f;

        if (GlobalConstant.C4Exlosion && !HasDetonated)
        {
            GlobalConstant.C4Exlosion = false;
            HasDetonated = true;
            if (ExplosiveObjectComponent != null)
                ExplosiveObjectComponent.Damage(ExplosiveObjectComponent.HitPoints + 1f);
            BeginShake();
        }
    }

    // The jolt runs after the kit has placed the view for the frame, and lasts shakeDuration seconds.
    public override void LateUpdate()
    {
        if (!_shaking || camTransform == null) return;
        if (shakeDuration > 0f)
        {
            camTransform.LocalPosition = originalPos + Engine.Rng.InsideUnitSphere() * shakeAmount;
            shakeDuration -= Engine.Clock.DeltaTime * decreaseFactor;
        }
        else
        {
            camTransform.LocalPosition = originalPos;
            shakeDuration = 0f;
            _shaking = false;
        }
    }

    private void BeginShake()
    {
        camTransform = Engine.Render.MainCamera?.Transform;
        if (camTransform == null) return;
        originalPos = camTransform.LocalPosition;
        _shaking = true;
    }

    public override void OnDestroy()
    {
        // A charge removed mid-jolt must not leave the camera off its place.
        if (_shaking && camTransform != null) camTransform.LocalPosition = originalPos;
    }
}
