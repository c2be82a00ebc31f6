using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Hud;

/// <summary>
/// Shows a hit marker each time the player's shot hurts a soldier that survives (the <c>isHited</c> signal): a copy
/// of one of the marker templates, made at <see cref="genPos"/> and then moved under <see cref="parent"/>.
/// </summary>
public sealed class HitPointShowController : Behaviour
{
    public Transform? parent;

    /// <summary>Marker templates; one is picked at random for each hit.</summary>
    public Template[] hitPointPrefeb = [];

    public Transform? genPos;

    /// <summary>The last marker made.</summary>
    public SceneObject? tempObj;

    public override void Update()
    {
        if (!GlobalConstant.isHited) return;
        GlobalConstant.isHited = false;
        if (hitPointPrefeb.Length == 0 || genPos == null) return;
        var template = hitPointPrefeb[Engine.Rng.Range(0, hitPointPrefeb.Length)];
        // Made as a child of the spawn place with the template's local pose (its offset beside the crosshair).
        tempObj = Instantiate(template, genPos);
        tempObj.Transform.SetParent(parent, keepWorldPose: true);
    }

    /// <summary>Animation event: removes the object carrying the spawner.</summary>
    public void DestroyObj() => Destroy(Object);
}
