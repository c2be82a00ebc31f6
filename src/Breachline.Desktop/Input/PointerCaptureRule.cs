using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.FirstPerson;

namespace Breachline.Desktop.Input;

/// <summary>
/// When the window holds the mouse for looking around. The mouse is captured only while a first-person player is in
/// control with desktop devices, and let go whenever a menu or panel is up:
/// <list type="bullet">
/// <item>a first-person input reader (<see cref="FpsInput"/>) is active with <see cref="Control.PC"/> and its input on
/// (the game turns it off for menus over the game and for death);</item>
/// <item>time runs (a time scale of 0 is the game's freeze for the pause panel and the offers);</item>
/// <item>no drop-down list is open;</item>
/// <item>no panel with widgets covers the middle of the view: the UI under the crosshair is neither part of an
/// interactable widget nor inside a large panel (40% of the canvas or more) that holds one (a canvas itself counts
/// only when it draws the background under the crosshair). HUD overlays without
/// widgets (a scope, a blood splash, the touch look pad) do not count.</item>
/// </list>
/// The window's focus is the host's part: losing it always lets the mouse go.
/// </summary>
public sealed class PointerCaptureRule
{
    private const int SearchEveryFrames = 10;
    private const float PanelShare = 0.4f;

    private FpsInput? _player;
    private int _sinceSearch = SearchEveryFrames;

    /// <summary>True when the mouse should be held this frame.</summary>
    public bool Wants(GameEngine engine)
    {
        if (engine.Clock.TimeScale <= 0f) return false;
        var player = Player(engine);
        if (player == null || !player.InputEnabled || player.Control != Control.PC) return false;
        var ui = engine.Ui;
        return !DropdownOpen(ui) && !PanelOverView(ui);
    }

    private FpsInput? Player(GameEngine engine)
    {
        if (_player is { IsDestroyed: false, IsActiveAndEnabled: true } p && p.Engine == engine) return p;
        _player = null;
        // A player appears with a scene load; looking for one now and then is soon enough.
        if (++_sinceSearch < SearchEveryFrames) return null;
        _sinceSearch = 0;
        _player = engine.FindObjectOfType<FpsInput>();
        return _player;
    }

    /// <summary>Forget the cached player (a new engine or scene).</summary>
    public void Reset()
    {
        _player = null;
        _sinceSearch = SearchEveryFrames;
    }

    private static bool DropdownOpen(UiSystem ui)
    {
        var nodes = ui.Nodes;
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i].Object.GetComponent<UiDropdown>() is { IsExpanded: true }) return true;
        return false;
    }

    /// <summary>A menu or panel over the play view: see the class summary.</summary>
    public static bool PanelOverView(UiSystem ui)
    {
        var hit = ui.RaycastCanvas(ui.CanvasSize * 0.5f);
        if (hit == null) return false;
        if (hit.GetComponentInParent<UiSelectable>() is { IsInteractable: true }) return true;
        var nodes = ui.Nodes;
        var canvasArea = ui.CanvasSize.X * ui.CanvasSize.Y;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var index = IndexOf(nodes, t.Object);
            if (index < 0) break;
            var n = nodes[index];
            // A canvas holds the HUD's own buttons: it is a panel only when it draws the graphic hit itself.
            if (n.Depth == 0 && t.Object != hit) break;
            if (n.Rect.Width * n.Rect.Height < PanelShare * canvasArea) continue;
            for (var k = index + 1; k < nodes.Count && nodes[k].Depth > n.Depth; k++)
                if (nodes[k].Interactable && nodes[k].Object.GetComponent<UiSelectable>() is { IsInteractable: true }) return true;
        }
        return false;
    }

    private static int IndexOf(IReadOnlyList<UiNode> nodes, SceneObject o)
    {
        for (var i = 0; i < nodes.Count; i++) if (nodes[i].Object == o) return i;
        return -1;
    }
}
