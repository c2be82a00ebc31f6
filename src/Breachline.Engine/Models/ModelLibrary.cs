/*
 * Turns JSON text into a read-only library of materials and finished models in two passes. Every
 * loading method ends in the Parse that takes a list of sources. There ReadFile and ReadModel
 * first check each record's own fields and gather all models as raw records, then Resolve follows
 * base names, applies the changes a model makes to its base and checks every name that points
 * elsewhere. The second pass needs the first to be complete, because a model may name a base or a
 * material from a file read after its own. Every failed check throws a ModelDataException at once,
 * so a library object exists only if all its sources passed.
 */
using System.Numerics;
using System.Text.Json;

namespace Breachline.Engine.Models;

/// <summary>A model file that cannot be used: the message names the file, the record and the field.</summary>
public sealed class ModelDataException(string message) : Exception(message);

/// <summary>
/// Models as data: materials and models (joints and parts) read from JSON files, checked whole when loaded, so a
/// bad file stops with one message naming the file, the record and the field instead of a model with a hole in it.
/// A model may extend another (from any file of the library): it starts from the base's joints and parts, may hide
/// some of the base's parts by name, swap materials, and adds its own. One file looks like
/// <code>
/// { "materials": [ { "name": "gunmetal", "color": [0.14, 0.15, 0.16], "specular": 0.6 } ],
///   "models": [ { "name": "Crate", "parts": [ { "name": "Box", "shape": "box", "size": [1, 1, 1], "material": "wood" } ] } ] }
/// </code>
/// Engine materials are shared per name, so parts of one material draw alike and batch.
/// </summary>
public sealed class ModelLibrary
{
    /// <summary>
    /// Keys compare ordinally, so "Wood" and "wood" are two materials. The same holds for models.
    /// </summary>
    private readonly Dictionary<string, ModelMaterial> _materials;
    private readonly Dictionary<string, ModelDefinition> _models;
    /// <summary>
    /// One engine material per entry of _materials, filled by the constructor and not added to
    /// later; Material hands out these same instances on every call.
    /// </summary>
    private readonly Dictionary<string, Material> _shared = new(StringComparer.Ordinal);

    /// <summary>
    /// Private, so a library can only come from Parse, after each name in both dictionaries has
    /// been checked.
    /// </summary>
    private ModelLibrary(Dictionary<string, ModelMaterial> materials, Dictionary<string, ModelDefinition> models)
    {
        _materials = materials;
        _models = models;
        // Made up front, so the library is only read afterwards (engines on several threads share it).
        foreach (var m in materials.Values) _shared[m.Name] = m.ToMaterial();
    }

    public IReadOnlyCollection<string> ModelNames => _models.Keys;
    public IReadOnlyCollection<string> MaterialNames => _materials.Keys;

    /// <summary>
    /// Lookups here work on resolved models, so a model that extends another is found under its own
    /// name with the base's joints and parts already merged in.
    /// </summary>
    public bool Contains(string model) => _models.ContainsKey(model);

    /// <summary>
    /// When this returns false the out value is null despite its non-nullable type, so callers must
    /// test the result first.
    /// </summary>
    public bool TryGet(string model, out ModelDefinition definition) => _models.TryGetValue(model, out definition!);

    /// <summary>The model by name; a missing one is a content error that names it.</summary>
    public ModelDefinition Get(string model) =>
        _models.TryGetValue(model, out var m) ? m : throw new ModelDataException("model library: no model named \"" + model + "\"");

    /// <summary>
    /// Returns the data record as read from JSON, whereas Material returns the engine object built
    /// from it. An unknown name throws; HasMaterial asks without that risk.
    /// </summary>
    public ModelMaterial GetMaterialData(string name) =>
        _materials.TryGetValue(name, out var m) ? m : throw new ModelDataException("model library: no material named \"" + name + "\"");

    public bool HasMaterial(string name) => _materials.ContainsKey(name);

    /// <summary>The one engine material of that name.</summary>
    public Material Material(string name) =>
        _shared.TryGetValue(name, out var m) ? m : throw new ModelDataException("model library: no material named \"" + name + "\"");

    // ------------------------------------------------------------------ loading

