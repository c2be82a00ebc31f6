/*
 * Turns JSON text into a set of named clips that is either complete or not created at all. Load
 * reads a file and passes its text to Parse, which walks clips, then their tracks and events, and
 * throws ModelDataException at the first problem it finds. Keys and Number do the numeric checks
 * for Parse, each given the location text built so far. CheckAgainst is a separate step that the
 * caller runs once a model is at hand, because parsing knows nothing of models.
 */
using System.Numerics;
using System.Text.Json;

namespace Breachline.Engine.Models;

/// <summary>
/// Joint clips as data, read from JSON and checked whole when loaded (the message names the file, the clip and the
/// field). One file looks like
/// <code>
/// { "clips": [ { "name": "walk", "length": 1.0, "loop": true, "stride": 1.4,
///     "tracks": [ { "joint": "ThighL", "rotation": [[0, -25, 0, 0], [0.5, 25, 0, 0]], "position": [[0, 0, 0.02, 0]] } ],
///     "events": [ { "time": 0.5, "name": "Step" } ] } ] }
/// </code>
/// Keys are [time, x, y, z]: turns in Euler degrees and shifts in metres, both from the joint's rest pose.
/// </summary>
public sealed class ClipLibrary
{
    /// <summary>
    /// Parse creates this with an ordinal comparer, so lookups are case-sensitive: "walk" and
    /// "Walk" are two clips.
    /// </summary>
    private readonly Dictionary<string, PoseClip> _clips;

    /// <summary>
    /// Private, so an instance comes only from Parse, after every clip has passed its checks. The
    /// dictionary is kept, not copied.
    /// </summary>
    private ClipLibrary(Dictionary<string, PoseClip> clips) { _clips = clips; }

    public IReadOnlyCollection<string> Names => _clips.Keys;

    public bool Contains(string name) => _clips.ContainsKey(name);

    /// <summary>
    /// Throws on an unknown name instead of returning null; call Contains first when a clip is
    /// optional.
    /// </summary>
    public PoseClip Get(string name) =>
        _clips.TryGetValue(name, out var c) ? c : throw new ModelDataException("clip library: no clip named \"" + name + "\"");

    /// <summary>
    /// A read problem surfaces as the same exception type as a content problem, so callers need
    /// only one catch for both. Messages carry the bare file name, not the full path.
    /// </summary>
    public static ClipLibrary Load(string path)
    {
        var read = DataFileReader.ReadText(path, DataFileKind.ContentTable);
        if (!read.Ok) throw new ModelDataException(Path.GetFileName(path) + ": " + read.Problem);
        return Parse(read.Text!, Path.GetFileName(path));
    }

    /// <summary>Checks that every joint the clips move is a joint of <paramref name="model"/>.</summary>
    public void CheckAgainst(ModelDefinition model, string file)
    {
        // Stops at the first unknown joint. Names must match in case too, as FindJoint compares
        // them with ==.
        foreach (var clip in _clips.Values)
            foreach (var t in clip.Tracks)
                if (model.FindJoint(t.Joint) == null)
                    throw new ModelDataException(file + ": clip \"" + clip.Name + "\": field \"joint\": model \"" + model.Name + "\" has no joint \"" + t.Joint + "\"");
    }

