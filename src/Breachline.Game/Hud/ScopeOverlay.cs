using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Hud;

/// <summary>
/// The sniper scope's picture: once a scoped gun is up at the eye, the view is the round glass with its reticle and
/// black round it, the gun itself is put out of sight and the host's crosshair is left out. It fades in over the
/// last part of the raise, so the gun seems to come up into the scope.
/// </summary>
public sealed class ScopeOverlay : Behaviour
{
    private readonly List<Renderer> _hidden = new();
    private readonly List<Renderer> _scratch = new();
    private Weapon? _for;

    public WeaponSet? Weapons { get; set; }
    public CanvasGroup? Group { get; set; }
    public SceneObject? View { get; set; }

    /// <summary>The scope's picture shows (at least partly) now.</summary>
    public bool IsShowing { get; private set; }

    public override void LateUpdate()
    {
        var held = Weapons?.Held;
        var blend = held is { Data.Scoped: true } ? held.AimBlend : 0f;
        // Only the last part of the raise brings the scope up.
        var a = Math.Clamp((blend - 0.7f) / 0.3f, 0f, 1f);
        var show = a > 0f;
        if (View != null && View.ActiveSelf != show) View.SetActive(show);
        if (Group != null) Group.Alpha = a;
        IsShowing = show;
        var render = Engine.Render;
        if (a >= 0.99f) render.CrosshairHiddenBy = this;
        else if (render.CrosshairHiddenBy == this) render.CrosshairHiddenBy = null;
        HideGun(a >= 0.6f ? held : null);
    }

    public override void OnDisable()
    {
        if (Engine.Render.CrosshairHiddenBy == this) Engine.Render.CrosshairHiddenBy = null;
        HideGun(null);
        IsShowing = false;
    }

    /// <summary>Puts <paramref name="gun"/>'s view model out of sight (null: shows the last one again).</summary>
    private void HideGun(Weapon? gun)
    {
        if (gun == _for) return;
        for (var i = 0; i < _hidden.Count; i++) if (Alive(_hidden[i])) _hidden[i].Visible = true;
        _hidden.Clear();
        _for = gun;
        if (gun == null) return;
        // Once per raise: the list is kept and walked, not built each frame.
        _scratch.Clear();
        gun.Object.GetComponentsInChildren(_scratch, includeInactive: true);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (!_scratch[i].Visible) continue;
            _scratch[i].Visible = false;
            _hidden.Add(_scratch[i]);
        }
        _scratch.Clear();
    }

    /// <summary>Builds the overlay over <paramref name="parent"/> (stretched), hidden, for <paramref name="weapons"/>.</summary>
    public static ScopeOverlay Build(SceneObject parent, WeaponSet weapons)
    {
        var root = UiBuilder.Node(parent, "ScopeOverlay");
        root.Rect().Stretch();
        // Under the HUD's chips and counters: the scope fills the view, not the read-outs.
        root.Transform.SetAsFirstSibling();
        var scope = root.AddComponent<ScopeOverlay>();
        scope.Weapons = weapons;
        var view = UiBuilder.Node(root, "ScopeView");
        view.Rect().Stretch();
        scope.View = view;
        scope.Group = view.AddComponent<CanvasGroup>();
        // The glass: a square as tall as the screen in the middle, black bars filling the sides at any aspect ratio.
        var glass = UiBuilder.Image(view, "Glass", Color.Black);
        glass.Sprite = HudArt.ScopeView;
        glass.RaycastTarget = false;
        var g = glass.Object.Rect();
        g.AnchorMin = new Vector2(0.5f, 0f);
        g.AnchorMax = new Vector2(0.5f, 1f);
        g.Pivot = new Vector2(0.5f, 0.5f);
        g.SizeDelta = new Vector2(720f, 0f);
        g.AnchoredPosition = Vector2.Zero;
        view.AddComponent<ScopeSquare>().Glass = g;
        for (var side = 0; side < 2; side++)
        {
            var bar = UiBuilder.Image(view, side == 0 ? "Left" : "Right", Color.Black);
            bar.RaycastTarget = false;
            var r = bar.Object.Rect();
            r.AnchorMin = new Vector2(side == 0 ? 0f : 0.5f, 0f);
            r.AnchorMax = new Vector2(side == 0 ? 0.5f : 1f, 1f);
            r.Pivot = new Vector2(side == 0 ? 0f : 1f, 0.5f);
            view.GetComponent<ScopeSquare>()!.Bars[side] = r;
        }
        view.SetActive(false);
        return scope;
    }
}

/// <summary>Keeps the scope's glass square and as tall as the canvas, and the side bars meeting its edges.</summary>
public sealed class ScopeSquare : Behaviour
{
    public RectTransform? Glass { get; set; }
    public RectTransform?[] Bars { get; } = new RectTransform?[2];

    public override void LateUpdate()
    {
        var size = Engine.Ui.CanvasSize;
        var h = size.Y;
        if (Glass != null) Glass.SizeDelta = new Vector2(h, 0f);
        // Each bar covers from its screen edge to the glass's edge, a pixel into the glass so no seam shows.
        var bar = MathF.Max(0f, (size.X - h) * 0.5f + 1f);
        for (var i = 0; i < 2; i++)
        {
            if (Bars[i] is not { } r) continue;
            r.AnchorMin = new Vector2(i == 0 ? 0f : 1f, 0f);
            r.AnchorMax = new Vector2(i == 0 ? 0f : 1f, 1f);
            r.Pivot = new Vector2(i == 0 ? 0f : 1f, 0.5f);
            r.SizeDelta = new Vector2(bar, 0f);
            r.AnchoredPosition = Vector2.Zero;
        }
    }
}
