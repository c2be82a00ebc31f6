using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.SceneLoading;

/// <summary>
/// The loading screen's behaviour: hand it a scene name and it starts the engine's background load, shows the
/// screen and fills the progress bar from the load's progress until the new scene replaces this one.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>The bar's fill (a filled image); may be null for a screen without a bar.</summary>
    public UiImage? progressFill;

    /// <summary>Shows the progress as a whole percentage; optional.</summary>
    public UiText? progressText;

    /// <summary>What the screen shows (usually its own object); activated when a load starts.</summary>
    public SceneObject? screen;

    private SceneLoadOperation? _operation;
    private int _shownPercent = -1;

    /// <summary>The load under way, or null.</summary>
    public SceneLoadOperation? Operation => _operation;

    /// <summary>Starts loading <paramref name="sceneName"/> in the background. False (and the screen stays as it
    /// was) when the build list has no such scene; the scene manager logs why.</summary>
    public bool LoadScene(string sceneName)
    {
        var op = Engine.Scenes.LoadAsync(sceneName);
        if (op == null) return false;
        _operation = op;
        if (screen != null) screen.SetActive(true);
        Show(op.Progress);
        return true;
    }

    public override void Update()
    {
        if (_operation != null) Show(_operation.IsDone ? 1f : _operation.Progress);
    }

    private void Show(float progress)
    {
        // The engine reports 0..0.9 while loading and 1 once switched; show the loading part as 0..100 %.
        var shown = Math.Clamp(progress / 0.9f, 0f, 1f);
        if (progressFill != null) progressFill.FillAmount = shown;
        var percent = (int)MathF.Round(shown * 100f);
        if (progressText != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            progressText.Text = percent + " %";
        }
    }
}

/// <summary>Builds the standard loading screen: a dark cover, a caption, a bar with its fill and a percentage.</summary>
public static class LoadingScreen
{
    public readonly record struct Parts(SceneObject Object, SceneLoader Loader, UiText Caption);

    /// <summary>The screen as a hidden, full-size child of <paramref name="parent"/>, named <paramref name="name"/>.</summary>
    public static Parts Build(SceneObject parent, string name = "loadingScreen", string caption = "Loading...")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiBuilder.Panel(parent, name, new Color(0.05f, 0.06f, 0.07f, 0.97f));
        var text = UiBuilder.Text(root, "Caption", caption, 40f, UiTextAlignment.MiddleCenter, new Color(0.92f, 0.9f, 0.84f));
        text.Bold = true;
        text.Object.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 60f), new Vector2(0f, -60f), new Vector2(0.5f, 0.5f));

        var track = UiBuilder.Image(root, "ProgressBar", new Color(0.18f, 0.2f, 0.22f));
        track.Object.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(640f, 22f), new Vector2(0f, 20f), new Vector2(0.5f, 0.5f));
        var fill = UiBuilder.Image(track.Object, "Fill", new Color(0.86f, 0.62f, 0.16f));
        fill.Object.Rect().Stretch(3, 3, 3, 3);
        fill.Type = UiImageType.Filled;
        fill.FillMethod = UiFillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var percent = UiBuilder.Text(root, "Percent", "0 %", 26f, UiTextAlignment.MiddleCenter, new Color(0.75f, 0.75f, 0.72f));
        percent.Object.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 40f), new Vector2(0f, 64f), new Vector2(0.5f, 0.5f));

        var loader = root.AddComponent<SceneLoader>();
        loader.progressFill = fill;
        loader.progressText = percent;
        loader.screen = root;
        root.SetActive(false);
        return new Parts(root, loader, text);
    }
}
