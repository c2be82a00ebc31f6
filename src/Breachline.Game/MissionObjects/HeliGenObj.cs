using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.MissionObjects;

/// <summary>
/// A drop zone under a helicopter's flight path: each time something tagged "heli" enters it, every entry drops one
/// copy while the zone's shared count is below that entry's limit. The count covers all entries, so an entry whose
/// limit is already reached by the others adds nothing, and later passes only fill up to the same limits.
/// </summary>
public sealed class HeliGenObj : Behaviour
{
    /// <summary>One thing the zone drops.</summary>
    public sealed class Obj
    {
        /// <summary>What to drop.</summary>
        public Template? genObject;

        /// <summary>Where to drop it.</summary>
        public Transform? genposition;

        /// <summary>Drop this entry only while the zone has dropped fewer than this many objects in all.</summary>
        public int numOfObject;
    }

    public Obj[] ObjectActive = [];

    /// <summary>Objects dropped so far by this zone, over all entries.</summary>
    public int genObjectCount;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "heli" || ObjectActive == null) return;
        for (var i = 0; i < ObjectActive.Length; i++)
        {
            var entry = ObjectActive[i];
            if (entry == null || genObjectCount >= entry.numOfObject) continue;
            // An entry without a template or a place is a scene mistake: it drops nothing and uses none of the count.
            if (entry.genObject == null || entry.genposition == null || !Alive(entry.genposition.Object)) continue;
            Instantiate(entry.genObject, entry.genposition.Position, Quaternion.Identity);
            genObjectCount++;
        }
    }
}
