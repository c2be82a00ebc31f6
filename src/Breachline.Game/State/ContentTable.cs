using System.Globalization;
using System.Text.Json;
using Breachline.Engine;

namespace Breachline.Game.State;

/// <summary>A content table that cannot be used: the message names the file, the record and the field.</summary>
public sealed class ContentTableException(string message) : Exception(message);

/// <summary>
/// Reading of the small content tables (weapons, enemies): the document is parsed leniently (comments, trailing
/// commas) and every failure is worded with the file, the record and the field, so a tuning mistake says where it is.
/// </summary>
public static class ContentTable
{
    /// <summary>The text of a content file, through the data-file reader; a file that cannot be used fails naming it.</summary>
    public static string ReadFile(string path)
    {
        var read = DataFileReader.ReadText(path, DataFileKind.ContentTable);
        if (!read.Ok) throw new ContentTableException(Path.GetFileName(path) + ": " + (read.Problem ?? "is missing"));
        return read.Text!;
    }

    /// <summary>One table per content folder, read once per process.</summary>
    public static T In<T>(Dictionary<string, T> byFolder, string contentPath, Func<string, T> load)
    {
        lock (byFolder)
        {
            if (!byFolder.TryGetValue(contentPath, out var t)) byFolder[contentPath] = t = load(contentPath);
            return t;
        }
    }

    public static JsonDocument Parse(string json, string file)
    {
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new ContentTableException(file + ": not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + e.Message);
        }
    }

    /// <summary>The array <paramref name="name"/> of the root object.</summary>
    public static JsonElement RootArray(JsonDocument doc, string file, string name)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentTableException(file + ": must be an object with a \"" + name + "\" array");
        return list;
    }
}

/// <summary>Reads the fields of one record of a content table; failures name the file, the record and the field.</summary>
public readonly struct RecordReader(string file, string record)
{
    public string Record => record;

    public RecordReader Named(string name) => new(file, record + " (\"" + name + "\")");

    public ContentTableException Fail(string field, string problem) =>
        new(file + ": " + record + (field.Length > 0 ? ": field \"" + field + "\" " : ": ") + problem);

    public JsonElement Property(JsonElement el, string name)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Fail("", "must be an object");
        if (!el.TryGetProperty(name, out var v)) throw Fail(name, "is missing");
        return v;
    }

    public string Text(JsonElement el, string name)
    {
        var v = Property(el, name);
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Fail(name, "must be a non-empty text");
        return v.GetString()!;
    }

    public string OptionalText(JsonElement el, string name, string fallback)
    {
        if (!el.TryGetProperty(name, out _)) return fallback;
        return Text(el, name);
    }

    public int Int(JsonElement el, string name, int min, int max)
    {
        var v = Property(el, name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Fail(name, "must be a whole number");
        if (n < min || n > max) throw Fail(name, "is " + n + "; expected " + min + " to " + max);
        return n;
    }

    public int OptionalInt(JsonElement el, string name, int fallback, int min, int max) =>
        el.TryGetProperty(name, out _) ? Int(el, name, min, max) : fallback;

    public float Number(JsonElement el, string name, float min, float max)
    {
        var v = Property(el, name);
        if (v.ValueKind != JsonValueKind.Number) throw Fail(name, "must be a number");
        var f = (float)v.GetDouble();
        if (!float.IsFinite(f) || f < min || f > max)
            throw Fail(name, "is " + f.ToString(CultureInfo.InvariantCulture) + "; expected " + min.ToString(CultureInfo.InvariantCulture) + " to "
                + max.ToString(CultureInfo.InvariantCulture));
        return f;
    }

    public float OptionalNumber(JsonElement el, string name, float fallback, float min, float max) =>
        el.TryGetProperty(name, out _) ? Number(el, name, min, max) : fallback;

    public bool Flag(JsonElement el, string name)
    {
        var v = Property(el, name);
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(name, "must be true or false");
        return v.GetBoolean();
    }

    public bool OptionalFlag(JsonElement el, string name, bool fallback) => el.TryGetProperty(name, out _) ? Flag(el, name) : fallback;

    /// <summary>One of <paramref name="allowed"/>.</summary>
    public string Choice(JsonElement el, string name, IReadOnlyList<string> allowed)
    {
        var s = Text(el, name);
        for (var i = 0; i < allowed.Count; i++) if (allowed[i] == s) return s;
        throw Fail(name, "is \"" + s + "\"; expected one of " + string.Join(", ", allowed));
    }
}
