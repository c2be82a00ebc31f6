using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>
/// Keeps a band of drifting clouds in the sky: six at start, and a new one for each cloud that drifts out on the
/// left. Sits on the object named "Env", where the clouds look for it; the clouds are its children, placed in its
/// own space.
/// </summary>
public sealed class EnvironmentScript : Behaviour
{
    public const string ObjectName = "Env";

    /// <summary>How many clouds the band starts with, and how many templates the draw picks from.</summary>
    public const int BandSize = 6;

    /// <summary>Where new clouds appear: at the right edge of the band.</summary>
    public const float SpawnX = 15f;

    public const float MinHeight = 2f;
    public const float MaxHeight = 4f;

    /// <summary>Cloud templates (scene data); six or more.</summary>
    public List<Template> clouds = new();

    /// <summary>
    /// The clouds' colour under a sky that is not a day's (the menu's dusk backdrop, where white puffs glared);
    /// none keeps the templates' white.
    /// </summary>
    public Color? tint;

    private bool _reportedEmpty;

    public override void Start()
    {
        for (var i = 0; i < BandSize; i++) CreateClouds();
    }

    /// <summary>Makes one new cloud from a randomly drawn template at the right edge of the band.</summary>
    public void CreateClouds()
    {
        // A short list draws among the templates it has rather than past its end.
        var choices = Math.Min(clouds.Count, BandSize);
        if (choices == 0)
        {
            if (!_reportedEmpty) Log.Error("EnvironmentScript on " + Object.Name + ": no cloud templates; no clouds are made");
            _reportedEmpty = true;
            return;
        }
        var index = CosmeticRandom.For(Engine).Range(0, choices);
        var y = CosmeticRandom.For(Engine).Range(MinHeight, MaxHeight);
        // Made below "Env", so the band can be placed, turned and scaled as a whole; with "Env" at the origin
        // this is the world position (15, y, 0).
        var cloud = Engine.Instantiate(clouds[index], new Vector3(SpawnX, y, 0f), Quaternion.Identity, Transform);
        cloud.Transform.LocalPosition = new Vector3(SpawnX, y, 0f);
        cloud.Transform.LocalRotation = Quaternion.Identity;
        if (tint is { } t)
        {
            var puffs = cloud.GetComponentsInChildren<MeshRenderer>();
            for (var i = 0; i < puffs.Count; i++) if (puffs[i].Material is { } m) m.Color = t;
        }
    }
}
