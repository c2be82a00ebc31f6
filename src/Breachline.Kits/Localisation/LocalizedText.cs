using Breachline.Engine;

namespace Breachline.Kits.Localisation;

/// <summary>
/// Shows a UI text in the current language. Its key is the English text: set <see cref="Key"/>, or let it adopt
/// whatever English text the screen's own code writes into the label (a button that turns from "BUY" to "SELECTED"
/// is translated each time). Texts that are not in the tables (numbers, names) are left as written. It reacts only
/// when the label or the language changed: one reference comparison per frame otherwise.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    private Localiser? _localiser;
    private string? _shown;
    private int _version = -1;

    public UiText? Text { get; set; }

    /// <summary>The English source text; null while the label shows something the tables do not hold.</summary>
    public string? Key { get; set; }

    /// <summary>Shown as written in every language: a key cap's "W" is the key, not the compass point the tables translate.</summary>
    public bool Verbatim { get; set; }

    public override void Awake() => Text ??= Object.GetComponent<UiText>();

    public override void OnEnable() => Refresh();

    public override void LateUpdate() => Refresh();

    /// <summary>Brings the label up to date now (after a switch or a change of its text).</summary>
    public void Refresh()
    {
        var t = Text;
        if (t == null || t.IsDestroyed) return;
        var l = _localiser ??= Localiser.For(Engine);
        var written = t.Text;
        if (!ReferenceEquals(written, _shown))
        {
            // The screen wrote a new text (or this is the first look): adopt it as the key when the tables know it.
            if (_shown == null || written != _shown) Key = !Verbatim && l.IsSourceText(written) ? written : null;
            _version = -1;
        }
        if (_version == l.Version) return;
        _version = l.Version;
        _shown = Key != null ? l.Translate(Key) : written;
        t.Text = _shown;
    }

    /// <summary>
    /// Puts a <see cref="LocalizedText"/> on every UI text of the loaded scenes that has none, and lets translated
    /// texts shrink to fit their boxes (other languages run longer than English).
    /// </summary>
    public static int AttachAll(GameEngine engine)
    {
        var added = 0;
        var texts = engine.FindObjectsOfType<UiText>(includeInactive: true);
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Object.GetComponent<LocalizedText>() != null) continue;
            if (!t.AutoSize)
            {
                t.AutoSize = true;
                t.MinFontSize = MathF.Max(t.MinFontSize, t.FontSize * 0.55f);
                // A one-word label (a button) shrinks rather than breaking a word of another script over two lines.
                if (t.Text.Length > 0 && !t.Text.Contains(' ')) t.Wrap = false;
            }
            t.Object.AddComponent<LocalizedText>().Text = t;
            added++;
        }
        return added;
    }

    /// <summary>Translates every scene from now on: the texts of each scene get their components when it has loaded.</summary>
    public static void TranslateScenes(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Translated.TryGetValue(engine, out _)) return;
        Translated.Add(engine, new object());
        engine.SceneLoaded += _ => AttachAll(engine);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, object> Translated = new();
}
