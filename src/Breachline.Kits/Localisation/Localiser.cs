using System.Runtime.CompilerServices;
using Breachline.Engine;

namespace Breachline.Kits.Localisation;

/// <summary>
/// The running game's language: one per engine, kept across scene loads. Texts are looked up by their English source
/// text, so a screen written in English needs no keys of its own; a text a table lacks stays English. The language is
/// switched by its English name ("English", "Chinese", "Japanese", "Korean", "Spanish", "French", or whatever the
/// tables hold); <see cref="LocalizedText"/> components follow the switch.
/// </summary>
public sealed class Localiser
{
    public const string SourceLanguage = "English";
    public const string FolderName = "Localisation";

    private static readonly ConditionalWeakTable<GameEngine, Localiser> ByEngine = new();
    private static readonly Dictionary<string, IReadOnlyList<LanguageTable>> ByFolder = new(StringComparer.Ordinal);
    private static readonly object ShippedLock = new();

    private readonly Dictionary<string, LanguageTable> _tables = new(StringComparer.Ordinal);
    private readonly LanguageTable _source;
    private LanguageTable _current;

    public Localiser(IEnumerable<LanguageTable> tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        foreach (var t in tables) _tables[t.Language] = t;
        if (!_tables.TryGetValue(SourceLanguage, out var source))
        {
            source = new LanguageTable(SourceLanguage, new Dictionary<string, string>());
            _tables[SourceLanguage] = source;
        }
        _source = source;
        _current = source;
    }

    /// <summary>The engine's localiser, made with the shipped tables on first use.</summary>
    public static Localiser For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ByEngine.GetValue(engine, static e => new Localiser(In(e.App.ContentPath)));
    }

    /// <summary>Gives an engine its own tables (tests, tools); replaces the one it had.</summary>
    public static Localiser Install(GameEngine engine, IEnumerable<LanguageTable> tables)
    {
        var l = new Localiser(tables);
        ByEngine.AddOrUpdate(engine, l);
        return l;
    }

    public static string ShippedFolder => Path.Combine(AppPaths.ShippedContentPath, FolderName);

    /// <summary>The tables under Content/Localisation beside the program, read once. A bad table is logged and leaves the game in English.</summary>
    public static IReadOnlyList<LanguageTable> Shipped => In(AppPaths.ShippedContentPath);

    /// <summary>The tables under Localisation/ of a content folder, read once. A bad table is logged and leaves the game in English.</summary>
    public static IReadOnlyList<LanguageTable> In(string contentPath)
    {
        lock (ShippedLock)
        {
            if (ByFolder.TryGetValue(contentPath, out var tables)) return tables;
            try { tables = LanguageTable.LoadFolder(Path.Combine(contentPath, FolderName)); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Localisation: " + e.Message + "; texts stay in English.");
                tables = [];
            }
            ByFolder[contentPath] = tables;
            return tables;
        }
    }

    /// <summary>The language in use, by its English name.</summary>
    public string Language => _current.Language;

    /// <summary>Grows by one at every switch; texts compare it to know they are stale.</summary>
    public int Version { get; private set; }

    public IReadOnlyCollection<string> Languages => _tables.Keys;

    public IEnumerable<LanguageTable> Tables => _tables.Values;

    /// <summary>Raised with the new language's name after a switch.</summary>
    public event Action<string>? Changed;

    /// <summary>Switches to a language by its English name; an unknown name logs one error and keeps the current one.</summary>
    public bool SetLanguage(string englishName)
    {
        if (string.IsNullOrEmpty(englishName) || !_tables.TryGetValue(englishName, out var table))
        {
            Log.Error("Localisation: there is no table for the language \"" + englishName + "\"; staying in " + _current.Language + ".");
            return false;
        }
        if (table == _current) return true;
        _current = table;
        Version++;
        Changed?.Invoke(table.Language);
        return true;
    }

    /// <summary>The text in the current language, or the source text itself when the table lacks it.</summary>
    public string Translate(string source)
    {
        if (source.Length == 0) return source;
        return _current.TryGet(source, out var t) ? t : source;
    }

    /// <summary>Whether a text is one the tables translate (a key of the English table).</summary>
    public bool IsSourceText(string text) => text.Length > 0 && _source.Texts.ContainsKey(text);

    /// <summary>Every character of every table, each once, in order: the glyphs a UI font must have.</summary>
    public static int[] Codepoints(IEnumerable<LanguageTable> tables)
    {
        var set = new SortedSet<int>();
        foreach (var t in tables)
            foreach (var (k, v) in t.Texts)
            {
                Add(set, k);
                Add(set, v);
            }
        return set.ToArray();
    }

    private static void Add(SortedSet<int> set, string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp >= 0x20) set.Add(cp);
        }
    }
}
