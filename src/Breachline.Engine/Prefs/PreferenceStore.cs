using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Breachline.Engine.Prefs;

/// <summary>
/// The persistent key-value store of ints, floats and strings. A key holds one typed value;
/// reading it as another type gives the caller's default.
/// <para>
/// The file store keeps every change in memory and writes <c>prefs.json</c> in the data folder
/// when the engine calls <see cref="Flush"/> at the end of the frame (or at once on
/// <see cref="Save"/>), and only if something changed. A write goes to a temporary file that is
/// synced, renamed over the old file, and the folder synced, so a crash leaves the old or the new
/// file, never a torn one. I/O trouble never throws: it is logged once and reported by
/// <see cref="Save"/>. Use from the main thread only.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    internal const string TempFileName = FileName + AtomicFile.TempSuffix;
    internal const string CorruptMarker = DataFile.CorruptMarker;

    private static readonly JsonWriterOptions FileWriterOptions = new()
    {
        // The file is never embedded in HTML; escaping '+' and the like would only hurt reading it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly IPrefsFileSystem? _fs;
    private readonly string _dir = "";
    private readonly string _path = "";
    private readonly string _tempPath = "";
    private bool _dirty;
    private bool _writeFailing;
    // Set when an existing file could not be read or kept aside: overwriting it would lose it.
    private bool _mustNotWrite;
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;

    private PreferenceStore() { }

    private PreferenceStore(IPrefsFileSystem fs, string dir)
    {
        _fs = fs;
        _dir = dir;
        _path = Path.Combine(dir, FileName);
        _tempPath = Path.Combine(dir, TempFileName);
    }

    /// <summary>A store that lives in memory only; every write succeeds.</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>An in-memory store holding the entries of <paramref name="json"/> (the file's form); null and the reason
    /// when it is not such a document.</summary>
    public static PreferenceStore? InMemory(byte[] json, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(json);
        var store = new PreferenceStore();
        problem = Parse(json, store._entries);
        return problem == null ? store : null;
    }

    /// <summary>The entries as the file's JSON, UTF-8.</summary>
    public byte[] ToJsonBytes()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer)) WriteJson(w);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A store in memory only holding the entries this one holds now; nothing written to it reaches this one or a file.</summary>
    public PreferenceStore CopyInMemory()
    {
        var copy = new PreferenceStore();
        foreach (var (key, e) in _entries) copy._entries.Add(key, e);
        return copy;
    }

    /// <summary>
    /// Opens the store kept in <c>prefs.json</c> under <paramref name="dataDir"/>. A missing file
    /// gives an empty store; a damaged one is kept aside under another name, logged, and the
    /// store starts from defaults.
    /// </summary>
    public static PreferenceStore Open(string dataDir, IPrefsFileSystem? fs = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        var store = new PreferenceStore(fs ?? PrefsFileSystem.Instance, Path.GetFullPath(dataDir));
        store.Load();
        return store;
    }

    /// <summary>The full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath => _fs == null ? null : _path;

    /// <summary>True when changes are waiting to be written.</summary>
    public bool HasUnsavedChanges => _fs != null && _dirty;

    /// <summary>The keys, in ordinal order (the order of the file).</summary>
    public IEnumerable<string> Keys => _entries.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Type == EntryType.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Type == EntryType.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Type == EntryType.String ? e.String! : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>Sets the key to an int. False only for a key that is not valid text.</summary>
    public bool SetInt(string key, int value) => Put(key, new Entry(EntryType.Int, value, 0f, null));

    /// <summary>Sets the key to a float (NaN and infinities included). False only for a key that is not valid text.</summary>
    public bool SetFloat(string key, float value) => Put(key, new Entry(EntryType.Float, 0, value, null));

    /// <summary>Sets the key to a string. False for a key or value that is not valid text (a lone surrogate).</summary>
    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(value))
        {
            Log.Error("Preference \"" + key + "\" not set: the text holds a lone surrogate and cannot be stored");
            return false;
        }
        return Put(key, new Entry(EntryType.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Writes the file now if anything changed. True when the file holds the current state
    /// (or the store is in memory); false when the write failed.
    /// </summary>
    public bool Save()
    {
        if (_fs == null) return true;
        if (_mustNotWrite) return false;
        return !_dirty || Write();
    }

    /// <summary>End of frame: writes the file if anything changed since the last write.</summary>
    public void Flush()
    {
        if (_fs != null && _dirty && !_mustNotWrite) Write();
    }

    /// <summary>Writes the entries as one JSON object, the same form as the file.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (key, e) in _entries)
        {
            w.WritePropertyName(key);
            w.WriteStartObject();
            switch (e.Type)
            {
                case EntryType.Int:
                    w.WriteNumber("int", e.Int);
                    break;
                case EntryType.Float:
                    w.WritePropertyName("float");
                    WriteFloat(w, e.Float);
                    break;
                default:
                    w.WriteString("string", e.String);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>The entries as the text the file would hold.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, FileWriterOptions)) WriteJson(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private bool Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key))
        {
            Log.Error("Preference not set: its key holds a lone surrogate and cannot be stored");
            return false;
        }
        // Writing the value a key already holds is not a change; it must not cost a file write.
        if (_entries.TryGetValue(key, out var old) && old.SameAs(entry)) return true;
        _entries[key] = entry;
        _dirty = true;
        return true;
    }

    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        if (float.IsNaN(value)) { w.WriteStringValue("NaN"); return; }
        if (float.IsPositiveInfinity(value)) { w.WriteStringValue("Infinity"); return; }
        if (float.IsNegativeInfinity(value)) { w.WriteStringValue("-Infinity"); return; }
        // Shortest text that reads back as the very same float.
        Span<byte> text = stackalloc byte[32];
        value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
        w.WriteRawValue(text[..length], skipInputValidation: true);
    }

    private void Load()
    {
        var fs = _fs!;
        try
        {
            fs.CreateDirectory(_dir);
        }
        catch (Exception)
        {
            // A folder we cannot make shows up as a failed write, logged there.
        }

        try
        {
            // A temporary file left by a crash mid-write is never more than a draft.
            if (fs.Exists(_tempPath)) fs.Delete(_tempPath);
        }
        catch (Exception e)
        {
            Log.Error("Could not remove the unfinished preference file " + _tempPath + ": " + e.Message);
        }

        byte[] bytes;
        try
        {
            if (!fs.Exists(_path)) return;
            bytes = fs.ReadAll(_path);
        }
        catch (DataFileException e) when (e.State == DataFileState.Damaged)
        {
            KeepAside(e.Message);
            return;
        }
        catch (DataFileException e)
        {
            _mustNotWrite = true;
            Log.Error("The preference file " + _path + " " + e.Message + "; starting from defaults and leaving the file as it is");
            return;
        }
        catch (Exception e)
        {
            _mustNotWrite = true;
            Log.Error("Could not read the preference file " + _path + ": " + e.Message
                + "; starting from defaults and leaving the file as it is");
            return;
        }

        string? problem = Parse(bytes, _entries);
        if (problem == null) return;
        _entries.Clear();
        KeepAside(problem);
    }

    private void KeepAside(string problem)
    {
        var fs = _fs!;
        try
        {
            string aside = _path + CorruptMarker + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            string candidate = aside;
            for (int n = 1; fs.Exists(candidate); n++) candidate = aside + "-" + n;
            fs.MoveAside(_path, candidate);
            Log.Error("The preference file " + _path + " " + problem + "; kept it as "
                + Path.GetFileName(candidate) + " and started from defaults");
        }
        catch (Exception e)
        {
            _mustNotWrite = true;
            Log.Error("The preference file " + _path + " " + problem + " and could not be kept aside ("
                + e.Message + "); started from defaults and will not overwrite it");
        }
    }

    /// <summary>Reads the file form into <paramref name="into"/>; returns what is wrong with it, or null.</summary>
    internal static string? Parse(byte[] bytes, IDictionary<string, Entry> into)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
            foreach (var member in root.EnumerateObject())
            {
                if (!TryReadEntry(member.Value, out var entry)) return "has a malformed entry \"" + member.Name + "\"";
                if (!into.TryAdd(member.Name, entry)) return "holds the key \"" + member.Name + "\" twice";
            }
            return null;
        }
        catch (JsonException e)
        {
            return "does not parse (" + e.Message + ")";
        }
        catch (InvalidOperationException)
        {
            // Escapes that decode to broken UTF-16 text.
            return "holds text that is not valid";
        }
    }

    private static bool TryReadEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object) return false;
        var members = value.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        if (members.MoveNext()) return false;
        var v = member.Value;
        switch (member.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(EntryType.Int, i, 0f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(EntryType.Float, 0, f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String:
                float special;
                switch (v.GetString())
                {
                    case "NaN": special = float.NaN; break;
                    case "Infinity": special = float.PositiveInfinity; break;
                    case "-Infinity": special = float.NegativeInfinity; break;
                    default: return false;
                }
                entry = new Entry(EntryType.Float, 0, special, null);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                entry = new Entry(EntryType.String, 0, 0f, v.GetString());
                return true;
            default:
                return false;
        }
    }

    private bool Write()
    {
        var fs = _fs!;
        try
        {
            AtomicFile.Replace(fs, _path, Serialize());
        }
        catch (Exception e)
        {
            // Once per run of failures: the store retries every frame and must not flood the log.
            if (!_writeFailing) Log.Error("Could not save preferences to " + _path + ": " + e.Message);
            _writeFailing = true;
            return false;
        }
        _dirty = false;
        if (_writeFailing) Log.Info("Preferences saved to " + _path + " again");
        _writeFailing = false;
        return true;
    }

    private ReadOnlySpan<byte> Serialize()
    {
        if (_buffer == null || _writer == null)
        {
            _buffer = new ArrayBufferWriter<byte>(1024);
            _writer = new Utf8JsonWriter(_buffer, FileWriterOptions);
        }
        else
        {
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
        }
        WriteJson(_writer);
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    internal enum EntryType : byte { Int, Float, String }

    internal readonly record struct Entry(EntryType Type, int Int, float Float, string? String)
    {
        // Bitwise for floats, so NaN equals itself and 0 and -0 stay distinct.
        public bool SameAs(Entry other) =>
            Type == other.Type && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(String, other.String, StringComparison.Ordinal);
    }
}
