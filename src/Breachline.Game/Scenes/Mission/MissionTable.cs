/*
 * Turns the JSON mission table into immutable looks and missions, and refuses a table that breaks
 * a rule by throwing one MissionTableException that says where. A request for a content folder
 * goes through In, which keeps one table per folder path in a shared dictionary and calls Load on
 * the first request. Load reads the text and finds the difficulty tiers, then Parse walks the
 * document: looks first, because ReadMission checks a mission's look name against them.
 * ReadMission reads a record field by field and then compares the fields with one another. The
 * nested Reader does the typed reads and range checks, and words the failures with the file, the
 * record and the field.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Breachline.Engine;
using Breachline.Game.Mission;
using Breachline.Kits;
using Breachline.Kits.Art;
using Breachline.Kits.Models;

namespace Breachline.Game.Scenes.Mission;

/// <summary>A point on the ground (or above it) with a heading in degrees.</summary>
public readonly record struct Placement(Vector3 Position, float Yaw);

/// <summary>
/// The look of a mission: sun, sky, fog and ground colours, the ground's relief and surface, and the ambient sound bed.
/// Several missions can share one.
/// </summary>
public sealed record MissionLook(
    string Name,
    float SunPitch, float SunYaw, Color SunColor, float SunIntensity,
    Color Ambient, Color SkyTop, Color SkyHorizon, Color SkyBottom,
    Color Fog, float FogStart, float FogEnd, Color Ground,
    string Relief = "hills", Surface Surface = Surface.Grass, string Ambience = "wind", bool Lamps = false);

/// <summary>One piece of scenery: a building, a wall, crates, sandbags, low cover, a watchtower, a tent or a rock.</summary>
public sealed record LayoutItem(string Kind, Vector3 Position, float Yaw, Vector3 Size, Color? Color, string? Model = null);

/// <summary>A wall that a charge brings down: a stack of blocks.</summary>
public sealed record TargetWall(Vector3 Position, float Yaw, float Width, float Height, Color Color);

/// <summary>The zone the hostages wait in; reaching it rescues them.</summary>
public sealed record RescueZoneRecord(Vector3 Position, Vector2 Size);

/// <summary>
/// One mission of the table: every field of the level record, plus what its object group holds (look, layout,
/// hostages and rescue zone). Charge point i brings down destructive object i.
/// </summary>
public sealed record MissionRecord(
    string levelName,
    Placement playerPosition,
    int tagetkill,
    int Numc4explosion,
    int numOfDiffuse,
    LevelType levelType,
    float levelTime,
    string Objective,
    IReadOnlyList<Placement> enemiesSpwanPoint,
    IReadOnlyList<Vector3> c4PointList,
    IReadOnlyList<Vector3> bombDiffuseList,
    IReadOnlyList<TargetWall> destructiveObject,
    string Look,
    IReadOnlyList<LayoutItem> Layout,
    IReadOnlyList<Vector3> Hostages,
    RescueZoneRecord? RescueZone,
    SetPieceRecord? SetPieces = null,
    string Difficulty = MissionTable.DefaultDifficulty,
    string Operation = "");

/// <summary>A mission table that cannot be used: the message names the file, the record and the field.</summary>
public sealed class MissionTableException(string message) : Exception(message);

/// <summary>
/// The mission table of the mission scene (Content/missions.json): the looks and the missions, checked in full when
/// loaded so that a bad table stops with one message saying where, instead of a mission that cannot be won.
/// </summary>
public sealed partial class MissionTable
{
    public const string FileName = "missions.json";

    /// <summary>The difficulty tier of a mission that names none.</summary>
    public const string DefaultDifficulty = "regular";

    /// <summary>The kinds of scenery the scene builder knows.</summary>
    public static readonly IReadOnlyList<string> LayoutKinds = ["building", "wall", "crate", "sandbags", "cover", "tower", "tent", "rock", "prop"];

    /// <summary>
    /// Holds at least one look with unique names, since Parse rejects an empty list or a repeated
    /// name before it builds the table.
    /// </summary>
    public IReadOnlyList<MissionLook> Looks { get; }
    public IReadOnlyList<MissionRecord> Missions { get; }

    /// <summary>
    /// Private, so a table is made by Parse after its checks have passed. The lists are kept as
    /// given, not copied.
    /// </summary>
    private MissionTable(IReadOnlyList<MissionLook> looks, IReadOnlyList<MissionRecord> missions)
    {
        Looks = looks;
        Missions = missions;
    }

    /// <summary>
    /// Finds the look by exact, case-sensitive name. ReadMission has already matched the look name
    /// of a mission from this table, so the search succeeds for those.
    /// </summary>
    public MissionLook LookOf(MissionRecord mission)
    {
        for (var i = 0; i < Looks.Count; i++)
            if (Looks[i].Name == mission.Look) return Looks[i];
        // Reached when the record does not belong to this table, or was copied with another look
        // name.
        throw new InvalidOperationException("no look named " + mission.Look);
    }

    /// <summary>Where the shipped table lives: Content/missions.json beside the program.</summary>
    public static string ShippedPath => Path.Combine(AppPaths.ShippedContentPath, FileName);

    /// <summary>
    /// Tables already loaded, keyed by the folder path as written: two spellings of one folder
    /// count as two entries. Access it under the lock taken in In.
    /// </summary>
    private static readonly Dictionary<string, MissionTable> ByFolder = new(StringComparer.Ordinal);

    /// <summary>The table beside the program, read once per process.</summary>
    public static MissionTable Shipped => In(AppPaths.ShippedContentPath);

    /// <summary>The table of the engine's content folder, read once per process.</summary>
    public static MissionTable For(GameEngine engine) => In(engine.App.ContentPath);

    /// <summary>The table of a content folder, read once per process.</summary>
    public static MissionTable In(string contentPath)
    {
        // The lock is held during the load too, so two threads asking for the same folder at once
        // read the file a single time, and the second gets the first one's table.
        lock (ByFolder)
        {
            // Load runs before the entry is stored. If it throws, nothing is cached and the next
            // call reads the file again.
            if (!ByFolder.TryGetValue(contentPath, out var t)) ByFolder[contentPath] = t = Load(Path.Combine(contentPath, FileName));
            return t;
        }
    }

    /// <summary>
    /// Reads the file afresh on every call and does not touch the cache; In is the cached way in.
    /// Both an unreadable file and a bad table end in a MissionTableException.
    /// </summary>
    public static MissionTable Load(string path)
    {
        var read = DataFileReader.ReadText(path, DataFileKind.ContentTable);
        // A failed read with no problem text is reported as a missing file.
        if (!read.Ok) throw new MissionTableException(Path.GetFileName(path) + ": " + (read.Problem ?? "is missing"));
        // The tiers a mission may name are those of the enemy table beside it.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // With no enemy table in the folder the tiers stay null, and Parse falls back to those of
        // the shipped enemy table. A folder that has its own enemy table is therefore checked
        // against its own tiers.
        var tiers = DataFileReader.Exists(Path.Combine(folder, Game.Mission.EnemyTable.FileName))
            ? Game.Mission.EnemyTable.In(folder).Tiers.Select(t => t.Name).ToArray()
            : null;
        return Parse(read.Text!, Path.GetFileName(path), tiers);
    }

    /// <summary>Reads and checks a table; <paramref name="file"/> names it in messages.</summary>
    public static MissionTable Parse(string json, string file = FileName, IReadOnlyList<string>? tiers = null)
    {
        tiers ??= Game.Mission.EnemyTable.Shipped.Tiers.Select(t => t.Name).ToArray();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new MissionTableException(file + ": not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + e.Message);
        }
        // JsonElement values are views into the document and stop working once it is disposed, so
        // the reading has to finish inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // Used for failures that belong to the table as a whole rather than to one look or
            // mission.
            var top = new Reader(file, "the table");
            if (root.ValueKind != JsonValueKind.Object) throw top.Fail("", "must be an object with \"looks\" and \"missions\"");

            var looks = new List<MissionLook>();
            var looksEl = top.Array(root, "looks");
            for (var i = 0; i < looksEl.GetArrayLength(); i++)
            {
                var el = looksEl[i];
                // Until the name is known, failures can give just the index, as in "look 3". The
                // reader is replaced below once the name has been read, so later messages carry
                // both.
                var r = new Reader(file, "look " + i);
                var name = r.String(el, "name");
                r = new Reader(file, "look " + i + " (\"" + name + "\")");
                // LookOf returns the first match, so a second look of the same name could never be
                // reached. Names that differ in case count as different.
                for (var k = 0; k < looks.Count; k++)
                    if (looks[k].Name == name) throw r.Fail("name", "is used by look " + k + " already");
                // Two numbers in the order pitch, yaw.
                var sun = r.Numbers(el, "sun", 2, 2);
                looks.Add(new MissionLook(name, sun[0], sun[1], r.Colour(el, "sunColor"), r.Number(el, "sunIntensity", 0f, 4f),
                    r.Colour(el, "ambient"), r.Colour(el, "skyTop"), r.Colour(el, "skyHorizon"), r.Colour(el, "skyBottom"),
                    r.Colour(el, "fog"), r.Number(el, "fogStart", 0f, 2000f), r.Number(el, "fogEnd", 1f, 5000f), r.Colour(el, "ground")));
                // The two ranges overlap, so each value can pass alone and the pair still be
                // wrong: fogStart 300 with fogEnd 200 is refused here, and so are equal values.
                if (looks[^1].FogEnd <= looks[^1].FogStart) throw r.Fail("fogEnd", "must be beyond fogStart");
                // These four fields may be left out and then take the defaults given here. Lamps
                // are on for the JSON value true alone; a text "true" or the number 1 leaves them
                // off without an error.
                looks[^1] = looks[^1] with
                {
                    Relief = OneOf(r, el, "relief", MissionTerrain.Reliefs, "hills"),
                    Surface = Enum.Parse<Surface>(OneOf(r, el, "surface", SurfaceNames, "Grass"), ignoreCase: true),
                    Ambience = OneOf(r, el, "ambience", Ambiences, "wind"),
                    Lamps = el.TryGetProperty("lamps", out var lamps) && lamps.ValueKind == JsonValueKind.True,
                };
            }
            if (looks.Count == 0) throw top.Fail("looks", "needs at least one look");

            var missions = new List<MissionRecord>();
            var missionsEl = top.Array(root, "missions");
            // The looks list is complete by now, which ReadMission needs to check the look each
            // mission names.
            for (var i = 0; i < missionsEl.GetArrayLength(); i++) missions.Add(ReadMission(missionsEl[i], file, i, looks, tiers));
            if (missions.Count == 0) throw top.Fail("missions", "needs at least one mission");
            return new MissionTable(looks, missions);
        }
    }

    /// <summary>
    /// Each entry must match a member of Surface apart from case. Enum.Parse would otherwise throw
    /// its own exception, with no file or record in the message.
    /// </summary>
    private static readonly string[] SurfaceNames = ["sand", "grass", "snow", "dirt", "concrete", "rock"];

    /// <summary>The ambient sound beds a look can name.</summary>
    public static IReadOnlyList<string> Ambiences => Kits.Sound.WorldSounds.Ambiences;

    /// <summary>
    /// Reads an optional text that must be one of a fixed list. The comparison ignores case but the
    /// list's own spelling is returned, so later code can compare exactly: "Wind" in the file
    /// becomes "wind" if the list has it so. The fallback is returned without being checked against
    /// the list.
    /// </summary>
    private static string OneOf(Reader r, JsonElement el, string name, IReadOnlyList<string> allowed, string fallback)
    {
        if (!el.TryGetProperty(name, out _)) return fallback;
        var v = r.String(el, name);
        for (var i = 0; i < allowed.Count; i++)
            if (string.Equals(allowed[i], v, StringComparison.OrdinalIgnoreCase)) return allowed[i];
        throw r.Fail(name, "is \"" + v + "\"; expected one of " + string.Join(", ", allowed));
    }

    /// <summary>
    /// Reads one mission and stops at the first problem. Single fields are checked as they are
    /// read; the rules that compare fields come last, because they need the counts of spawns,
    /// walls, charge points and set pieces.
    /// </summary>
    private static MissionRecord ReadMission(JsonElement el, string file, int index, List<MissionLook> looks, IReadOnlyList<string> tiers)
    {
        var r = new Reader(file, "mission " + index);
        if (el.ValueKind != JsonValueKind.Object) throw r.Fail("", "must be an object");
        var name = r.String(el, "levelName");
        r = new Reader(file, "mission " + index + " (\"" + name + "\")");

        var kindText = r.String(el, "levelType");
        // Enum.TryParse also accepts numbers and comma-separated names. IsDefined refuses results
        // that match no member, and the digit test refuses a text like "1" that does. Indexing [0]
        // cannot fail, as String rejects empty texts.
        if (!Enum.TryParse<LevelType>(kindText, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
            throw r.Fail("levelType", "is \"" + kindText + "\"; expected one of " + string.Join(", ", Enum.GetNames<LevelType>()));

        var player = r.Place(el, "playerPosition");
        var kills = r.Int(el, "tagetkill", 0, 1000);
        var charges = r.Int(el, "Numc4explosion", 0, 100);
        var diffuse = r.Int(el, "numOfDiffuse", 0, 100);
        // Zero is accepted at this point because a KillBase mission may have it; the timed kinds
        // ask for more than 0 further down.
        var time = r.Number(el, "levelTime", 0f, 3600f);
        var objective = r.String(el, "Objective");
        var difficulty = el.TryGetProperty("difficulty", out _) ? r.String(el, "difficulty") : DefaultDifficulty;
        // The operation groups the mission with its neighbours on the selection screen.
        var operation = el.TryGetProperty("operation", out _) ? r.String(el, "operation") : "";
        // The default goes through this check too, so a mission that names no difficulty fails if
        // the tiers lack it. The match is case-sensitive.
        if (!tiers.Contains(difficulty)) throw r.Fail("difficulty", "names \"" + difficulty + "\", which is not a tier of enemies.json (" + string.Join(", ", tiers) + ")");

        var spawns = new List<Placement>();
        // The array must be present but may be empty, for instance when the enemies come from set
        // pieces.
        var spawnsEl = r.Array(el, "enemiesSpwanPoint");
        for (var i = 0; i < spawnsEl.GetArrayLength(); i++) spawns.Add(r.PlaceOf(spawnsEl[i], "enemiesSpwanPoint[" + i + "]"));

        var points = new List<Vector3>();
        var pointsEl = r.Array(el, "c4PointList");
        for (var i = 0; i < pointsEl.GetArrayLength(); i++) points.Add(r.Point(pointsEl[i], "c4PointList[" + i + "]"));

        var bombs = new List<Vector3>();
        // Unlike the spawn and charge point lists, this one may be left out, which gives an empty
        // list.
        if (el.TryGetProperty("bombDiffuseList", out _))
        {
            var bombsEl = r.Array(el, "bombDiffuseList");
            for (var i = 0; i < bombsEl.GetArrayLength(); i++) bombs.Add(r.Point(bombsEl[i], "bombDiffuseList[" + i + "]"));
        }

        var walls = new List<TargetWall>();
        var wallsEl = r.Array(el, "destructiveObject");
        for (var i = 0; i < wallsEl.GetArrayLength(); i++)
        {
            var w = wallsEl[i];
            var f = "destructiveObject[" + i + "]";
            if (w.ValueKind != JsonValueKind.Object) throw r.Fail(f, "must be an object");
            // Position, width and height are required. Yaw falls back to 0 and the colour to a
            // sandy grey, but a value that is present and malformed is an error, not a reason to
            // fall back.
            walls.Add(new TargetWall(r.Point(r.Property(w, "at", f + ".at"), f + ".at"), r.OptionalNumber(w, "yaw", f + ".yaw", 0f, -360f, 360f),
                r.NumberAt(w, "width", f + ".width", 1f, 12f), r.NumberAt(w, "height", f + ".height", 1f, 6f),
                r.OptionalColour(w, "color", f + ".color") ?? new Color(0.62f, 0.58f, 0.52f)));
        }

        var objects = r.Property(el, "levelObjectList", "levelObjectList");
        if (objects.ValueKind != JsonValueKind.Object) throw r.Fail("levelObjectList", "must be an object");
        var look = r.StringAt(objects, "look", "levelObjectList.look");
        var known = false;
        // Compares names exactly, as LookOf does, so a name accepted here is one LookOf can find.
        for (var i = 0; i < looks.Count; i++) known |= looks[i].Name == look;
        if (!known) throw r.Fail("levelObjectList.look", "names \"" + look + "\", which is not in \"looks\"");

        var layout = new List<LayoutItem>();
        var layoutEl = r.Property(objects, "layout", "levelObjectList.layout");
        if (layoutEl.ValueKind != JsonValueKind.Array) throw r.Fail("levelObjectList.layout", "must be an array");
        for (var i = 0; i < layoutEl.GetArrayLength(); i++)
        {
            var item = layoutEl[i];
            var f = "levelObjectList.layout[" + i + "]";
            if (item.ValueKind != JsonValueKind.Object) throw r.Fail(f, "must be an object");
            var kindName = r.StringAt(item, "kind", f + ".kind");
            if (!LayoutKinds.Contains(kindName)) throw r.Fail(f + ".kind", "is \"" + kindName + "\"; expected one of " + string.Join(", ", LayoutKinds));
            string? model = null;
            // For a prop this value is a placeholder, replaced below by the model's own size,
            // though a "size" written on it must still be valid.
            var size = item.TryGetProperty("size", out _) ? r.Size(r.Property(item, "size", f + ".size"), f + ".size") : DefaultSize(kindName);
            if (kindName == "prop")
            {
                // A prop is a model of Content/Models; its footprint (for the ground under it) comes from its parts.
                model = r.StringAt(item, "model", f + ".model");
                // Looking the model up while parsing makes a misspelt name fail with its layout
                // index instead of when the scene is built.
                if (!KitModels.Library.TryGet(model, out var definition))
                    throw r.Fail(f + ".model", "names \"" + model + "\", which is not a model of Content/Models");
                size = PropSize(definition);
            }
            layout.Add(new LayoutItem(kindName, r.Point(r.Property(item, "at", f + ".at"), f + ".at"), r.OptionalNumber(item, "yaw", f + ".yaw", 0f, -360f, 360f),
                size, r.OptionalColour(item, "color", f + ".color"), model));
        }

        var hostages = new List<Vector3>();
        if (objects.TryGetProperty("hostages", out var hostagesEl))
        {
            if (hostagesEl.ValueKind != JsonValueKind.Array) throw r.Fail("levelObjectList.hostages", "must be an array");
            for (var i = 0; i < hostagesEl.GetArrayLength(); i++) hostages.Add(r.Point(hostagesEl[i], "levelObjectList.hostages[" + i + "]"));
        }
        // Stays null when the mission has no zone. Two rules below depend on that: a route and a
        // TimeBase mission both need one.
        RescueZoneRecord? zone = null;
        if (objects.TryGetProperty("rescueZone", out var zoneEl))
        {
            const string f = "levelObjectList.rescueZone";
            if (zoneEl.ValueKind != JsonValueKind.Object) throw r.Fail(f, "must be an object");
            // With a count of 2, Size puts the two numbers in X and Y and leaves Z at 0; they are
            // the zone's two ground dimensions.
            var zs = r.Size(r.Property(zoneEl, "size", f + ".size"), f + ".size", 2);
            zone = new RescueZoneRecord(r.Point(r.Property(zoneEl, "at", f + ".at"), f + ".at"), new Vector2(zs.X, zs.Y));
        }

        // Must come before the count of killable enemies, which adds up what the set pieces bring.
        // It shares the mission's reader, so its failures name the same record.
        var setPieces = ReadSetPieces(r, objects);
        // Everyone who can be killed: the spawn points, the squads, the parachutists and the drops; waves never run out.
        var killable = spawns.Count;
        // Worked example: 6 spawn points, a squad with 3 followers, 2 parachutists and a soldier
        // drop with a limit of 4 give 6 + (1 + 3) + 2 + 4 = 16, so a KillBase mission may ask for
        // up to 16 kills. Drops of another kind add nothing.
        if (setPieces != null)
        {
            for (var i = 0; i < setPieces.Squads.Count; i++) killable += 1 + setPieces.Squads[i].Followers;
            killable += setPieces.Parachutists.Count;
            if (setPieces.Helicopter != null)
                for (var i = 0; i < setPieces.Helicopter.Drops.Count; i++)
                    if (setPieces.Helicopter.Drops[i].Kind == "soldier") killable += setPieces.Helicopter.Drops[i].Limit;
            // Set after the additions, since adding to int.MaxValue would overflow to a negative
            // number. Waves whose two counts are both 0 bring nobody and leave the sum as it is.
            if (setPieces.Waves is { } w && w.CountA + w.CountB > 0) killable = int.MaxValue;
            if (setPieces.Route.Count > 0 && zone == null) throw r.Fail("levelObjectList.setPieces.route", "needs a rescue zone: the last checkpoint opens it");
        }

        // The rules that keep a mission winnable.
        if (objective.Trim().Length == 0) throw r.Fail("Objective", "must not be empty");
        // Charge point i belongs to wall i, so the lists must be equally long. Two empty lists
        // pass.
        if (walls.Count != points.Count)
            throw r.Fail("destructiveObject", "has " + walls.Count + " walls for " + points.Count + " charge points; each charge point brings down the wall at its index");
        // The goals differ by kind, so a field that matters for one may be ignored for another:
        // KillBase does not look at the time, and TimeBase and BombDiffuse do not look at the
        // kills.
        switch (kind)
        {
            case LevelType.KillBase:
                if (kills > killable) throw r.Fail("tagetkill", "asks for " + kills + " kills but only " + killable + " enemies spawn");
                if (charges > points.Count) throw r.Fail("Numc4explosion", "asks for " + charges + " charges but there are " + points.Count + " charge points");
                // One of the two goals may be 0, but not both.
                if (kills == 0 && charges == 0) throw r.Fail("tagetkill", "and Numc4explosion are both 0: the mission would be won at once");
                break;
            case LevelType.TimeBase:
            case LevelType.Both:
            case LevelType.BombDiffuse:
                // Shared by the three timed kinds; the narrower tests below pick out the kind they
                // apply to.
                if (!(time > 0f)) throw r.Fail("levelTime", "must be above 0 for a " + kind + " mission");
                if (kind == LevelType.Both && kills > killable) throw r.Fail("tagetkill", "asks for " + kills + " kills but only " + killable + " enemies spawn");
                if (kind == LevelType.Both && kills == 0) throw r.Fail("tagetkill", "must be above 0 for a Both mission");
                if (kind == LevelType.TimeBase && zone == null) throw r.Fail("levelObjectList.rescueZone", "is needed: a TimeBase mission is won by reaching it");
                // A charge count here would be a goal that is not tracked. Charge points and their
                // walls may still be present.
                if (charges > 0) throw r.Fail("Numc4explosion", "must be 0: a " + kind + " mission does not count charges");
                break;
        }

        return new MissionRecord(name, player, kills, charges, diffuse, kind, time, objective, spawns, points, bombs, walls, look, layout, hostages, zone,
            setPieces, difficulty, operation);
    }

    /// <summary>The box round a model's parts at their rest pose, centred on its root (rotations and joints left out).</summary>
    private static Vector3 PropSize(ModelDefinition model)
    {
        // Starting at 0.3 gives even a tiny or empty model a box of at least 0.6 by 0.3 by 0.6.
        var half = new Vector3(0.3f);
        foreach (var p in model.Parts)
        {
            // A jointed part's offset is measured from its joint, so the joint's position is added
            // first; a part without a joint is measured from the root.
            var at = p.Joint != null ? model.JointPosition(p.Joint) + p.Offset : p.Offset;
            half = Vector3.Max(half, Vector3.Abs(at) + p.Size * 0.5f);
        }
        // X and Z are doubled because the box reaches equally far to both sides of the root. Y is
        // not, as it is the height from the root up. A single part at (0.5, 1, 0) sized (1, 2,
        // 0.4) gives half (1, 2, 0.3), so the result is (2, 2, 0.6).
        return new Vector3(half.X * 2f, half.Y, half.Z * 2f);
    }

    /// <summary>
    /// Sizes as width, height and depth for items that give none. The last arm serves "rock" and,
    /// until its real size is worked out, "prop"; a kind added to LayoutKinds without an arm here
    /// would get the rock's size.
    /// </summary>
    private static Vector3 DefaultSize(string kind) => kind switch
    {
        "building" => new Vector3(8f, 4f, 6f),
        "wall" => new Vector3(10f, 3f, 0.5f),
        "crate" => new Vector3(1.2f, 1.2f, 1.2f),
        "sandbags" => new Vector3(4f, 0.9f, 0.8f),
        "cover" => new Vector3(2.4f, 1.1f, 0.6f),
        "tower" => new Vector3(3f, 6f, 3f),
        "tent" => new Vector3(4f, 2.4f, 5f),
        _ => new Vector3(1.6f, 1.1f, 1.4f),
    };

    /// <summary>Reads fields of one record and words failures with the file, the record and the field.</summary>
    private readonly struct Reader(string file, string record)
    {
        /// <summary>
        /// Builds the exception and leaves the throw to the caller, so the compiler sees that the
        /// path ends there. A width of 14 gives: missions.json: mission 2 ("Dawn"): field
        /// "destructiveObject[1].width" is 14; expected 1 to 12. An empty field drops the field
        /// part.
        /// </summary>
        public MissionTableException Fail(string field, string problem) =>
            new(file + ": " + record + (field.Length > 0 ? ": field \"" + field + "\" " : ": ") + problem);

        /// <summary>
        /// The name is the key looked up in the element, while the field is the full path shown in
        /// messages. A property holding JSON null counts as present and is left for the caller's
        /// type check to refuse.
        /// </summary>
        public JsonElement Property(JsonElement el, string name, string field)
        {
            if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty(name, out var v)) throw Fail(field, "is missing");
            return v;
        }

        public JsonElement Array(JsonElement el, string name)
        {
            var v = Property(el, name, name);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(name, "must be an array");
            return v;
        }

        public string String(JsonElement el, string name) => StringAt(el, name, name);

        public string StringAt(JsonElement el, string name, string field)
        {
            var v = Property(el, name, field);
            if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s) throw Fail(field, "must be a non-empty text");
            return s;
        }

        public int Int(JsonElement el, string name, int min, int max)
        {
            var v = Property(el, name, name);
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // For a number such as 2.5, or one too large for an int, it returns false, which ends
            // in the same message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Fail(name, "must be a whole number");
            if (n < min || n > max) throw Fail(name, "is " + n + "; expected " + min + " to " + max);
            return n;
        }

        public float Number(JsonElement el, string name, float min, float max) => NumberAt(el, name, name, min, max);

        public float NumberAt(JsonElement el, string name, string field, float min, float max) => Checked(Property(el, name, field), field, min, max);

        /// <summary>
        /// The element must already be known to be an object, since TryGetProperty throws on other
        /// kinds. The fallback is returned without a range check.
        /// </summary>
        public float OptionalNumber(JsonElement el, string name, string field, float fallback, float min, float max) =>
            el.TryGetProperty(name, out var v) ? Checked(v, field, min, max) : fallback;

        private float Checked(JsonElement v, string field, float min, float max)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Fail(field, "must be a number");
            // The range is tested after the conversion to float, so a number too big for a float,
            // such as 1e300, becomes infinity and is refused.
            var f = (float)v.GetDouble();
            if (!float.IsFinite(f) || f < min || f > max)
                throw Fail(field, "is " + f.ToString(CultureInfo.InvariantCulture) + "; expected " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
            return f;
        }

        public float[] Numbers(JsonElement el, string name, int minCount, int maxCount) => NumbersOf(Property(el, name, name), name, minCount, maxCount);

        private float[] NumbersOf(JsonElement v, string field, int minCount, int maxCount)
        {
            // The order matters: GetArrayLength throws on anything but an array, so the kind is
            // tested first.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < minCount || v.GetArrayLength() > maxCount)
                throw Fail(field, minCount == maxCount ? "must be a list of " + minCount + " numbers" : "must be a list of " + minCount + " to " + maxCount + " numbers");
            var result = new float[v.GetArrayLength()];
            for (var i = 0; i < result.Length; i++)
            {
                if (v[i].ValueKind != JsonValueKind.Number) throw Fail(field, "must hold numbers only");
                result[i] = (float)v[i].GetDouble();
                // A broad limit for lists, which have no range of their own: each number must lie
                // between -10000 and 10000.
                if (!float.IsFinite(result[i]) || MathF.Abs(result[i]) > 10000f) throw Fail(field, "holds a number out of range");
            }
            return result;
        }

        /// <summary>[x, z] on the ground or [x, y, z].</summary>
        public Vector3 Point(JsonElement v, string field)
        {
            var n = NumbersOf(v, field, 2, 3);
            // A pair is x and z, with the height set to 0: [12, -5] becomes (12, 0, -5), while
            // [12, 3, -5] keeps 3 as its height.
            return n.Length == 2 ? new Vector3(n[0], 0f, n[1]) : new Vector3(n[0], n[1], n[2]);
        }

        /// <summary>
        /// Takes exactly the given number of values, 3 for a box or 2 for a flat area.
        /// </summary>
        public Vector3 Size(JsonElement v, string field, int count = 3)
        {
            var n = NumbersOf(v, field, count, count);
            for (var i = 0; i < n.Length; i++)
                if (!(n[i] > 0f) || n[i] > 500f) throw Fail(field, "must hold sizes above 0 (at most 500)");
            return count == 2 ? new Vector3(n[0], n[1], 0f) : new Vector3(n[0], n[1], n[2]);
        }

        /// <summary>{"at": [x, z], "yaw": degrees} (yaw optional).</summary>
        public Placement PlaceOf(JsonElement el, string field)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(field, "must be an object with \"at\" and \"yaw\"");
            var at = Point(Property(el, "at", field + ".at"), field + ".at");
            return new Placement(at, OptionalNumber(el, "yaw", field + ".yaw", 0f, -360f, 360f));
        }

        public Placement Place(JsonElement root, string name) => PlaceOf(Property(root, name, name), name);

        /// <summary>
        /// A badly written colour already throws inside OptionalColour, so null here can mean just
        /// that the property is absent.
        /// </summary>
        public Color Colour(JsonElement el, string name) => OptionalColour(el, name, name) ?? throw Fail(name, "is missing");

        /// <summary>"#rrggbb".</summary>
        public Color? OptionalColour(JsonElement el, string name, string field)
        {
            if (!el.TryGetProperty(name, out var v)) return null;
            var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // Seven characters with the leading # leave six digits, and AllowHexSpecifier admits
            // no sign or space among them. The largest value, ffffff, fits an int easily.
            if (s is not { Length: 7 } || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
                throw Fail(field, "must be a colour written #rrggbb");
            // Takes red from the top byte, then green, then blue, and scales 0 to 255 down to 0 to
            // 1: "#804020" gives 128, 64 and 32, or about 0.50, 0.25 and 0.13.
            return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        }
    }
}
