using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// A fire extinguisher to shoot: the first hit switches its own box collider off (so it counts once) and shows its
/// smoke burst. The fire reacts through the shared extinguisher count.
/// </summary>
public sealed class ExtinguisherTarget : Behaviour, IExtinguisherTarget
{
    /// <summary>The extinguisher's smoke burst, shown when hit.</summary>
    public SceneObject? smokeParticle;

    public void SmokeExit()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (smokeParticle != null) smokeParticle.SetActive(true);
    }
}
