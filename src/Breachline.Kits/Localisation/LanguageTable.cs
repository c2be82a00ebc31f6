using System.Text.Json;
using Breachline.Engine;

namespace Breachline.Kits.Localisation;

/// <summary>
/// One language's texts: each English source text (the key, exactly as the screens write it) with its translation.
/// A file is <c>{"language": "Chinese", "texts": {"PLAY": "开始", ...}}</c>, named after the language's English name.
/// </summary>
public sealed class LanguageTable
{
    private readonly Dictionary<string, string> _texts;

    public LanguageTable(string language, IReadOnlyDictionary<string, string> texts)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        ArgumentNullException.ThrowIfNull(texts);
        Language = language;
        _texts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
    }

    /// <summary>The language's English name ("English", "Chinese", ...).</summary>
    public string Language { get; }

    public IReadOnlyDictionary<string, string> Texts => _texts;

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    /// <summary>Reads a table; a bad one throws <see cref="FormatException"/> naming the file and the entry.</summary>
    public static LanguageTable Parse(string json, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException(fileName + ": the table is not a JSON object");
            if (!root.TryGetProperty("language", out var lang) || lang.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(lang.GetString()))
                throw new FormatException(fileName + ": \"language\" is missing or not a text");
            if (!root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
                throw new FormatException(fileName + ": \"texts\" is missing or not an object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in texts.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.Value.GetString()))
                    throw new FormatException(fileName + ": the text of \"" + p.Name + "\" is missing or not a text");
                if (!map.TryAdd(p.Name, p.Value.GetString()!)) throw new FormatException(fileName + ": \"" + p.Name + "\" is given twice");
            }
            return new LanguageTable(lang.GetString()!, map);
        }
        catch (JsonException e)
        {
            throw new FormatException(fileName + ": not valid JSON (" + e.Message + ")", e);
        }
    }

    /// <summary>Every <c>*.json</c> table of a folder, in file-name order. Throws <see cref="FormatException"/> on a bad one.</summary>
    public static List<LanguageTable> LoadFolder(string folder)
    {
        var list = new List<LanguageTable>();
        if (!Directory.Exists(folder)) return list;
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            var read = DataFileReader.ReadText(f, DataFileKind.ContentTable);
            if (!read.Ok) throw new FormatException(name + ": " + (read.Problem ?? "is missing"));
            var table = Parse(read.Text!, name);
            if (table.Language + ".json" != name) throw new FormatException(name + ": says it is \"" + table.Language + "\"; the file must be named after its language");
            list.Add(table);
        }
        return list;
    }
}
