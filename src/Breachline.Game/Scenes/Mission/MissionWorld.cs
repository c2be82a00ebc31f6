/*
 * Turns mission records into scene objects. BuildShared makes the sun, the drawn ground slab and
 * the floor collider; BuildMission takes that sun and slab, builds one group for a mission and
 * returns its handles as a BuiltMission. Within a group, terrain, layout items and edge walls go
 * under one scenery node that is merged into few meshes, while targets, block walls, hostages, the
 * rescue zone and set pieces are kept beside it, out of the merge. Block is the common shape
 * maker: it takes world positions and uses the size as scale. Items have their front at -Z, and
 * Rotate turns their offsets by the item's yaw.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Kits;
using Breachline.Kits.Art;
using Breachline.Kits.Models;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Scenes.Mission;

/// <summary>What the builder made for one mission: its group, start point, spawn points, charge points and walls.</summary>
public sealed class BuiltMission
{
    public required MissionRecord Record { get; init; }
    public required SceneObject Group { get; init; }
    public required Transform Start { get; init; }
    /// <summary>
    /// In the order of the record's enemiesSpwanPoint list, so index i here is entry i there.
    /// </summary>
    public required Transform[] SpawnPoints { get; init; }
    /// <summary>
    /// Entry i is the charge point for entry i of Walls; BuildMission fills both in one loop.
    /// </summary>
    public required SceneObject[] TargetPlaces { get; init; }
    public required SceneObject[] Walls { get; init; }
    /// <summary>
    /// Null when the record has no rescue zone.
    /// </summary>
    public SceneObject? RescueZone { get; init; }

    /// <summary>The route's checkpoint beacons, in order; each shows while its checkpoint is the one to reach.</summary>
    public IReadOnlyList<Transform> Beacons { get; init; } = [];
}

/// <summary>
/// Builds the world of the mission scene from the mission table: the shared ground and sun, and for each mission its
/// own group of scenery, target places with their walls, hostages and rescue zone. Every group starts switched off;
/// the level set-up switches on the chosen one.
/// </summary>
public static class MissionWorld
{
    /// <summary>Blocks of a target wall: length along the wall, height, thickness.</summary>
    public static readonly Vector3 BrickSize = new(1f, 0.6f, 0.45f);

    /// <summary>Half the side of the playable square; a berm runs round it.</summary>
    public const float AreaHalf = 40f;

    /// <summary>
    /// The two results are what BuildMission expects as its sun and ground, so this comes first.
    /// The renderer returned belongs to the drawn slab, not to the object that carries the
    /// collider.
    /// </summary>
    public static (Light Sun, MeshRenderer Ground) BuildShared(GameEngine e, Transform root)
    {
        // The settings hang on the engine's renderer and not on an object under root, so they are
        // put back to their defaults before this scene is built.
        e.Render.Settings.Reset();
        // Scenery models name the painted surfaces by key.
        foreach (var surface in Enum.GetValues<Surface>()) e.Render.RegisterTexture(SurfaceTextures.Get(surface));
        // One light serves every mission: each group's look applier receives this same object, so
        // a second sun per group would add up instead of replacing it.
        var sun = e.CreateObject("Sun", root).AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.2f;
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);

        // This slab is only drawn and has no collider; walking and landing rely on the separate
        // floor below and on the terrain's own collider.
        var ground = e.CreateObject("Ground", new Vector3(0f, -0.5f, 0f), root);
        ground.Transform.LocalScale = new Vector3(220f, 1f, 220f);
        var r = ground.AddComponent<MeshRenderer>();
        r.Material = new Material(new Color(0.55f, 0.5f, 0.4f)) { Specular = 0.02f };
        // The ground seen reaches the hills; the ground walked on stops a little past the berm, which keeps the
        // navigation grid (baked from static colliders) small.
        var floor = e.CreateObject("Ground Collider", new Vector3(0f, -0.5f, 0f), root);
        // 40 * 2 + 12 gives a 92 m square, so it ends 6 m past the playable edge, the same reach
        // as the terrain collider's CollideHalfExtent. One metre thick and centred at -0.5, its
        // top lies at y = 0. The object keeps scale 1, so Size is in metres.
        floor.AddComponent<BoxCollider>().Size = new Vector3(AreaHalf * 2f + 12f, 1f, AreaHalf * 2f + 12f);
        // Parachutists land when they touch the scene geometry.
        floor.Tag = "scene";
        return (sun, r);
    }

    /// <summary>Builds mission <paramref name="index"/>'s group under <paramref name="root"/>, switched off.</summary>
    public static BuiltMission BuildMission(GameEngine e, Transform root, MissionTable table, int index, int firstTargetId,
        SceneObject? chargeButton, Light sun, MeshRenderer ground, Task<HeightField>? terrain = null)
    {
        // The index must be valid for table.Missions. It also names the group, seeds the terrain
        // when no task is given and selects the soldiers for the set pieces, so it has to be the
        // mission's place in the table and not a running count of built groups.
        var m = table.Missions[index];
        var group = e.CreateObject("Level " + index + " " + m.levelName, root);
        var look = group.AddComponent<MissionLookApplier>();
        look.Look = table.LookOf(m);
        look.Sun = sun;
        look.Ground = ground;

        var start = e.CreateObject("playerPosition", m.playerPosition.Position, group.Transform).Transform;
        start.Rotation = MathUtil.Euler(0f, m.playerPosition.Yaw, 0f);
        // Spawn points are bare transforms under the group: position and yaw only, nothing to draw
        // or hit.
        var spawns = new Transform[m.enemiesSpwanPoint.Count];
        for (var i = 0; i < spawns.Length; i++)
        {
            var p = m.enemiesSpwanPoint[i];
            spawns[i] = e.CreateObject("enemiesSpwanPoint " + i, p.Position, group.Transform).Transform;
            spawns[i].Rotation = MathUtil.Euler(0f, p.Yaw, 0f);
        }

        // Only things that stay put belong under this node, because StaticMerge below joins its
        // meshes. Anything that must move, vanish or be found later is parented to the group
        // instead.
        var scenery = e.CreateObject("Layout", group.Transform);
        // Result blocks until the worker has finished and throws if the task failed. Without a
        // task the heights are worked out here with the seed FieldsAhead would use, so at the same
        // quality level both ways give the same ground.
        if (terrain != null) MissionTerrain.Build(e, scenery.Transform, m, look.Look, terrain.Result);
        else MissionTerrain.Build(e, scenery.Transform, m, look.Look, MissionTerrain.SeedOf(index));
        look.OwnGround = true;
        look.Ambience = group.AddComponent<AudioSource>();
        // The position in the list is passed on as n, which names the parts and also picks the
        // rock mesh and the pattern of lit windows. Reordering Layout therefore changes how a yard
        // looks, even with the same items.
        for (var i = 0; i < m.Layout.Count; i++) BuildItem(e, scenery.Transform, m.Layout[i], i, look.Look);
        BuildBerm(e, scenery.Transform);
        // The scenery never moves: everything of one look (texture, colour, shine) draws as one mesh, so a richer
        // yard costs few more draw calls than a bare one.
        StaticMerge.Merge(e, scenery, plain: e.App.QualityLevel <= 0);

        // Charge point i is paired with wall i. The loop runs over the charge points, so
        // destructiveObject needs an entry for each entry of c4PointList.
        var places = new SceneObject[m.c4PointList.Count];
        var walls = new SceneObject[m.destructiveObject.Count];
        for (var i = 0; i < places.Length; i++)
        {
            // Ids run on from firstTargetId: with 4 and three charge points they are 4, 5 and 6.
            // For ids to stay distinct across missions, the caller has to start the next mission
            // at 7.
            places[i] = BuildTargetPlace(e, group.Transform, m.c4PointList[i], firstTargetId + i, chargeButton);
            walls[i] = BuildTargetWall(e, group.Transform, m.destructiveObject[i], i);
        }

        // Hostages face the rescue zone. Without one, each gets its own position as the point to
        // face, which makes BuildHostage fall back to a heading derived from its number.
        for (var i = 0; i < m.Hostages.Count; i++) BuildHostage(e, group.Transform, m.Hostages[i], i, m.RescueZone?.Position ?? m.Hostages[i]);
        SceneObject? zone = null;
        // Has to precede the set pieces, which are handed the zone, or null when there is none.
        if (m.RescueZone is { } z) zone = BuildRescueZone(e, group.Transform, z);

        var enemies = EnemyTable.For(e);
        // A difficulty without a tier in the enemy table falls back to the unscaled one instead of
        // failing the build.
        var tier = enemies.Tier(m.Difficulty) ?? EnemyTemplates.Unscaled;
        var pieces = SetPieces.Build(e, group.Transform, m.SetPieces, SetPieces.Soldiers.Of(enemies, index, tier), zone);

        // Comes last and covers everything at once: scenery, targets, hostages, lamps, look and
        // ambience all sit on or under this one object, so switching it on again brings the whole
        // mission back.
        group.SetActive(false);
        return new BuiltMission
        {
            Record = m, Group = group, Start = start, SpawnPoints = spawns, TargetPlaces = places, Walls = walls, RescueZone = zone,
            Beacons = pieces.Beacons
        };
    }

    // ------------------------------------------------------------------ scenery

    private static SceneObject Block(GameEngine e, Transform parent, string name, Vector3 position, Vector3 size, Color color,
        float yaw = 0f, Mesh? mesh = null, bool collider = true, float specular = 0.06f, Surface? surface = null)
    {
        // The position is in world space even under a parent: BuildTargetPlace parents its ring to
        // the place and still passes the place's position plus an offset. The parent should be
        // unscaled, or its scale would multiply the size given here.
        var o = e.CreateObject(name, position, parent);
        o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        if (surface is { } s)
        {
            // Surfaces.Box is told the size in metres and the surface's repeat length, which the
            // shared Mesh.Box of the plain branch knows nothing of. A mesh passed in by the caller
            // wins in both branches.
            r.Mesh = mesh ?? Surfaces.Box(size, SurfaceTextures.RepeatMetres(s));
            r.Material = Surfaces.Material(s, color, specular);
        }
        else
        {
            r.Mesh = mesh ?? Mesh.Box;
            r.Material = new Material(color) { Specular = specular };
        }
        if (collider)
        {
            // A unit box, because the object's scale already holds the size. Passing size here
            // would apply it twice: a 4 m wall would block 16 m. The surface mark goes only on
            // blocks with a collider, so a caller that adds its own collider afterwards must add
            // the mark as well.
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            if (surface is { } mark) SurfaceMark.Put(o, mark);
        }
        return o;
    }

    /// <summary>
    /// Builds a plain Block without collider and then swaps its material for one with a second
    /// colour at 90 percent of the first. Block always adds a MeshRenderer, so the lookup cannot
    /// come back null.
    /// </summary>
    private static SceneObject Glow(GameEngine e, Transform parent, string name, Vector3 position, Vector3 size, Color color, float yaw)
    {
        var o = Block(e, parent, name, position, size, color, yaw, collider: false);
        var r = o.GetComponent<MeshRenderer>()!;
        r.Material = new Material(color, color * 0.9f);
        r.CastShadows = false;
        return o;
    }

    /// <summary>
    /// Makes only the light and nothing to see; callers add a Glow where a bulb should show.
    /// Shadows are off, so a yard with many lit doors and towers does not add shadow work for each
    /// lamp.
    /// </summary>
    private static void Lamp(GameEngine e, Transform parent, string name, Vector3 at, Color color, float range, float intensity)
    {
        var l = e.CreateObject(name, at, parent).AddComponent<Light>();
        l.Kind = LightKind.Point;
        l.Color = color;
        l.Range = range;
        l.Intensity = intensity;
        l.CastShadows = false;
    }

    /// <summary>
    /// Turns an offset in an item's own frame into a world offset, needed because the parts are
    /// placed by world position. A door at (0, 1.05, -2) ends up at z = +2 when the yaw is 180.
    /// Purely vertical offsets skip this, since a turn about Y leaves them unchanged.
    /// </summary>
    private static Vector3 Rotate(Vector3 local, float yaw) => Vector3.Transform(local, MathUtil.Euler(0f, yaw, 0f));

    private static readonly Color WarmLight = new(1f, 0.78f, 0.45f);
    private static readonly Color Concrete = new(0.72f, 0.71f, 0.69f);

    /// <summary>
    /// The item's position is the middle of its foot, so a part of height h standing on the ground
    /// is centred h / 2 above it. A kind that no case names is built as a rock.
    /// </summary>
    private static void BuildItem(GameEngine e, Transform parent, LayoutItem item, int n, MissionLook look)
    {
        var at = item.Position;
        var s = item.Size;
        var yaw = item.Yaw;
        var coarse = e.App.QualityLevel <= 0;
        // Pieces of many parts gather under one holder, so the scene's tree stays readable.
        SceneObject? holder = null;
        // These kinds replace parent with their holder, so the cases below need no special
        // handling. A "tent" with n = 3 gets the holder "Tent Set 3". The holder carries no
        // rotation or scale, which leaves the parts' world placement as it is.
        if (item.Kind is "building" or "tower" or "tent")
        {
            holder = e.CreateObject(char.ToUpperInvariant(item.Kind[0]) + item.Kind[1..] + " Set " + n, parent);
            parent = holder.Transform;
        }
        switch (item.Kind)
        {
            case "building":
            {
                var c = item.Color ?? new Color(0.62f, 0.58f, 0.5f);
                // This box is the building's only solid part; everything BuildingDressing adds is
                // without collider, so roof, door and windows neither block nor carry a surface
                // mark.
                Block(e, parent, "Building " + n, at + new Vector3(0f, s.Y / 2f, 0f), s, c, yaw, surface: Surface.Plaster, specular: 0.03f);
                BuildingDressing(e, parent, n, at, s, yaw, c, look.Lamps, coarse);
                break;
            }
            case "wall":
            {
                var c = item.Color ?? new Color(0.66f, 0.64f, 0.6f);
                // The solid height is exactly s.Y. The cap rests on top (centre 0.07 above it,
                // 0.14 high) and has no collider, so it adds to the look but not to the cover.
                Block(e, parent, "Wall " + n, at + new Vector3(0f, s.Y / 2f, 0f), s, c, yaw, surface: Surface.Concrete);
                Block(e, parent, "Wall Cap " + n, at + new Vector3(0f, s.Y + 0.07f, 0f), new Vector3(s.X + 0.1f, 0.14f, s.Z + 0.12f), c * 0.8f, yaw, collider: false, surface: Surface.Concrete);
                break;
            }
            case "crate":
            {
                var c = item.Color ?? new Color(0.95f, 0.9f, 0.85f);
                // The bands below are parented to the crate's parent and not to the crate, whose
                // scale is its size and would stretch them. They stand 1.5 cm proud on each side,
                // which keeps their faces from coinciding with the crate's and flickering.
                var o = Block(e, parent, "Crate " + n, at + new Vector3(0f, s.Y / 2f, 0f), s, c, yaw, surface: Surface.Wood);
                // Battens: darker bands round the middle and the top.
                Block(e, o.Transform.Parent!, "Crate Band " + n, at + new Vector3(0f, s.Y / 2f, 0f), new Vector3(s.X + 0.03f, s.Y * 0.14f, s.Z + 0.03f), c * 0.7f, yaw, collider: false, surface: Surface.Wood);
                if (!coarse)
                    Block(e, o.Transform.Parent!, "Crate Rim " + n, at + new Vector3(0f, s.Y - s.Y * 0.05f, 0f), new Vector3(s.X + 0.03f, s.Y * 0.1f, s.Z + 0.03f), c * 0.7f, yaw, collider: false, surface: Surface.Wood);
                break;
            }
            case "sandbags":
            {
                var c = item.Color ?? new Color(0.78f, 0.7f, 0.52f);
                // About one bag per 0.7 m, stretched to fill the length: 4 m gives 5.71, so 6 bags
                // spaced 0.667 m apart. At least two, so that the second row, which has one fewer,
                // is never empty.
                var bags = Math.Max(2, (int)MathF.Round(s.X / 0.7f));
                var rows = coarse ? 1 : 2;
                // Both materials are made once and shared by all the bags of the item, so the
                // merge meets two looks and not one per bag.
                var canvas = Surfaces.Material(Surface.Canvas, c, 0.02f);
                var shade = Surfaces.Material(Surface.Canvas, c * 0.88f, 0.02f);
                for (var row = 0; row < rows; row++)
                    for (var b = 0; b < bags - row; b++)
                    {
                        // Each row up starts half a bag further in, which lays its bags over the
                        // joints below. With 4 m and 6 bags, row 0 starts at -1.67 and row 1 at
                        // -1.33.
                        var x = -s.X / 2f + (b + 0.5f + row * 0.5f) * s.X / bags;
                        var bag = e.CreateObject("Sandbag " + n + "." + row + "." + b, at + Rotate(new Vector3(x, (coarse ? s.Y * 0.5f : 0.22f + row * 0.4f), 0f), yaw), parent);
                        bag.Transform.LocalScale = coarse ? new Vector3(0.42f, s.X / bags * 0.62f, s.Y * 1.1f) : new Vector3(0.42f, s.X / bags * 0.62f, 0.42f);
                        // The roll of 90 degrees lays the capsule on its side, so the Y scale
                        // above is the bag's length along the row.
                        bag.Transform.Rotation = MathUtil.Euler(0f, yaw, 90f);
                        var br = bag.AddComponent<MeshRenderer>();
                        br.Mesh = Mesh.Capsule;
                        br.Material = (row + b) % 2 == 0 ? canvas : shade;
                    }
                // One box stops shots and walkers for the whole row.
                var body = e.CreateObject("Sandbags " + n, at + new Vector3(0f, s.Y / 2f, 0f), parent);
                // Unlike a Block this object keeps scale 1, so the collider takes the full size in
                // metres.
                body.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
                body.AddComponent<BoxCollider>().Size = s;
                SurfaceMark.Put(body, Surface.Sand);
                break;
            }
            case "cover":
            {
                var c = item.Color ?? new Color(0.7f, 0.7f, 0.68f);
                Block(e, parent, "Cover " + n, at + new Vector3(0f, s.Y / 2f, 0f), s, c, yaw, surface: Surface.Concrete);
                // Centred 1 cm in front of the -Z face and 2 cm thick, so its back touches the
                // cover and its front stands clear of it.
                Block(e, parent, "Cover Stripe " + n, at + Rotate(new Vector3(0f, s.Y * 0.8f, -s.Z / 2f - 0.01f), yaw), new Vector3(s.X, 0.12f, 0.02f),
                    new Color(0.85f, 0.68f, 0.1f), yaw, collider: false);
                break;
            }
            case "tower":
            {
                var steel = item.Color ?? new Color(0.4f, 0.42f, 0.44f);
                var timber = new Color(0.95f, 0.9f, 0.85f);
                // The item's height reaches up to just under the roof, and the platform sits at
                // 0.84 of it. For 6 m the deck is at 5.04 and the roof's centre at 6.3.
                var h = s.Y;
                for (var i = 0; i < 4; i++)
                {
                    // The index picks the corner: its parity gives the X side and its half the Z
                    // side, so 0 is (-, -) and 3 is (+, +). Cylinders take half their height as Y
                    // scale, so a scale of 0.42h centred at 0.42h reaches from the ground to the
                    // deck.
                    var x = (i % 2 == 0 ? -1f : 1f) * s.X * 0.42f;
                    var z = (i < 2 ? -1f : 1f) * s.Z * 0.42f;
                    Block(e, parent, "Tower Leg " + n + "." + i, at + Rotate(new Vector3(x, h * 0.42f, z), yaw), new Vector3(0.26f, h * 0.42f, 0.26f), steel, yaw, Mesh.Cylinder, collider: i == 0);
                }
                if (!coarse)
                    for (var i = 0; i < 2; i++)
                    {
                        // Cross braces on two faces.
                        var brace = Block(e, parent, "Tower Brace " + n + "." + i, at + Rotate(new Vector3(0f, h * 0.42f, (i == 0 ? -1f : 1f) * s.Z * 0.42f), yaw),
                            new Vector3(0.08f, h * 0.84f, 0.08f), steel * 0.9f, yaw, collider: false);
                        // Replaces the upright rotation Block has set. The legs are 0.84 * s.X
                        // apart and 0.84 * h tall, so this is the diagonal's angle from the
                        // vertical, with 57.3 turning radians into degrees: 3 m wide and 6 m high
                        // gives about 26.6. The sign flips so the two faces lean opposite ways.
                        brace.Transform.Rotation = MathUtil.Euler(0f, yaw, MathF.Atan2(s.X * 0.84f, h * 0.84f) * 57.3f * (i == 0 ? 1f : -1f));
                    }
                Block(e, parent, "Tower Platform " + n, at + new Vector3(0f, h * 0.84f, 0f), new Vector3(s.X, 0.25f, s.Z), timber, yaw, collider: false, surface: Surface.Wood);
                for (var side = 0; side < 4; side++)
                {
                    // Sides 0 and 1 run along X at the front and back edges, 2 and 3 along Z at
                    // the left and right.
                    var along = side < 2;
                    var off = (side % 2 == 0 ? -0.5f : 0.5f) * (along ? s.Z : s.X);
                    var local = along ? new Vector3(0f, h * 0.84f + 0.55f, off) : new Vector3(off, h * 0.84f + 0.55f, 0f);
                    var size = along ? new Vector3(s.X, 0.9f, 0.1f) : new Vector3(0.1f, 0.9f, s.Z);
                    Block(e, parent, "Tower Rail " + n + "." + side, at + Rotate(local, yaw), size, timber, yaw, collider: false, surface: Surface.Wood);
                    // The cheapest level stops after side 0, which leaves just the rail on the -Z
                    // front.
                    if (coarse) break;
                }
                Block(e, parent, "Tower Roof " + n, at + new Vector3(0f, h + 0.3f, 0f), new Vector3(s.X + 0.5f, 0.18f, s.Z + 0.5f), new Color(0.85f, 0.85f, 0.85f), yaw, collider: false, surface: Surface.CorrugatedMetal);
                // The tower's light burns on every look, only weaker and shorter without lamps;
                // the visible bulb appears on lamp looks alone.
                Lamp(e, parent, "Tower Lamp " + n, at + new Vector3(0f, h * 0.84f + 1.2f, 0f), WarmLight, look.Lamps ? 18f : 14f, look.Lamps ? 1.2f : 0.8f);
                if (look.Lamps)
                    Glow(e, parent, "Tower Lamp Bulb " + n, at + new Vector3(0f, h - 0.05f, 0f), new Vector3(0.3f, 0.18f, 0.3f), WarmLight, yaw);
                // The legs are thin; one box keeps walkers out from under the tower.
                var foot = e.CreateObject("Tower Foot " + n, at + new Vector3(0f, 1f, 0f), parent);
                foot.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
                foot.AddComponent<BoxCollider>().Size = new Vector3(s.X * 0.9f, 2f, s.Z * 0.9f);
                break;
            }
            case "tent":
            {
                var c = item.Color ?? new Color(0.42f, 0.47f, 0.32f);
                // Low walls and a ridged roof of two sloping panels.
                var wallH = s.Y * 0.45f;
                // The walls take 45 percent of the height and the roof the rest: a 3 m tent has
                // 1.35 m walls under a 1.65 m rise.
                Block(e, parent, "Tent " + n, at + new Vector3(0f, wallH / 2f, 0f), new Vector3(s.X, wallH, s.Z), c, yaw, surface: Surface.Canvas, specular: 0.02f);
                var halfW = s.X * 0.5f;
                var rise = s.Y - wallH;
                // The roof: two solid ramps meeting at the ridge, so the gable ends are closed.
                for (var side = 0; side < 2; side++)
                {
                    var sign = side == 0 ? -1f : 1f;
                    var half = e.CreateObject("Tent Roof " + n + "." + side, at + Rotate(new Vector3(sign * halfW * 0.5f, wallH + rise * 0.5f, 0f), yaw), parent);
                    // A wedge is high at its -z end; turned a quarter, that end meets the ridge.
                    half.Transform.Rotation = MathUtil.Euler(0f, yaw + 90f * (side == 0 ? -1f : 1f), 0f);
                    // After the quarter turn the wedge's X runs along the tent's depth and its Z
                    // from eave to ridge. The extra 0.1 on Z is shared between both ends, so the
                    // halves overlap by a little at the ridge and hang 5 cm past the walls.
                    half.Transform.LocalScale = new Vector3(s.Z + 0.2f, rise, halfW + 0.1f);
                    var hr = half.AddComponent<MeshRenderer>();
                    hr.Mesh = Mesh.Wedge;
                    var roof = Surfaces.Material(Surface.Canvas, c * 0.92f, 0.02f);
                    roof.TextureScale = new Vector2(2f, 2f);
                    hr.Material = roof;
                }
                var body = e.CreateObject("Tent Body " + n, at + new Vector3(0f, s.Y * 0.5f, 0f), parent);
                body.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
                // Full height but only 80 percent of the width, since the roof slopes away at the
                // sides. The low walls have their own full-width collider from Block.
                body.AddComponent<BoxCollider>().Size = new Vector3(s.X * 0.8f, s.Y, s.Z);
                SurfaceMark.Put(body, Surface.Canvas);
                // The door flap on the front.
                Block(e, parent, "Tent Door " + n, at + Rotate(new Vector3(0f, wallH * 0.9f, -s.Z / 2f - 0.02f), yaw), new Vector3(0.9f, wallH * 1.8f, 0.03f), c * 0.55f, yaw, collider: false);
                if (look.Lamps) Lamp(e, parent, "Tent Lamp " + n, at + Rotate(new Vector3(0f, s.Y * 0.7f, -s.Z / 2f - 0.6f), yaw), WarmLight, 7f, 0.8f);
                break;
            }
            case "prop":
                BuildProp(e, parent, item, n, look);
                break;
            default: // rock
            {
                var c = item.Color ?? new Color(0.5f, 0.49f, 0.46f);
                var o = Block(e, parent, "Rock " + n, at + new Vector3(0f, s.Y * 0.28f, 0f), s, c, yaw, RockMeshes.Get(n, coarse), collider: false, surface: Surface.Rock, specular: 0.04f);
                // Block was asked for no collider because a full box would stick out round an
                // irregular rock. This one is scaled with the object to 80 percent: for a 2 m rock
                // centred at 0.56 it spans -0.24 to 1.36. The mark has to follow by hand, as Block
                // adds it only with its own collider.
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                SurfaceMark.Put(o, Surface.Rock);
                break;
            }
        }
        _ = holder;
    }

    /// <summary>
    /// A model of Content/Models standing at the item's place: its solid parts say what they are made of (from their
    /// material's surface texture) and a "Lamp" joint lights up on lamp looks.
    /// </summary>
    private static void BuildProp(GameEngine e, Transform parent, LayoutItem item, int n, MissionLook look)
    {
        // A "prop" item must name a model; the library is asked for it without a null check.
        var built = ModelBuilder.Build(e, KitModels.Library, item.Model!, parent);
        var root = built.Root;
        // The name starts with the model's name, and the lamp test further down reads it, so
        // changing this format also changes which props get the red light.
        root.Name = item.Model + " " + n;
        root.Transform.Position = item.Position;
        root.Transform.Rotation = MathUtil.Euler(0f, item.Yaw, 0f);
        // Its parts at this quality level draw merged with the rest of the scenery (see BuildMission); the finer
        // parts of higher levels stay apart, shown or hidden by the model's own detail switch.
        for (var i = 0; i < built.Renderers.Count; i++)
        {
            var r = built.Renderers[i];
            // Parts without a collider cannot be hit, so a surface mark would serve nothing.
            // Opaque solid parts whose texture matches no surface are left unmarked.
            if (r.Object.GetComponent<Collider>() == null) continue;
            if (SurfaceFromTexture(r.Material.TextureKey) is { } surface) SurfaceMark.Put(r.Object, surface);
            else if (r.Material.Color.A < 0.999f) SurfaceMark.Put(r.Object, Surface.Metal);   // barbed wire's unseen block
        }
        if (look.Lamps && built.FindJoint("Lamp") is { } lamp)
        {
            // Radio antennas get a small red light with 5 m range, other models the warm one with
            // 11 m. Models without a "Lamp" joint get none, on any look.
            var beacon = built.Root.Name.StartsWith("Radio Antenna", StringComparison.Ordinal);
            var l = lamp.Object.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Color = beacon ? new Color(1f, 0.25f, 0.2f) : WarmLight;
            l.Range = beacon ? 5f : 11f;
            l.Intensity = beacon ? 0.8f : 1.1f;
            l.CastShadows = false;
        }
    }

    /// <summary>
    /// Finds the surface by comparing the key with each surface's own texture key. Null stands for
    /// both no texture and a texture that belongs to no surface, so callers handle the two alike.
    /// </summary>
    private static Surface? SurfaceFromTexture(string? key)
    {
        if (key == null) return null;
        foreach (var s in Enum.GetValues<Surface>())
            if (SurfaceTextures.KeyOf(s) == key) return s;
        return null;
    }

    /// <summary>A building's door, windows, roof and trims, so it reads as a building rather than a box.</summary>
    private static void BuildingDressing(GameEngine e, Transform parent, int n, Vector3 at, Vector3 s, float yaw, Color c, bool lit, bool coarse)
    {
        // All parts are laid out in the building's own frame, with the front at -Z and heights
        // from the foot, and then turned by Rotate. The flags differ in effect: lit adds lamps and
        // bright panes, while coarse drops small parts and the whole back row of windows.
        var trim = new Color(0.82f, 0.8f, 0.76f);
        // Roof: a slab with an overhang and, when not cheap, a parapet round its edge.
        Block(e, parent, "Roof " + n, at + new Vector3(0f, s.Y + 0.12f, 0f), new Vector3(s.X + 0.4f, 0.24f, s.Z + 0.4f), Concrete, yaw, collider: false, surface: Surface.Concrete);
        if (!coarse)
        {
            for (var side = 0; side < 4; side++)
            {
                var along = side < 2;
                // Puts the parapet 0.15 m outside the wall line. Being 0.12 thick, it ends at
                // 0.21, about flush with the roof slab's 0.2 overhang, and its foot dips 1.5 cm
                // into the slab so no gap shows.
                var off = (side % 2 == 0 ? -0.5f : 0.5f) * ((along ? s.Z : s.X) + 0.3f);
                var local = along ? new Vector3(0f, s.Y + 0.4f, off) : new Vector3(off, s.Y + 0.4f, 0f);
                var size = along ? new Vector3(s.X + 0.4f, 0.35f, 0.12f) : new Vector3(0.12f, 0.35f, s.Z + 0.4f);
                Block(e, parent, "Parapet " + n + "." + side, at + Rotate(local, yaw), size, c, yaw, collider: false, surface: Surface.Plaster, specular: 0.03f);
            }
            // A plinth of darker render along the foot of the walls.
            Block(e, parent, "Plinth " + n, at + new Vector3(0f, 0.2f, 0f), new Vector3(s.X + 0.06f, 0.4f, s.Z + 0.06f), Concrete, yaw, collider: false, surface: Surface.Concrete);
        }
        // Door with a frame and a step.
        var front = -s.Z / 2f;
        // Frame and door are layered outwards: the frame ends 5.5 cm in front of the wall and the
        // door 8.5 cm, so the door is not hidden inside its own frame.
        Block(e, parent, "Door Frame " + n, at + Rotate(new Vector3(0f, 1.15f, front - 0.03f), yaw), new Vector3(1.45f, 2.3f, 0.05f), trim, yaw, collider: false);
        Block(e, parent, "Door " + n, at + Rotate(new Vector3(0f, 1.05f, front - 0.06f), yaw), new Vector3(1.15f, 2.1f, 0.05f), new Color(0.6f, 0.5f, 0.42f), yaw, collider: false, surface: Surface.Wood);
        Block(e, parent, "Door Step " + n, at + Rotate(new Vector3(0f, 0.08f, front - 0.3f), yaw), new Vector3(1.8f, 0.16f, 0.6f), Concrete, yaw, collider: false, surface: Surface.Concrete);
        if (lit)
        {
            Glow(e, parent, "Door Lamp " + n, at + Rotate(new Vector3(0f, 2.5f, front - 0.1f), yaw), new Vector3(0.25f, 0.14f, 0.14f), WarmLight, yaw);
            // Hangs 0.8 m out from the wall, well ahead of the glowing fixture, so the light falls
            // on the door and the ground before it instead of grazing the wall.
            Lamp(e, parent, "Door Light " + n, at + Rotate(new Vector3(0f, 2.4f, front - 0.8f), yaw), WarmLight, 8f, 1f);
        }
        // Windows on the front and the back: frame, glass (lit at night, some of them) and a sill.
        var windows = Math.Max(1, (int)(s.X / 2.6f));
        // Coarse keeps only face 0, the front.
        var faces = coarse ? 1 : 2;
        for (var face = 0; face < faces; face++)
        {
            var z = face == 0 ? front : -front;
            // The back face looks towards +Z, so the depth offsets change sign there; without it,
            // frames and panes would sink into the wall.
            var outward = face == 0 ? -1f : 1f;
            for (var w = 0; w < windows; w++)
            {
                var x = -s.X / 2f + (w + 0.5f) * s.X / windows;
                // Leaves room for the door on the front. An 8 m building has three windows per
                // face at -2.67, 0 and 2.67, and loses the middle one here but keeps it at the
                // back. A building narrow enough for a single window has none in front.
                if (face == 0 && MathF.Abs(x) < 1f) continue;
                // At 60 percent of the height, but with the centre at least 1 m below the top: 3 m
                // gives 1.8, while 2 m gives 1 instead of 1.2.
                var y = MathF.Min(s.Y * 0.6f, s.Y - 1f);
                // A fixed pattern in place of a random one, so a building looks the same on every
                // load. Every third window stays dark, and adding n and the face shifts which one.
                // For building 0 the front's first window is dark and the next two are lit.
                var on = lit && (w + face + n) % 3 != 0;
                Block(e, parent, "Window Frame " + n + "." + face + "." + w, at + Rotate(new Vector3(x, y, z + outward * 0.025f), yaw), new Vector3(1.05f, 0.95f, 0.04f), trim, yaw, collider: false);
                var pane = at + Rotate(new Vector3(x, y, z + outward * 0.05f), yaw);
                if (on) Glow(e, parent, "Window " + n + "." + face + "." + w, pane, new Vector3(0.85f, 0.75f, 0.03f), WarmLight * 0.95f, yaw);
                else Block(e, parent, "Window " + n + "." + face + "." + w, pane, new Vector3(0.85f, 0.75f, 0.03f), new Color(0.12f, 0.15f, 0.2f), yaw, collider: false, specular: 0.8f);
                if (!coarse)
                {
                    Block(e, parent, "Window Bar " + n + "." + face + "." + w, at + Rotate(new Vector3(x, y, z + outward * 0.07f), yaw), new Vector3(0.05f, 0.75f, 0.02f), trim, yaw, collider: false);
                    Block(e, parent, "Sill " + n + "." + face + "." + w, at + Rotate(new Vector3(x, y - 0.52f, z + outward * 0.08f), yaw), new Vector3(1.15f, 0.08f, 0.16f), trim, yaw, collider: false);
                }
            }
        }
    }

    /// <summary>
    /// Four boxes without a renderer, so they block but are never drawn. They stand where the
    /// terrain's bank climbs, which rises between 35 and 40 m from the centre.
    /// </summary>
    private static void BuildBerm(GameEngine e, Transform parent)
    {
        // The terrain's bank shows the edge; tall unseen walls inside it keep the player and the soldiers in.
        for (var side = 0; side < 4; side++)
        {
            var horizontal = side < 2;
            var sign = side % 2 == 0 ? 1f : -1f;
            var pos = horizontal ? new Vector3(0f, 3f, sign * AreaHalf) : new Vector3(sign * AreaHalf, 3f, 0f);
            // Each box is 3 m thick and centred on the 40 m line, so its inner face stops walkers
            // at 38.5. The length of 83 m makes neighbouring boxes overlap at the corners and
            // leaves no gap; the height runs from 0 to 6.
            var size = horizontal ? new Vector3(AreaHalf * 2f + 3f, 6f, 3f) : new Vector3(3f, 6f, AreaHalf * 2f + 3f);
            var o = e.CreateObject("Berm " + side, pos, parent);
            o.Transform.LocalScale = size;
            o.AddComponent<BoxCollider>().Size = Vector3.One;
        }
    }

    // ------------------------------------------------------------------ objectives

    private static SceneObject BuildTargetPlace(GameEngine e, Transform parent, Vector3 at, int id, SceneObject? chargeButton)
    {
        var place = e.CreateObject("C4Point " + id, at, parent);
        var zone = place.AddComponent<BoxCollider>();
        // The trigger stands on the ground: 2.5 m high with its centre raised by half of that. It
        // detects without blocking, so the player can walk into it.
        zone.Size = new Vector3(3f, 2.5f, 3f);
        zone.Center = new Vector3(0f, 1.25f, 0f);
        zone.IsTrigger = true;
        var target = place.AddComponent<TargetPlace>();
        target.id = id;
        target.C4Button = chargeButton;

        // A red ring on the ground and a striped post: where the charge goes.
        var red = new Color(0.9f, 0.12f, 0.08f);
        var ring = Block(e, place.Transform, "Marker Ring", at + new Vector3(0f, 0.03f, 0f), new Vector3(2.4f, 0.03f, 2.4f), red, mesh: Mesh.Cylinder, collider: false);
        ring.GetComponent<MeshRenderer>()!.Material = new Material(red, red * 0.6f);
        ring.GetComponent<MeshRenderer>()!.CastShadows = false;
        // A smaller disc lying 1 cm above the red one. It covers the red one's middle, and only a
        // rim 0.25 m wide remains to be seen as the ring.
        Block(e, place.Transform, "Marker Inner", at + new Vector3(0f, 0.04f, 0f), new Vector3(1.9f, 0.03f, 1.9f), new Color(0.2f, 0.18f, 0.16f), mesh: Mesh.Cylinder, collider: false)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        Block(e, place.Transform, "Marker Post", at + new Vector3(1.3f, 0.8f, 0f), new Vector3(0.1f, 0.8f, 0.1f), new Color(0.95f, 0.95f, 0.9f), mesh: Mesh.Cylinder, collider: false);
        // Starts at the post, which stands at 1.3: centred at 1.55 and 0.45 wide, it spans 1.325
        // to 1.775.
        var flag = Block(e, place.Transform, "Marker Flag", at + new Vector3(1.55f, 1.45f, 0f), new Vector3(0.45f, 0.3f, 0.02f), red, collider: false);
        flag.GetComponent<MeshRenderer>()!.Material = new Material(red, red * 0.5f);
        return place;
    }

    /// <summary>
    /// A wall of blocks in a running bond. Every block is a kinematic body until its charge goes off; then the
    /// mission controller lets them go and the blast throws them.
    /// </summary>
    public static SceneObject BuildTargetWall(GameEngine e, Transform parent, TargetWall w, int index)
    {
        // The blocks are placed in this object's local space, so position and yaw are set once
        // here and nothing below needs Rotate.
        var wall = e.CreateObject("Wall " + index, w.Position, parent);
        wall.Transform.Rotation = MathUtil.Euler(0f, w.Yaw, 0f);
        // The height is rounded to whole rows, while the width is kept exactly. A wall asked to be
        // 2.5 m high gets 4 rows and stands 2.4 m.
        var rows = Math.Max(1, (int)MathF.Round(w.Height / BrickSize.Y));
        var cols = Math.Max(1, (int)MathF.Round(w.Width / BrickSize.X));
        // The block length gives way so that whole columns fill the width: 4.4 m makes 4 columns
        // of 1.1 m each.
        var len = w.Width / cols;
        for (var row = 0; row < rows; row++)
        {
            // Offset rows start and end with a half block, so the wall's ends are straight and leave no holes.
            var shift = row % 2 == 0 ? 0f : -len / 2f;
            var count = row % 2 == 0 ? cols : cols + 1;
            for (var c = 0; c < count; c++)
            {
                // Clipping to the wall's extent is what makes the half blocks. In a 4 m wall, row
                // 1 starts at -0.5, so its first block runs from 0 to 0.5 and its fifth from 3.5
                // to 4.
                var x0 = Math.Max(0f, shift + c * len);
                var x1 = Math.Min(w.Width, shift + (c + 1) * len);
                var blockLen = x1 - x0;
                var x = -w.Width / 2f + (x0 + x1) / 2f;
                var brick = e.CreateObject("Block " + row + "." + c, wall.Transform);
                brick.Transform.LocalPosition = new Vector3(x, (row + 0.5f) * BrickSize.Y, 0f);
                // Slightly smaller than its slot, so neighbours do not touch: the joints show, and
                // the colliders are not pressed together when the blocks are released.
                var size = new Vector3(blockLen - 0.02f, BrickSize.Y - 0.01f, BrickSize.Z);
                brick.Transform.LocalScale = size;
                var r = brick.AddComponent<MeshRenderer>();
                // Five shades from 0.88 to 1.08, chosen by row and column. The pattern breaks up
                // the surface yet is the same on every build.
                var shade = 0.88f + ((row * 7 + c * 3) % 5) * 0.05f;
                // Brickwork lightened towards the wall's colour, so a charge's wall reads as masonry that can fall.
                r.Mesh = Surfaces.Box(size, SurfaceTextures.RepeatMetres(Surface.Brick));
                r.Material = Surfaces.Material(Surface.Brick, Color.Lerp(w.Color, Color.White, 0.45f) * shade, 0.04f);
                brick.AddComponent<BoxCollider>().Size = Vector3.One;
                SurfaceMark.Put(brick, Surface.Brick);
                var body = brick.AddComponent<RigidBody>();
                // Mass follows length: a full block weighs 6 and a half block 3, whatever the
                // column width came out as.
                body.Mass = 6f * blockLen / len;
                body.IsKinematic = true;
            }
        }
        return wall;
    }

    private static void BuildHostage(GameEngine e, Transform parent, Vector3 at, int n, Vector3 face)
    {
        var o = e.CreateObject("Hostage " + n, at, parent);
        var toward = face - at;
        // Atan2 gives the yaw that points +Z at the target; the added 180 is there because the
        // model's front is -Z. Closer than 10 cm there is no usable direction, so the number
        // spreads the headings instead: 0, 70, 140 and so on.
        var yaw = toward.LengthSquared() > 0.01f ? MathF.Atan2(toward.X, toward.Z) * 180f / MathF.PI + 180f : n * 70f;
        o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        // Kneeling, hands tied behind, blindfolded, in their own clothes; every other one in office wear.
        BuildCivilian(e, o, n % 2 == 0 ? "Hostage" : "Hostage Office");
    }

    /// <summary>An unarmed civilian kneeling under <paramref name="o"/>, breathing and turning its head now and then.</summary>
    internal static SoldierMotion BuildCivilian(GameEngine e, SceneObject o, string model)
    {
        // The body hangs under o, while the animator and the motion sit on o itself. The order
        // matters: the animator is bound to the body before the motion receives both, and the pose
        // is set once the motion is bound.
        var body = ModelBuilder.Build(e, Breachline.Kits.Models.KitModels.Library, model, o.Transform, SoldierBody.BodyOptions);
        var animator = o.AddComponent<SkeletonAnimator>();
        animator.Bind(body);
        var motion = o.AddComponent<SoldierMotion>();
        motion.Bind(null, animator, body, null);
        motion.Pose = Breachline.Kits.Models.KitModels.SoldierClips.Get("kneel");
        return motion;
    }

    private static void Part(GameEngine e, Transform parent, string name, Vector3 local, Vector3 size, Color c, Mesh mesh)
    {
        var p = e.CreateObject(name, parent);
        p.Transform.LocalPosition = local;
        p.Transform.LocalScale = size;
        var r = p.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(c);
    }

    /// <summary>
    /// Size is a flat extent: X is the width, and its Y is the depth along world Z. The zone has no
    /// yaw and always lies square to the axes.
    /// </summary>
    private static SceneObject BuildRescueZone(GameEngine e, Transform parent, RescueZoneRecord z)
    {
        var o = e.CreateObject("RescueZone", z.Position, parent);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(z.Size.X, 3f, z.Size.Y);
        box.Center = new Vector3(0f, 1.5f, 0f);
        box.IsTrigger = true;
        o.AddComponent<RescueZone>();
        var green = new Color(0.2f, 0.85f, 0.3f);
        for (var i = 0; i < 4; i++)
        {
            // Parity picks the X side and the index's half the Z side, so the four flares mark
            // exactly the corners of the trigger box.
            var x = (i % 2 == 0 ? -0.5f : 0.5f) * z.Size.X;
            var zz = (i < 2 ? -0.5f : 0.5f) * z.Size.Y;
            var flare = Block(e, o.Transform, "Flare " + i, z.Position + new Vector3(x, 0.25f, zz), new Vector3(0.14f, 0.25f, 0.14f), green, mesh: Mesh.Cylinder, collider: false);
            flare.GetComponent<MeshRenderer>()!.Material = new Material(green, green);
        }
        var light = e.CreateObject("Zone Light", z.Position + new Vector3(0f, 2.5f, 0f), o.Transform).AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = green;
        light.Range = 9f;
        light.CastShadows = false;
        return o;
    }
}
