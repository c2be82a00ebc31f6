using System.Numerics;
using Breachline.Engine;

namespace Breachline.Desktop.Rendering;

/// <summary>One mesh renderer as this frame sees it: its bounding sphere, its distance, whether it stands still and whether a static batch draws it.</summary>
internal struct RenderItem
{
    public MeshRenderer R;
    public Vector3 Centre;
    public float Radius;
    public float Distance;
    public int Slot;
    public bool Settled;
    public bool Batched;
    public bool Grouped;
}
