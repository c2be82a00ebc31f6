/*
 * Finds the colliders near a box or along a ray by walking a binary tree in which an inner node's
 * box encloses both its children. Insert hands back a leaf id that survives Move and is given up
 * by Remove. InsertLeaf and RemoveLeaf change the links, then Refit climbs to the root,
 * rebalancing and renewing boxes and heights. Nodes sit in one array and refer to each other by
 * index, with unused ones chained in a free list. Query and Ray share one stack, so only one walk
 * may run at a time.
 */
using System.Numerics;

namespace Breachline.Engine.Physics;

/// <summary>
/// Broad phase: a balanced tree of loose boxes around colliders. Moving colliders only reinsert when they leave
/// their loose box, and queries walk the tree with a reusable stack, so steady use allocates nothing.
/// </summary>
internal sealed class DynamicTree
{
    private struct Node
    {
        public Aabb Box;
        /// <summary>
        /// In a free node this holds the index of the next free node instead.
        /// </summary>
        public int Parent;
        public int Child1;
        public int Child2;
        /// <summary>
        /// 0 for a leaf, one more than the taller child for an inner node, -1 while the node is
        /// free.
        /// </summary>
        public int Height;
        public Collider? Item;
        public readonly bool IsLeaf => Child1 < 0;
    }

    private const int Null = -1;
    /// <summary>
    /// A wider margin means fewer reinsertions but more candidates that turn out not to touch.
    /// </summary>
    public const float Margin = 0.1f;

    private Node[] _nodes = new Node[64];
    private int _root = Null;
    private int _free;
    private int _count;
    private int[] _stack = new int[64];

    public DynamicTree()
    {
        LinkFree(0);
    }

