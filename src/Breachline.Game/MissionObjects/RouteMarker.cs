using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// One checkpoint of a mission's route: its beacon shows while it is the one to reach; reaching it (anything entering
/// its trigger, as the chain link beside it reacts) puts the beacon out and lights the next one.
/// </summary>
public sealed class RouteMarker : Behaviour
{
    public BoxCollider? Box;
    public SceneObject? Beacon;
    public RouteMarker? Next;

    public bool Reached { get; private set; }

    /// <summary>The checkpoint to make for now: open and not yet reached.</summary>
    public bool IsCurrent => !Reached && Box != null && Box.Enabled;

    public override void OnTriggerEnter(Collider other)
    {
        if (Reached || Box == null || !Box.Enabled) return;
        Reached = true;
        if (Beacon != null) Beacon.SetActive(false);
        if (Next?.Beacon != null) Next.Beacon.SetActive(true);
    }
}