    public static ClipLibrary Parse(string json, string file)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted, so hand-edited files may contain them.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new ModelDataException(file + ": not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + e.Message);
        }
        // The elements read below are valid only until the document is disposed. The clips outlive
        // it because they receive strings, numbers and vectors, never a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ModelDataException(file + ": must be an object with a \"clips\" array");
            var clips = new Dictionary<string, PoseClip>(StringComparer.Ordinal);
            for (var i = 0; i < list.GetArrayLength(); i++)
            {
                var el = list[i];
                // The location grows as parsing goes deeper, for example: clip 2 ("walk"): track 0
                // ("ThighL").
                var where = file + ": clip " + i;
                if (el.ValueKind != JsonValueKind.Object) throw new ModelDataException(where + ": must be an object");
                // The kind is tested before GetString, which throws its own exception on a number
                // or an object.
                if (!el.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                    throw new ModelDataException(where + ": field \"name\": must be a non-empty text");
                var name = n.GetString()!;
                where += " (\"" + name + "\")";
                if (clips.ContainsKey(name)) throw new ModelDataException(where + ": field \"name\": clip \"" + name + "\" is defined already");
                // The null fallback makes the field required. Length is read before tracks and
                // events because their times are checked against it.
                var length = Number(el, "length", where, null);
                if (!(length > 0f)) throw new ModelDataException(where + ": field \"length\": must be above 0");
                // Only a literal true loops; a missing field, or the text "true", quietly gives
                // false.
                var loop = el.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
                var stride = Number(el, "stride", where, 0f);
                if (stride < 0f) throw new ModelDataException(where + ": field \"stride\": must be 0 or more");
                var clip = new PoseClip(name, length, loop, stride);
                if (el.TryGetProperty("tracks", out var tracks))
                {
                    if (tracks.ValueKind != JsonValueKind.Array) throw new ModelDataException(where + ": field \"tracks\": must be an array");
                    for (var t = 0; t < tracks.GetArrayLength(); t++)
                    {
                        var tr = tracks[t];
                        var tw = where + ": track " + t;
                        if (tr.ValueKind != JsonValueKind.Object || !tr.TryGetProperty("joint", out var j) || j.ValueKind != JsonValueKind.String
                            || string.IsNullOrWhiteSpace(j.GetString()))
                            throw new ModelDataException(tw + ": field \"joint\": must name a joint");
                        var joint = j.GetString()!;
                        tw += " (\"" + joint + "\")";
                        // Compared by exact name, so one joint's rotation and position keys must
                        // share a single track.
                        if (clip.Tracks.Exists(x => x.Joint == joint)) throw new ModelDataException(tw + ": field \"joint\": the clip has a track for it already");
                        if (tr.TryGetProperty("rotation", out var r)) clip.SetRotation(joint, Keys(r, "rotation", tw, length));
                        if (tr.TryGetProperty("position", out var p)) clip.SetPosition(joint, Keys(p, "position", tw, length));
                        // Reached without error if either field exists; an empty key array has
                        // already been refused by Keys.
                        if (!tr.TryGetProperty("rotation", out _) && !tr.TryGetProperty("position", out _))
                            throw new ModelDataException(tw + ": has neither \"rotation\" nor \"position\" keys");
                    }
                }
                if (el.TryGetProperty("events", out var events))
                {
                    if (events.ValueKind != JsonValueKind.Array) throw new ModelDataException(where + ": field \"events\": must be an array");
                    for (var e = 0; e < events.GetArrayLength(); e++)
                    {
                        var ev = events[e];
                        var ew = where + ": event " + e;
                        if (ev.ValueKind != JsonValueKind.Object || !ev.TryGetProperty("name", out var en) || en.ValueKind != JsonValueKind.String
                            || string.IsNullOrWhiteSpace(en.GetString()))
                            throw new ModelDataException(ew + ": field \"name\": must be a non-empty text");
                        var time = Number(ev, "time", ew, null);
                        // Both ends are allowed: in a clip of length 1, events at 0 and 1 pass and
                        // one at 1.01 fails. Unlike keys, events may be listed in any order.
                        if (time < 0f || time > length) throw new ModelDataException(ew + ": field \"time\": must be from 0 to the clip's length " + length);
                        clip.AddEvent(time, en.GetString()!);
                    }
                }
                clips[name] = clip;
            }
            return new ClipLibrary(clips);
        }
    }

    /// <summary>
    /// Returns at least one key, with times strictly rising and within 0 to length.
    /// </summary>
    private static List<(float, Vector3)> Keys(JsonElement v, string field, string where, float length)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
            throw new ModelDataException(where + ": field \"" + field + "\": must be an array of [time, x, y, z] keys");
        var keys = new List<(float, Vector3)>();
        // Starts below any permitted time, so a first key at 0 passes the rising test.
        var last = -1f;
        for (var i = 0; i < v.GetArrayLength(); i++)
        {
            var k = v[i];
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4)
                throw new ModelDataException(where + ": field \"" + field + "\": key " + i + " must be [time, x, y, z]");
            var n = new float[4];
            // The kind test must come first, since TryGetSingle throws on a non-number. IsFinite
            // catches values too large for a float, such as 1e99, which can parse as infinity.
            for (var c = 0; c < 4; c++)
                if (k[c].ValueKind != JsonValueKind.Number || !k[c].TryGetSingle(out n[c]) || !float.IsFinite(n[c]))
                    throw new ModelDataException(where + ": field \"" + field + "\": key " + i + " must be [time, x, y, z] numbers");
            if (n[0] < 0f || n[0] > length) throw new ModelDataException(where + ": field \"" + field + "\": key " + i + ": time " + n[0] + " is outside the clip (0 to " + length + ")");
            // Equal times fail as well: 0, 0.5, 0.5 is refused at key 2.
            if (n[0] <= last) throw new ModelDataException(where + ": field \"" + field + "\": key " + i + ": times must rise");
            last = n[0];
            keys.Add((n[0], new Vector3(n[1], n[2], n[3])));
        }
        return keys;
    }

    /// <summary>
    /// The fallback serves only a missing field; one that is present but not a finite number throws
    /// even when a fallback is given.
    /// </summary>
    private static float Number(JsonElement el, string field, string where, float? fallback)
    {
        if (!el.TryGetProperty(field, out var v))
            return fallback ?? throw new ModelDataException(where + ": field \"" + field + "\" is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new ModelDataException(where + ": field \"" + field + "\": must be a number");
        return f;
    }
}
