using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// A fire extinguisher to shoot: the first hit switches its own box collider off (so it counts once), shows its smoke
/// burst and stops its highlight. The fire reacts through the shared extinguisher count the weapon's hook raises.
/// </summary>
public sealed class FireExtinController : Behaviour, IExtinguisherTarget
{
    /// <summary>The extinguisher's smoke burst, shown when hit.</summary>
    public SceneObject? smokeParticle;

    /// <summary>The target's flashing highlight, or null.</summary>
    public FlashingHighlight? flashingController;

    /// <summary>The target has been shot.</summary>
    public bool IsSpent { get; private set; }

    public void SmokeExit()
    {
        IsSpent = true;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (smokeParticle != null) smokeParticle.SetActive(true);
        flashingController?.StopFlashing();
    }
}
