namespace Breachline.Engine.Rendering;

/// <summary>
/// One distance level of a mesh: from <see cref="FromDistance"/> metres away on, <see cref="Mesh"/> is drawn in place
/// of the finer levels. Distances are for the object at scale 1 and grow with its size, so a big object keeps its
/// detail further out and a small one drops it sooner (both look the same on screen at the switch).
/// </summary>
public readonly record struct MeshLevel(Mesh Mesh, float FromDistance);

/// <summary>Picks the level to draw; the host calls it once per renderer per frame, headless nothing does.</summary>
public static class MeshLevels
{
    /// <summary>
    /// The mesh of <paramref name="levels"/> (nearest first, distances rising) for an object of size
    /// <paramref name="scale"/> seen from <paramref name="distance"/>; <paramref name="finest"/> when nearer than every level.
    /// </summary>
    public static Mesh Pick(Mesh finest, ReadOnlySpan<MeshLevel> levels, float distance, float scale)
    {
        var mesh = finest;
        var d = scale > 1e-6f ? distance / scale : float.PositiveInfinity;
        for (var i = 0; i < levels.Length; i++)
        {
            if (d < levels[i].FromDistance) break;
            mesh = levels[i].Mesh;
        }
        return mesh;
    }

    /// <summary>Checks that levels rise in distance and name a mesh each (a programming error otherwise).</summary>
    internal static MeshLevel[] Validated(MeshLevel[] levels, string paramName)
    {
        ArgumentNullException.ThrowIfNull(levels, paramName);
        var last = 0f;
        for (var i = 0; i < levels.Length; i++)
        {
            if (levels[i].Mesh == null) throw new ArgumentException("Level " + i + " has no mesh.", paramName);
            if (!(levels[i].FromDistance > last)) throw new ArgumentException("Level distances must rise above 0 (level " + i + ": " + levels[i].FromDistance + ").", paramName);
            last = levels[i].FromDistance;
        }
        return levels;
    }
}
