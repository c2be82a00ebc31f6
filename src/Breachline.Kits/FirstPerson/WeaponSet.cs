using Breachline.Engine;
using Breachline.Kits.Sound;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// The weapon set: an ordered list of slots (slot 0 empty hands, one slot per gun, then the grenade), the remembered
/// current slot, switching with a short lower-and-raise, the next-weapon cycle and the off-hand grenade throw.
/// The select routine swaps weapons once the old one is lowered, and only then stores the new slot as the current
/// one, so a caller that locks <see cref="RememberSelection"/> right after selecting keeps the old current slot.
/// </summary>
public sealed class WeaponSet : Behaviour
{
    private enum Phase { None, Lowering, Raising }

    private readonly List<Weapon> _weapons = new();
    private Phase _phase;
    private float _phaseTime;
    private int _pendingSlot = -1;
    private int _grenadeReturnSlot = -1;

    public FpsInput? Input { get; set; }
    public FpsLook? Look { get; set; }
    public FpsPlayer? Player { get; set; }
    public Camera? Camera { get; set; }

    /// <summary>The shooter: shots ignore colliders under it and blasts name it as the attacker.</summary>
    public Transform? Owner { get; set; }

    /// <summary>Plays reports and clicks.</summary>
    public AudioSource? Audio { get; set; }

    /// <summary>Frame of the last bullet-impact sound, so a shotgun's pellets make one.</summary>
    internal int ImpactSoundFrame = -1;

    public IReadOnlyList<Weapon> Weapons => _weapons;

    /// <summary>The slot the set returns to; the select routine stores each newly held slot here.</summary>
    public int CurrentSlot { get; set; }

    /// <summary>The weapon in hand now, or -1 before the first selection.</summary>
    public int HeldSlot { get; private set; } = -1;

    public Weapon? Held => HeldSlot >= 0 && HeldSlot < _weapons.Count ? _weapons[HeldSlot] : null;

    /// <summary>Slot selected at start when its weapon is owned (else slot 0).</summary>
    public int FirstSlot { get; set; } = 1;

    /// <summary>The grenade slot, or -1 when the set has none.</summary>
    public int GrenadeSlot { get; private set; } = -1;

    public Weapon? Grenade => GrenadeSlot >= 0 ? _weapons[GrenadeSlot] : null;

    /// <summary>An off-hand throw is under way: the grenade is pulled and the throw button still counts.</summary>
    public bool GrenadePulled { get; set; }

    /// <summary>Seconds to put a weapon away, and to bring the next one up.</summary>
    public float LowerTime { get; set; } = 0.2f;
    public float RaiseTime { get; set; } = 0.25f;

    /// <summary>No weapon handling (next weapon, grenades) this soon after the scene loaded.</summary>
    public float HandlingDelay { get; set; } = 2f;

    public bool IsSwitching => _phase != Phase.None;

    /// <summary>0 when the held weapon is up, 1 when fully lowered: the view models follow it.</summary>
    public float SwitchLowered01 => _phase switch
    {
        Phase.Lowering => LowerTime <= 0f ? 1f : Math.Clamp(_phaseTime / LowerTime, 0f, 1f),
        Phase.Raising => RaiseTime <= 0f ? 0f : 1f - Math.Clamp(_phaseTime / RaiseTime, 0f, 1f),
        _ => 0f,
    };

    /// <summary>False: the select routine leaves <see cref="CurrentSlot"/> alone when it swaps.</summary>
    public Func<bool>? RememberSelection { get; set; }

    /// <summary>False: a throw is refused (no grenades left to this player) and <see cref="GrenadeRefused"/> is raised.</summary>
    public Func<bool>? GrenadeAllowed { get; set; }

    /// <summary>At start, before the first slot is selected: the place to set <see cref="FirstSlot"/>.</summary>
    public event Action<WeaponSet>? Starting;

    /// <summary>At start, after the first selection.</summary>
    public event Action<WeaponSet>? Started;

    /// <summary>The player asked for the next weapon, before the cycle runs from <see cref="CurrentSlot"/>.</summary>
    public event Action<WeaponSet>? CyclingNext;

    /// <summary>An off-hand throw started (the grenade slot is being selected).</summary>
    public event Action<WeaponSet>? GrenadeThrowStarted;

    /// <summary>The throw button is held but <see cref="GrenadeAllowed"/> said no.</summary>
    public event Action<WeaponSet>? GrenadeRefused;

    /// <summary>A pellet of the player's struck something that takes damage, after the damage was done.</summary>
    public event Action<WeaponSet, ShotHit>? Hit;

    /// <summary>
    /// Shots fired since the set was built, and those of them that struck a fighter (a shotgun's shot counts once
    /// however many of its pellets land): the player's accuracy.
    /// </summary>
    public int ShotsFired { get; private set; }
    public int ShotsHit { get; private set; }

    private bool _shotOpen;
    private bool _shotLanded;

    internal void BeginShot()
    {
        ShotsFired++;
        _shotOpen = true;
        _shotLanded = false;
    }

    internal void EndShot()
    {
        if (_shotOpen && _shotLanded) ShotsHit++;
        _shotOpen = false;
    }

    internal void ReportHit(in ShotHit hit)
    {
        if (hit.IsFighter && !hit.WasDown) _shotLanded = true;
        Hit?.Invoke(this, hit);
    }

