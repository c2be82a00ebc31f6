using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Art;

namespace Breachline.Kits.Tests.Art;

public class StaticMergeTests
{
    [Fact]
    public void Parts_that_look_alike_draw_as_one_mesh_in_place_while_colliders_and_odd_parts_stay()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var root = e.CreateObject("Shed", new Vector3(10f, 0f, 0f));
        root.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        SceneObject Part(string name, Vector3 local, Vector3 scale, Color c, bool visible = true)
        {
            var o = e.CreateObject(name, root.Transform);
            o.Transform.LocalPosition = local;
            o.Transform.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = new Material(c);
            r.Visible = visible;
            return o;
        }
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var wall = Part("Wall", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 0.2f), grey);
        wall.AddComponent<BoxCollider>();
        Part("Post", new Vector3(-2f, 1f, 1f), new Vector3(0.2f, 2f, 0.2f), grey);
        // Far off, in another square of the merge grid: drawn on its own so it can be left out of view.
        Part("Far Post", new Vector3(0f, 1f, 45f), new Vector3(0.2f, 2f, 0.2f), grey);
        Part("Door", new Vector3(0f, 1f, -0.15f), new Vector3(1f, 2f, 0.05f), new Color(0.4f, 0.3f, 0.2f));
        Part("Fine", new Vector3(0f, 2.2f, 0f), new Vector3(0.1f, 0.1f, 0.1f), grey, visible: false);
        host.Step();

        Assert.Equal(1, StaticMerge.Merge(e, root));
        var drawn = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) if (r.IsDrawn) drawn.Add(r);
        Assert.Equal(3, drawn.Count);   // the merged wall and post, the door and the far post on their own
        var merged = drawn.Single(r => r.Object.Name.StartsWith("Merged", StringComparison.Ordinal));
        Assert.Equal(48, merged.Mesh.Vertices.Length);
        // The merged mesh lies where the parts were: the wall's far corner, turned with the shed, in world space.
        var corner = merged.Transform.TransformPoint(merged.Mesh.BoundsMax);
        Assert.Equal(10f + 1.1f, corner.X, 2);
        Assert.Equal(2f, corner.Y, 2);
        Assert.True(wall.GetComponent<BoxCollider>()!.IsRegistered);
        Assert.False(wall.GetComponent<MeshRenderer>()!.IsDrawn);
    }
}