    /// <summary>Every *.json file of <paramref name="folder"/>, in name order, as one library.</summary>
    public static ModelLibrary LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new ModelDataException(folder + ": model folder not found");
        var files = Directory.GetFiles(folder, "*.json");
        // GetFiles promises no order. Sorting makes it the same on each machine which of two
        // clashing files is reported as the first definition, and which of several errors is met
        // first.
        Array.Sort(files, StringComparer.Ordinal);
        return Load(files);
    }

    public static ModelLibrary Load(IEnumerable<string> paths)
    {
        // All files are read before any is parsed, so an unreadable file is reported ahead of a
        // content error in an earlier one. Messages carry only the file name, not its folder.
        var sources = new List<(string Json, string File)>();
        foreach (var path in paths)
        {
            var read = DataFileReader.ReadText(path, DataFileKind.ContentTable);
            if (!read.Ok) throw new ModelDataException(Path.GetFileName(path) + ": " + read.Problem);
            sources.Add((read.Text!, Path.GetFileName(path)));
        }
        return Parse(sources);
    }

    /// <summary>One file's text as a library; <paramref name="file"/> names it in messages.</summary>
    public static ModelLibrary Parse(string json, string file) => Parse([(json, file)]);

    /// <summary>Several files' texts as one library (names are shared across files and must not repeat).</summary>
    public static ModelLibrary Parse(IReadOnlyList<(string Json, string File)> sources)
    {
        // These three dictionaries are shared by all ReadFile calls below, which is how a name
        // repeated in another file is noticed. materialFile remembers where each material came
        // from, only for that message.
        var materials = new Dictionary<string, ModelMaterial>(StringComparer.Ordinal);
        var materialFile = new Dictionary<string, string>(StringComparer.Ordinal);
        var raws = new Dictionary<string, RawModel>(StringComparer.Ordinal);
        foreach (var (json, file) in sources) ReadFile(json, file, materials, materialFile, raws);
        var models = new Dictionary<string, ModelDefinition>(StringComparer.Ordinal);
        // Each model starts with an empty visiting set, while the models dictionary carries over,
        // so a base reached through several models is resolved once and then reused.
        foreach (var raw in raws.Values) Resolve(raw, raws, materials, models, new HashSet<string>(StringComparer.Ordinal));
        return new ModelLibrary(materials, models);
    }

    /// <summary>
    /// A model as written, before its base, materials and joints are looked up. Joints and
    /// JointWheres run in parallel, one place text per joint at the same index, so Resolve can
    /// still name the exact record. FarFrom is null when the field was absent, which lets the
    /// base's distance through.
    /// </summary>
    private sealed record RawModel(
        string Name, string File, string Where, string? Extends, string WhereExtends, Dictionary<string, string> Swaps, List<string> Hide,
        List<ModelJoint> Joints, List<(ModelPart Part, string Where)> Parts, List<string> JointWheres, float? FarFrom);

    /// <summary>
    /// Adds one file's records to the dictionaries passed in. Both arrays are optional, so a file
    /// with neither adds nothing and is accepted.
    /// </summary>
    private static void ReadFile(string json, string file, Dictionary<string, ModelMaterial> materials, Dictionary<string, string> materialFile,
        Dictionary<string, RawModel> raws)
    {
        JsonDocument doc;
        // Comments and trailing commas are allowed, which strict JSON would refuse.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new ModelDataException(file + ": not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + e.Message);
        }
        // The document can be disposed at the end of this block because only strings, numbers and
        // arrays copied out of it are kept. A JsonElement stored in a RawModel would fail when
        // Resolve used it later.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ModelDataException(file + ": must be an object with \"materials\" and/or \"models\" arrays");
            if (root.TryGetProperty("materials", out var mats))
            {
                if (mats.ValueKind != JsonValueKind.Array) throw new ModelDataException(file + ": field \"materials\": must be an array");
                for (var i = 0; i < mats.GetArrayLength(); i++)
                {
                    var el = mats[i];
                    // The place starts with the index, counted from 0, because the name is not
                    // known yet and may be the very field that is wrong. Once read, the name is
                    // appended, giving for example: props.json: material 0 ("wood").
                    var where = file + ": material " + i;
                    if (el.ValueKind != JsonValueKind.Object) throw new ModelDataException(where + ": must be an object");
                    var name = Text(el, "name", where);
                    where += " (\"" + name + "\")";
                    if (materialFile.TryGetValue(name, out var first))
                        throw new ModelDataException(where + ": field \"name\": material \"" + name + "\" is defined already in " + first);
                    // A null fallback makes "color" the one required field besides the name. Left
                    // out, the others give no emission, specular 0.15, lit, no texture, scale 1 by
                    // 1 and cutout 0.
                    var m = new ModelMaterial(name, ColorField(el, "color", where, null),
                        ColorField(el, "emission", where, Color.Black), Number(el, "specular", where, 0.15f, 0f, 1f),
                        Bool(el, "unlit", where, false), OptionalText(el, "texture", where),
                        el.TryGetProperty("textureScale", out _) ? Vec2(el, "textureScale", where) : Vector2.One,
                        Number(el, "cutout", where, 0f, 0f, 1f));
                    materials[name] = m;
                    materialFile[name] = file;
                }
            }
            if (root.TryGetProperty("models", out var models))
            {
                if (models.ValueKind != JsonValueKind.Array) throw new ModelDataException(file + ": field \"models\": must be an array");
                for (var i = 0; i < models.GetArrayLength(); i++) ReadModel(models[i], file, i, raws);
            }
        }
    }

    /// <summary>
    /// Checks only what can be judged from this record alone. Whether the base, hidden parts,
    /// materials, joints and parents exist is left to Resolve, since they may stand in a file not
    /// read yet.
    /// </summary>
    private static void ReadModel(JsonElement el, string file, int index, Dictionary<string, RawModel> raws)
    {
        var where = file + ": model " + index;
        if (el.ValueKind != JsonValueKind.Object) throw new ModelDataException(where + ": must be an object");
        var name = Text(el, "name", where);
        where += " (\"" + name + "\")";
        // raws holds the models of all files read so far, so the clash may be with another file or
        // with an earlier record of this one.
        if (raws.TryGetValue(name, out var clash))
            throw new ModelDataException(where + ": field \"name\": model \"" + name + "\" is defined already in " + clash.File);
        var extends = OptionalText(el, "extends", where);
        // Maps a material name to its replacement. If the object repeats a key, the later entry
        // wins.
        var swaps = new Dictionary<string, string>(StringComparer.Ordinal);
        if (el.TryGetProperty("swap", out var sw))
        {
            if (sw.ValueKind != JsonValueKind.Object) throw new ModelDataException(where + ": field \"swap\": must be an object of material names");
            foreach (var p in sw.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                    throw new ModelDataException(where + ": field \"swap\": \"" + p.Name + "\" must name a material");
                swaps[p.Name] = p.Value.GetString()!;
            }
        }
        var hide = new List<string>();
        if (el.TryGetProperty("hide", out var h))
        {
            if (h.ValueKind != JsonValueKind.Array) throw new ModelDataException(where + ": field \"hide\": must be an array of part names");
            foreach (var x in h.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.String) throw new ModelDataException(where + ": field \"hide\": must be an array of part names");
                hide.Add(x.GetString()!);
            }
        }
        var joints = new List<ModelJoint>();
        var jointWheres = new List<string>();
        if (el.TryGetProperty("joints", out var js))
        {
            if (js.ValueKind != JsonValueKind.Array) throw new ModelDataException(where + ": field \"joints\": must be an array");
            for (var i = 0; i < js.GetArrayLength(); i++)
            {
                var j = js[i];
                var jw = where + ": joint " + i;
                if (j.ValueKind != JsonValueKind.Object) throw new ModelDataException(jw + ": must be an object");
                var jn = Text(j, "name", jw);
                jw += " (\"" + jn + "\")";
                // The parent stays a plain name here; null means the joint has no parent. Offset
                // and rotation are zero when left out.
                joints.Add(new ModelJoint(jn, OptionalText(j, "parent", jw), Vec3(j, "offset", jw, Vector3.Zero), Vec3(j, "rotation", jw, Vector3.Zero)));
                jointWheres.Add(jw);
            }
        }
        var parts = new List<(ModelPart, string)>();
        if (el.TryGetProperty("parts", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Array) throw new ModelDataException(where + ": field \"parts\": must be an array");
            for (var i = 0; i < ps.GetArrayLength(); i++)
            {
                var p = ps[i];
                var pw = where + ": part " + i;
                if (p.ValueKind != JsonValueKind.Object) throw new ModelDataException(pw + ": must be an object");
                var pn = Text(p, "name", pw);
                pw += " (\"" + pn + "\")";
                var shape = Shape(p, pw);
                var size = Vec3(p, "size", pw, null);
                // Zero is refused as well as negative sizes, and "size" has no fallback, so each
                // part must state all three.
                if (!(size.X > 0f) || !(size.Y > 0f) || !(size.Z > 0f))
                    throw new ModelDataException(pw + ": field \"size\": every size must be above 0, got [" + size.X + ", " + size.Y + ", " + size.Z + "]");
                // The cast drops any fraction, so 1.9 gives detail 1, while 2.5 is refused by the
                // range check before the cast. Left out, it is 0.
                var detail = (int)Number(p, "detail", pw, 0f, 0f, 2f);
                parts.Add((new ModelPart(pn, shape, size, Vec3(p, "offset", pw, Vector3.Zero), Vec3(p, "rotation", pw, Vector3.Zero),
                    Text(p, "material", pw), OptionalText(p, "joint", pw), detail, Bool(p, "shadows", pw, true), Bool(p, "solid", pw, false),
                    Lod(p, pw)), pw));
            }
        }
        // Only a model without a base can be judged empty here. One that extends another may add
        // nothing of its own, and is checked after merging in Resolve.
        if (extends == null && parts.Count == 0 && joints.Count == 0) throw new ModelDataException(where + ": has no parts and no joints");
        // Presence is tested first so that "not written" stays null and apart from a number. A
        // written value must be from 1 to 1000, so a model cannot write 0 to cancel its base's
        // distance.
        float? farFrom = el.TryGetProperty("farFrom", out _) ? Number(el, "farFrom", where, 0f, 1f, 1000f) : null;
        raws[name] = new RawModel(name, file, where, extends, where + ": field \"extends\"", swaps, hide, joints, parts, jointWheres, farFrom);
    }

    /// <summary>
    /// Builds the finished model, resolving its base first by calling itself. The order of steps
    /// matters: copy the base, hide, swap, then add the model's own joints and parts. done holds
    /// finished models, and visiting holds the chain now being resolved.
    /// </summary>
    private static ModelDefinition Resolve(RawModel raw, Dictionary<string, RawModel> raws, Dictionary<string, ModelMaterial> materials,
        Dictionary<string, ModelDefinition> done, HashSet<string> visiting)
    {
        if (done.TryGetValue(raw.Name, out var ready)) return ready;
        // Reaching a name that is still being resolved means the chain closed on itself. If A
        // extends B and B extends A, the calls go A, B, A, and the third finds A in visiting and
        // throws. Without this check the recursion would not end.
        if (!visiting.Add(raw.Name)) throw new ModelDataException(raw.WhereExtends + ": \"" + raw.Extends + "\" leads back to \"" + raw.Name + "\" (a loop)");
        var joints = new List<ModelJoint>();
        var parts = new List<ModelPart>();
        // From here on 0 stands for "no far distance", as written values start at 1.
        var farFrom = raw.FarFrom ?? 0f;
        if (raw.Extends != null)
        {
            if (!raws.TryGetValue(raw.Extends, out var baseRaw)) throw new ModelDataException(raw.WhereExtends + ": no model named \"" + raw.Extends + "\"");
            // The base comes back with its own hides, swaps and bases already applied. Its joints
            // and parts are copied into new lists, so changes made below do not reach the base or
            // its other users.
            var b = Resolve(baseRaw, raws, materials, done, visiting);
            joints.AddRange(b.Joints);
            parts.AddRange(b.Parts);
            if (raw.FarFrom == null) farFrom = b.FarFrom;
        }
        // Runs before the model's own parts are added, so a model can hide a base part and add one
        // with the same name. All parts bearing the name go, and a name that matches nothing is an
        // error, which catches misspellings and a "hide" on a model without a base.
        foreach (var hidden in raw.Hide)
            if (parts.RemoveAll(p => p.Name == hidden) == 0)
                throw new ModelDataException(raw.Where + ": field \"hide\": the base has no part \"" + hidden + "\"");
        foreach (var (from, to) in raw.Swaps)
        {
            // The target must exist even if no part uses the old material. The old name is not
            // checked, so a swap that matches no part has no effect.
            if (!materials.ContainsKey(to)) throw new ModelDataException(raw.Where + ": field \"swap\": \"" + from + "\" -> no material named \"" + to + "\"");
            // Changes the parts taken from the base; the model's own parts are swapped as they are
            // added below. The "with" copy replaces the entry in this list only.
            for (var i = 0; i < parts.Count; i++)
                if (parts[i].Material == from) parts[i] = parts[i] with { Material = to };
        }
        // Each joint is checked against the base's joints and those already added, so the finished
        // list has unique names and each parent ahead of its children. A joint listed before its
        // parent is refused, even if the parent follows in the same array.
        for (var i = 0; i < raw.Joints.Count; i++)
        {
            var j = raw.Joints[i];
            var jw = raw.JointWheres[i];
            if (joints.Exists(x => x.Name == j.Name)) throw new ModelDataException(jw + ": field \"name\": the model has a joint \"" + j.Name + "\" already");
            if (j.Parent != null && !joints.Exists(x => x.Name == j.Parent))
                throw new ModelDataException(jw + ": field \"parent\": no joint \"" + j.Parent + "\" before it in the model");
            joints.Add(j);
        }
        foreach (var (part, pw) in raw.Parts)
        {
            var p = part;
            // The swap comes before the material check, so the name written on the part need not
            // exist itself as long as it is swapped for one that does.
            if (raw.Swaps.TryGetValue(p.Material, out var swapped)) p = p with { Material = swapped };
            if (!materials.ContainsKey(p.Material)) throw new ModelDataException(pw + ": field \"material\": no material named \"" + p.Material + "\"");
            // All joints are in the list by now, so a part may hang on one inherited from the base
            // or on one of the model's own.
            if (p.Joint != null && !joints.Exists(x => x.Name == p.Joint)) throw new ModelDataException(pw + ": field \"joint\": no joint \"" + p.Joint + "\" in the model");
            parts.Add(p);
        }
        // Catches a model that hid every part of a base without joints and added nothing in
        // return.
        if (parts.Count == 0 && joints.Count == 0) throw new ModelDataException(raw.Where + ": has no parts and no joints");
        // A far form needs its distance, and a distance needs a far form to switch to.
        var far = parts.FindIndex(p => p.Lod == ModelLod.Far);
        if (far >= 0 && farFrom <= 0f)
            throw new ModelDataException(raw.Where + ": part \"" + parts[far].Name + "\" is \"far\", but the model has no \"farFrom\" distance");
        // An inherited distance counts too: a model that hides all of its base's far parts and
        // adds none stops here.
        if (farFrom > 0f && far < 0) throw new ModelDataException(raw.Where + ": field \"farFrom\": the model has no \"far\" parts");
        // The name leaves the chain once its model is complete; later requests for it are answered
        // from done.
        visiting.Remove(raw.Name);
        var def = new ModelDefinition(raw.Name, joints, parts, raw.File, farFrom);
        done[raw.Name] = def;
        return def;
    }

    // ------------------------------------------------------------------ fields

    private static ModelShape Shape(JsonElement el, string where)
    {
        // Names match exactly, so "Box" is refused where "box" is accepted.
        var s = Text(el, "shape", where);
        return s switch
        {
            "box" => ModelShape.Box,
            "cylinder" => ModelShape.Cylinder,
            "sphere" => ModelShape.Sphere,
            "capsule" => ModelShape.Capsule,
            "wedge" => ModelShape.Wedge,
            _ => throw new ModelDataException(where + ": field \"shape\": \"" + s + "\" is not one of box, cylinder, sphere, capsule, wedge"),
        };
    }

    private static ModelLod Lod(JsonElement el, string where)
    {
        var s = OptionalText(el, "lod", where);
        // A missing or null "lod" arrives as null and means the part belongs to both forms.
        // "always" is not a word the file may use.
        return s switch
        {
            null => ModelLod.Always,
            "near" => ModelLod.Near,
            "far" => ModelLod.Far,
            _ => throw new ModelDataException(where + ": field \"lod\": \"" + s + "\" is not one of near, far"),
        };
    }

    /// <summary>
    /// Reads a required text. Missing, non-string and blank values throw, and the text is returned
    /// untrimmed, so spaces around a name become part of it.
    /// </summary>
    private static string Text(JsonElement el, string field, string where)
    {
        if (!el.TryGetProperty(field, out var v)) throw new ModelDataException(where + ": field \"" + field + "\" is missing");
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (string.IsNullOrWhiteSpace(s)) throw new ModelDataException(where + ": field \"" + field + "\": must be a non-empty text");
        return s;
    }

    /// <summary>
    /// A missing field and an explicit null both give null, but a blank text is still an error
    /// rather than "not set".
    /// </summary>
    private static string? OptionalText(JsonElement el, string field, string where)
    {
        if (!el.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (string.IsNullOrWhiteSpace(s)) throw new ModelDataException(where + ": field \"" + field + "\": must be a non-empty text");
        return s;
    }

    /// <summary>
    /// The fallback is returned without a range check, so it may lie outside min and max. Both
    /// limits are allowed values. Unlike OptionalText, an explicit null is an error here.
    /// </summary>
    private static float Number(JsonElement el, string field, string where, float fallback, float min, float max)
    {
        if (!el.TryGetProperty(field, out var v)) return fallback;
        // The finite test is needed as well, because a number too large for a float, such as 1e60,
        // can be read as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new ModelDataException(where + ": field \"" + field + "\": must be a number");
        if (f < min || f > max) throw new ModelDataException(where + ": field \"" + field + "\": must be from " + min + " to " + max + ", got " + f);
        return f;
    }

    private static bool Bool(JsonElement el, string field, string where, bool fallback)
    {
        if (!el.TryGetProperty(field, out var v)) return fallback;
        // Only the JSON literals pass; 0, 1 and "true" in quotes are refused.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ModelDataException(where + ": field \"" + field + "\": must be true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// Reads an array of min to max finite numbers and returns exactly as many as were written, so
    /// callers with a range must look at the length. The message's "min or max" wording fits only
    /// limits that are equal or one apart.
    /// </summary>
    private static float[] Numbers(JsonElement v, string field, string where, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new ModelDataException(where + ": field \"" + field + "\": must be an array of " + (min == max ? min.ToString() : min + " or " + max) + " numbers");
        var r = new float[v.GetArrayLength()];
        for (var i = 0; i < r.Length; i++)
        {
            if (v[i].ValueKind != JsonValueKind.Number || !v[i].TryGetSingle(out r[i]) || !float.IsFinite(r[i]))
                throw new ModelDataException(where + ": field \"" + field + "\": item " + i + " must be a number");
        }
        return r;
    }

    /// <summary>
    /// A null fallback makes the field required. A field that is present must hold exactly three
    /// numbers; the fallback does not fill in missing ones.
    /// </summary>
    private static Vector3 Vec3(JsonElement el, string field, string where, Vector3? fallback)
    {
        if (!el.TryGetProperty(field, out var v))
            return fallback ?? throw new ModelDataException(where + ": field \"" + field + "\" is missing");
        var n = Numbers(v, field, where, 3, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>
    /// GetProperty throws its own exception when the field is missing, not a ModelDataException, so
    /// the caller must check for the field first, as the textureScale read does.
    /// </summary>
    private static Vector2 Vec2(JsonElement el, string field, string where)
    {
        var n = Numbers(el.GetProperty(field), field, where, 2, 2);
        return new Vector2(n[0], n[1]);
    }

    private static Color ColorField(JsonElement el, string field, string where, Color? fallback)
    {
        if (!el.TryGetProperty(field, out var v))
            return fallback ?? throw new ModelDataException(where + ": field \"" + field + "\" is missing");
        // Three numbers give an opaque colour, four set alpha as well: [0.2, 0.4, 0.6] becomes
        // 0.2, 0.4, 0.6 with alpha 1. The 0 to 1 limit applies to alpha too.
        var n = Numbers(v, field, where, 3, 4);
        foreach (var c in n)
            if (c < 0f || c > 1f) throw new ModelDataException(where + ": field \"" + field + "\": colour parts run from 0 to 1, got " + c);
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }
}