    /// <summary>A weapon was swapped into the hand (slot number).</summary>
    public event Action<WeaponSet, int>? Swapped;

    /// <summary>Makes the set's slots from <paramref name="slots"/> (see <see cref="WeaponData.Slots"/>); view models go under <paramref name="viewParent"/>.</summary>
    public void Build(IReadOnlyList<WeaponData> slots, Transform viewParent)
    {
        if (_weapons.Count > 0) throw new InvalidOperationException("The weapon set is already built.");
        GunSounds.MakeAhead(slots);
        for (var i = 0; i < slots.Count; i++)
        {
            var view = ViewModels.Build(Engine, slots[i], viewParent);
            var w = view.Object.AddComponent<Weapon>();
            w.Data = slots[i];
            w.Set = this;
            w.Slot = i;
            w.Muzzle = view.Muzzle;
            w.MuzzleFlash = view.Flash;
            w.Refill();
            view.Object.SetActive(false);
            _weapons.Add(w);
            if (slots[i].Kind == WeaponKind.Grenade) GrenadeSlot = i;
        }
    }

    public override void Start()
    {
        Starting?.Invoke(this);
        var first = FirstSlot >= 0 && FirstSlot < _weapons.Count && _weapons[FirstSlot].Owned ? FirstSlot : 0;
        if (_weapons.Count > 0) Select(first);
        Started?.Invoke(this);
    }

    /// <summary>Weapon handling may act: the scene has run a while, time runs, no switch, a living player.</summary>
    public bool CanHandleWeapons =>
        Engine.Clock.TimeSinceSceneLoad > HandlingDelay && Engine.Clock.TimeScale > 0f && !IsSwitching
        && (Player == null || !Player.IsDead);

    /// <summary>
    /// The select routine: lowers the held weapon, swaps in <paramref name="slot"/> (storing it as the current slot
    /// unless <see cref="RememberSelection"/> says no) and raises it. With nothing in hand the swap is immediate.
    /// </summary>
    public void Select(int slot)
    {
        if (slot < 0 || slot >= _weapons.Count) return;
        if (HeldSlot < 0)
        {
            Swap(slot);
            return;
        }
        if (slot == HeldSlot && _phase == Phase.None)
        {
            if (RememberSelection?.Invoke() ?? true) CurrentSlot = slot;
            return;
        }
        _pendingSlot = slot;
        if (_phase == Phase.Raising)
        {
            // Turn round from where the raise got to.
            var lowered = SwitchLowered01;
            _phase = Phase.Lowering;
            _phaseTime = lowered * LowerTime;
        }
        else if (_phase == Phase.None)
        {
            _phase = Phase.Lowering;
            _phaseTime = 0f;
        }
    }

    /// <summary>The next weapon: from the current slot, the first later slot that is owned and cyclable, wrapping.</summary>
    public void SelectNext()
    {
        CyclingNext?.Invoke(this);
        var n = _weapons.Count;
        if (n == 0) return;
        var from = ((CurrentSlot % n) + n) % n;
        for (var i = 1; i <= n; i++)
        {
            var s = (from + i) % n;
            if (_weapons[s].Owned && _weapons[s].Data.Cyclable)
            {
                Select(s);
                return;
            }
        }
    }

    private void Swap(int slot)
    {
        var old = Held;
        if (old != null) old.Object.SetActive(false);
        HeldSlot = slot;
        if (RememberSelection?.Invoke() ?? true) CurrentSlot = slot;
        _weapons[slot].Object.SetActive(true);
        _phase = Phase.Raising;
        _phaseTime = 0f;
        Swapped?.Invoke(this, slot);
    }

    public override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        if (_phase != Phase.None)
        {
            _phaseTime += dt;
            if (_phase == Phase.Lowering && _phaseTime >= LowerTime)
            {
                var slot = _pendingSlot;
                _pendingSlot = -1;
                Swap(slot);
            }
            else if (_phase == Phase.Raising && _phaseTime >= RaiseTime)
            {
                _phase = Phase.None;
                _phaseTime = 0f;
            }
        }
        if (Input == null || !CanHandleWeapons) return;
        Input.Poll();
        var rotating = Look?.IsRotating ?? false;
        if (Input.NextWeaponDown || (Input.Scroll > 0f && !rotating))
        {
            SelectNext();
            return;
        }
        if (Input.GrenadeHeld && !GrenadePulled && !rotating)
        {
            if (GrenadeAllowed?.Invoke() ?? true)
            {
                var g = Grenade;
                if (g != null && CurrentSlot != GrenadeSlot && g.TotalAmmo > 0) StartOffHandThrow();
            }
            else GrenadeRefused?.Invoke(this);
        }
    }

    private void StartOffHandThrow()
    {
        _grenadeReturnSlot = CurrentSlot;
        Select(GrenadeSlot);
        GrenadePulled = true;
        GrenadeThrowStarted?.Invoke(this);
    }

    /// <summary>The grenade has left the hand: back to the weapon held before the throw.</summary>
    internal void FinishOffHandThrow()
    {
        var back = _grenadeReturnSlot;
        _grenadeReturnSlot = -1;
        if (back >= 0 && HeldSlot == GrenadeSlot) Select(back);
    }
}
