/*
 * Runs a seeded random mix of inserts, moves and removals on DynamicTree and keeps the true boxes
 * in a dictionary keyed by the ids that the tree hands out. Every 50 rounds a random query is
 * compared with a plain search of that dictionary, and the tree's node count with the number of
 * boxes.
 */
using System.Numerics;

namespace Breachline.Engine.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void The_tree_finds_every_box_a_brute_force_search_finds_through_inserts_moves_and_removals()
    {
        var rng = new Random(11);
        var tree = new DynamicTree();
        var engine = new GameEngine();
        var owner = engine.CreateObject("Owner");
        var boxes = new Dictionary<int, (Aabb Box, Collider Item)>();
        Aabb RandomBox()
        {
            var c = new Vector3(rng.NextSingle() * 200f - 100f, rng.NextSingle() * 20f, rng.NextSingle() * 200f - 100f);
            var e = new Vector3(rng.NextSingle() * 3f + 0.05f, rng.NextSingle() * 3f + 0.05f, rng.NextSingle() * 3f + 0.05f);
            // About one box in twenty is scaled up to a half size of as much as 61 m, so large and
            // tiny boxes share the tree.
            if (rng.Next(20) == 0) e *= 20f;
            return new Aabb(c - e, c + e);
        }
        var found = new List<Collider>();
        for (var round = 0; round < 4000; round++)
        {
            var op = rng.Next(10);
            // Below ten boxes every round inserts, so moves and removals always have something to
            // pick.
            if (op < 4 || boxes.Count < 10)
            {
                var box = RandomBox();
                var item = new BoxCollider();
                boxes[tree.Insert(box, item)] = (box, item);
            }
            else if (op < 8)
            {
                var id = boxes.Keys.ElementAt(rng.Next(boxes.Count));
                var (old, item) = boxes[id];
                // Most shifts are at most 0.15 m per axis and can stay inside the loose box; one
                // in four reaches 15 m and leaves it.
                var shift = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * (rng.Next(4) == 0 ? 30f : 0.3f);
                var moved = new Aabb(old.Min + shift, old.Max + shift);
                tree.Move(id, moved);
                boxes[id] = (moved, item);
            }
            else
            {
                var id = boxes.Keys.ElementAt(rng.Next(boxes.Count));
                tree.Remove(id);
                boxes.Remove(id);
            }
            if (round % 50 != 0) continue;
            var q = RandomBox();
            found.Clear();
            tree.Query(q, found);
            // Loose boxes may report a little extra (a box moved inside its loose box keeps it), never miss one.
            foreach (var (box, item) in boxes.Values)
                if (box.Overlaps(q)) Assert.Contains(item, found);
            foreach (var item in found)
            {
                // First throws if the tree reports an item that was already removed.
                var box = boxes.Values.First(b => b.Item == item).Box;
                Assert.True(box.Expanded(2f * DynamicTree.Margin + 0.001f).Overlaps(q));
            }
            // A binary tree with n leaves has 2n - 1 nodes: 3 boxes make 5 nodes, and (5 + 1) / 2
            // = 3.
            Assert.Equal(boxes.Count, tree.Count == 0 ? 0 : (tree.Count + 1) / 2);
        }
        _ = owner;
    }
}
