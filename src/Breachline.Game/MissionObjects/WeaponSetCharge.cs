using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// The weapon set's demolition-charge operations: take out the hand-held charge from slot 0 and put it away again,
/// returning to the gun held before. While a charge is handled the select routine keeps the remembered slot.
/// </summary>
public sealed class WeaponSetCharge : Behaviour
{
    public WeaponSet? weaponSet;

    /// <summary>The hand-held charge model.</summary>
    public SceneObject? C4;

    /// <summary>The charge animator; the mission controller sets its bool "Start".</summary>
    public Animator? C4anim;

    /// <summary>A charge is being handled: weapon selection must not change the remembered current slot.</summary>
    public bool isC4Activiting;

    public void Attach(WeaponSet set)
    {
        weaponSet = set;
        set.RememberSelection = RememberSelection;
    }

    private bool RememberSelection() => !isC4Activiting;

    public void C4On()
    {
        weaponSet?.Select(0);
        isC4Activiting = true;
        Invoke(nameof(ShowC4), 1f);
    }

    public void ShowC4()
    {
        if (C4 != null) C4.SetActive(true);
    }

    public void C4Off()
    {
        // Put away within the first second, the charge must not pop into the hand afterwards.
        CancelInvoke(nameof(ShowC4));
        if (C4 != null) C4.SetActive(false);
        isC4Activiting = false;
        weaponSet?.Select(weaponSet.CurrentSlot);
    }
}