    /// <summary>
    /// Chains the nodes from this index to the end of the array. It overwrites the list head, so it
    /// may run only when no free node is left, as in the constructor and after growth.
    /// </summary>
    private void LinkFree(int from)
    {
        for (var i = from; i < _nodes.Length - 1; i++) { _nodes[i].Parent = i + 1; _nodes[i].Height = -1; }
        _nodes[^1].Parent = Null;
        _nodes[^1].Height = -1;
        _free = from;
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            var old = _nodes.Length;
            // Ids survive the copy, but a ref into the old array would write to a dead one, so
            // code that allocates must work with indexes.
            Array.Resize(ref _nodes, old * 2);
            LinkFree(old);
        }
        var id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0 };
        _count++;
        return id;
    }

    private void Release(int id)
    {
        // Overwriting the node also drops its collider reference, so the pool does not keep a
        // removed collider alive.
        _nodes[id] = new Node { Parent = _free, Height = -1, Child1 = Null, Child2 = Null };
        _free = id;
        _count--;
    }

    public int Insert(in Aabb box, Collider item)
    {
        var id = Allocate();
        _nodes[id].Box = box.Expanded(Margin);
        _nodes[id].Item = item;
        InsertLeaf(id);
        return id;
    }

    public void Remove(int id)
    {
        RemoveLeaf(id);
        Release(id);
    }

    /// <summary>Updates a leaf; true when it had to be reinserted.</summary>
    public bool Move(int id, in Aabb box)
    {
        if (_nodes[id].Box.Contains(box)) return false;
        // Only the links are undone; the leaf keeps its id, so the id the caller holds stays good.
        RemoveLeaf(id);
        _nodes[id].Box = box.Expanded(Margin);
        InsertLeaf(id);
        return true;
    }

    public Aabb FatBox(int id) => _nodes[id].Box;

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var box = _nodes[leaf].Box;
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            var c1 = _nodes[index].Child1;
            var c2 = _nodes[index].Child2;
            var area = _nodes[index].Box.Perimeter;
            var combined = Aabb.Union(_nodes[index].Box, box).Perimeter;
            // Compares pairing the leaf with this whole subtree against going down, where the
            // growth of this box must be paid as well. With a perimeter of 10 growing to 12,
            // stopping costs 24 and the inherited part is 4; a leaf child whose union measures 11
            // costs 15, so the walk descends.
            var cost = 2f * combined;
            var inheritance = 2f * (combined - area);
            var cost1 = ChildCost(c1, box) + inheritance;
            var cost2 = ChildCost(c2, box) + inheritance;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Box = Aabb.Union(box, _nodes[sibling].Box);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent != Null)
        {
            if (_nodes[oldParent].Child1 == sibling) _nodes[oldParent].Child1 = newParent;
            else _nodes[oldParent].Child2 = newParent;
        }
        else _root = newParent;
        // The ancestors still have their old boxes and heights, so the climb starts at the new
        // parent.
        Refit(_nodes[leaf].Parent);
    }

    /// <summary>
    /// A leaf child would need a new parent box, so the full union counts; an inner child already
    /// has a box, so only its growth does.
    /// </summary>
    private float ChildCost(int child, in Aabb box)
    {
        var u = Aabb.Union(box, _nodes[child].Box).Perimeter;
        return _nodes[child].IsLeaf ? u : u - _nodes[child].Box.Perimeter;
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            // Balancing comes first because it may put another node in this place; the climb goes
            // on from whichever node is now on top.
            index = Balance(index);
            var c1 = _nodes[index].Child1;
            var c2 = _nodes[index].Child2;
            _nodes[index].Height = 1 + Math.Max(_nodes[c1].Height, _nodes[c2].Height);
            _nodes[index].Box = Aabb.Union(_nodes[c1].Box, _nodes[c2].Box);
            index = _nodes[index].Parent;
        }
    }

    private void RemoveLeaf(int leaf)
    {
        // Unlinks the leaf without releasing it, which lets Move insert the same node again.
        if (leaf == _root) { _root = Null; return; }
        var parent = _nodes[leaf].Parent;
        var grand = _nodes[parent].Parent;
        var sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand != Null)
        {
            if (_nodes[grand].Child1 == parent) _nodes[grand].Child1 = sibling;
            else _nodes[grand].Child2 = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            // The sibling's own subtree has not changed and nothing lies above it, so no refit is
            // needed.
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
        }
    }

    /// <summary>Rotates the subtree at <paramref name="a"/> if it leans; returns the new subtree root.</summary>
    private int Balance(int a)
    {
        ref var A = ref _nodes[a];
        if (A.IsLeaf || A.Height < 2) return a;
        var b = A.Child1;
        var c = A.Child2;
        var balance = _nodes[c].Height - _nodes[b].Height;
        // Child heights of 0 and 2 differ by 2 and trigger a rotation; 1 and 2 are left alone. The
        // lifted child has a height of at least 2, so it surely has two children of its own.
        if (balance > 1) return Rotate(a, c);
        if (balance < -1) return Rotate(a, b);
        return a;
    }

    /// <summary>Lifts <paramref name="up"/> (the taller child of a) above a.</summary>
    private int Rotate(int a, int up)
    {
        var f = _nodes[up].Child1;
        var g = _nodes[up].Child2;
        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        var upParent = _nodes[up].Parent;
        if (upParent != Null)
        {
            if (_nodes[upParent].Child1 == a) _nodes[upParent].Child1 = up;
            else _nodes[upParent].Child2 = up;
        }
        else _root = up;
        // Keep the taller grandchild beside a; the shorter one moves under a.
        int keep, move;
        if (_nodes[f].Height > _nodes[g].Height) { keep = f; move = g; }
        else { keep = g; move = f; }
        _nodes[up].Child2 = keep;
        if (_nodes[a].Child1 == up) _nodes[a].Child1 = move; else _nodes[a].Child2 = move;
        _nodes[move].Parent = a;
        var a1 = _nodes[a].Child1; var a2 = _nodes[a].Child2;
        // The lowered node is renewed before the lifted one, whose box and height are built from
        // it.
        _nodes[a].Box = Aabb.Union(_nodes[a1].Box, _nodes[a2].Box);
        _nodes[a].Height = 1 + Math.Max(_nodes[a1].Height, _nodes[a2].Height);
        _nodes[up].Box = Aabb.Union(_nodes[a].Box, _nodes[keep].Box);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        return up;
    }

    private void Push(ref int top, int id)
    {
        if (top == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[top++] = id;
    }

    /// <summary>Adds every collider whose loose box overlaps <paramref name="box"/>.</summary>
    public void Query(in Aabb box, List<Collider> results)
    {
        if (_root == Null) return;
        var top = 0;
        Push(ref top, _root);
        while (top > 0)
        {
            var id = _stack[--top];
            // This ref stays valid across Push, which can replace the stack array but not the node
            // array.
            ref var n = ref _nodes[id];
            if (!n.Box.Overlaps(box)) continue;
            if (n.IsLeaf) results.Add(n.Item!);
            else
            {
                Push(ref top, n.Child1);
                Push(ref top, n.Child2);
            }
        }
    }

    /// <summary>
    /// Walks leaves whose loose box the ray (grown by <paramref name="inflate"/>) enters before the current best
    /// distance; <paramref name="visit"/> returns the new best distance (or the old one).
    /// </summary>
    public void Ray<TState>(Vector3 origin, Vector3 dir, float maxDist, float inflate, ref TState state, RayVisitor<TState> visit)
    {
        if (_root == Null) return;
        var inv = new Vector3(Inv(dir.X), Inv(dir.Y), Inv(dir.Z));
        var best = maxDist;
        var top = 0;
        Push(ref top, _root);
        while (top > 0)
        {
            var id = _stack[--top];
            var box = inflate > 0f ? _nodes[id].Box.Expanded(inflate) : _nodes[id].Box;
            // Tested on leaving the stack, since best may have shrunk after the node was pushed.
            if (!box.RayHits(origin, inv, best)) continue;
            if (_nodes[id].IsLeaf)
            {
                // The visitor must not start another Query or Ray on this tree: it would overwrite
                // the entries still waiting on the shared stack.
                best = visit(ref state, _nodes[id].Item!, best);
                continue;
            }
            // Nearer child on top of the stack: an early close hit prunes the far side.
            var c1 = _nodes[id].Child1;
            var c2 = _nodes[id].Child2;
            var b1 = inflate > 0f ? _nodes[c1].Box.Expanded(inflate) : _nodes[c1].Box;
            var b2 = inflate > 0f ? _nodes[c2].Box.Expanded(inflate) : _nodes[c2].Box;
            var t1 = b1.RayEntry(origin, inv, best);
            var t2 = b2.RayEntry(origin, inv, best);
            if (t1 > t2) { (c1, c2) = (c2, c1); (t1, t2) = (t2, t1); }
            // Positive infinity marks a child the ray does not enter within best.
            if (!float.IsPositiveInfinity(t2)) Push(ref top, c2);
            if (!float.IsPositiveInfinity(t1)) Push(ref top, c1);
        }
    }

    /// <summary>
    /// Caps the inverse of a near-zero component at 1e12, keeping its sign, so the box test never
    /// multiplies zero by infinity and gets NaN.
    /// </summary>
    private static float Inv(float v) => MathF.Abs(v) < 1e-12f ? (v < 0 ? -1e12f : 1e12f) : 1f / v;

    /// <summary>
    /// Counts nodes in use, inner ones included: three colliders give 5.
    /// </summary>
    public int Count => _count;
}

/// <summary>
/// State travels by reference, so a struct can gather the hit across calls without a capturing
/// closure.
/// </summary>
internal delegate float RayVisitor<TState>(ref TState state, Collider collider, float best);
