using System.Collections;
using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.Fire;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The game's behaviour inside a fire effect: each extinguisher hit (a rise of the shared <c>smokeShoot</c>) is
/// resolved 3 seconds later as one kill, the first hits shrink the fire to 500 / <see cref="numberFireExtinguisher"/>
/// particles, and the last one puts it out.
/// </summary>
public sealed class FireHooks : Behaviour
{
    private static readonly WaitSeconds Delay = new(3f);

    public FireEffect? fire;

    /// <summary>Extinguisher hits needed to put this fire out; at least 1.</summary>
    public int numberFireExtinguisher = 1;

    /// <summary>Particle limit after a hit: 500 / <see cref="numberFireExtinguisher"/>.</summary>
    public int avrageDecParticl;

    /// <summary>The last value of <c>smokeShoot</c> this fire reacted to.</summary>
    public int TempCountSmoke;

    public void Attach(FireEffect target)
    {
        Detach();
        fire = target;
        fire.Updated += OnFireUpdated;
    }

    private void Detach()
    {
        if (fire != null) fire.Updated -= OnFireUpdated;
    }

    public override void OnDestroy() => Detach();

    private bool _woke;

    public override void Awake() => Wake();

    /// <summary>The fire wakes: check the hit count, reset the shared count and work out the shrunk limit.</summary>
    private void Wake()
    {
        _woke = true;
        if (numberFireExtinguisher < 1)
        {
            // Nothing could ever put such a fire out, and its limit would divide by zero: one hit it is.
            Log.Error("Fire '" + Object.Name + "': numberFireExtinguisher is " + numberFireExtinguisher + ", it must be at least 1; using 1.");
            numberFireExtinguisher = 1;
        }
        GlobalConstant.smokeShoot = 0;
        avrageDecParticl = 500 / numberFireExtinguisher;
        TempCountSmoke = GlobalConstant.smokeShoot;
    }

    private void OnFireUpdated(FireEffect f)
    {
        if (TempCountSmoke >= GlobalConstant.smokeShoot) return;
        TempCountSmoke = GlobalConstant.smokeShoot;
        StartRoutine(DescressParticl(GlobalConstant.smokeShoot == numberFireExtinguisher ? 0 : avrageDecParticl));
    }

    public IEnumerator DescressParticl(int num)
    {
        yield return Delay;
        if (num == 0) fire?.Stop();
        GlobalConstant.totalKill++;
        fire?.SetParticleLimit(num);
    }

    /// <summary>Hooks a fire that needs <paramref name="extinguishers"/> hits; hooking it again returns the same hooks.</summary>
    public static FireHooks AttachTo(FireEffect target, int? extinguishers = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var hooks = target.GetComponent<FireHooks>();
        if (hooks == null)
        {
            hooks = target.Object.AddComponent<FireHooks>();
            hooks.Attach(target);
        }
        if (extinguishers is { } n && n != hooks.numberFireExtinguisher)
        {
            hooks.numberFireExtinguisher = n;
            // Hooked after the fire woke (during play): wake the hooks again with the real count.
            if (hooks._woke) hooks.Wake();
        }
        return hooks;
    }
}
