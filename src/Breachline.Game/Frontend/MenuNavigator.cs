using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// Keyboard and gamepad use of a menu scene: arrows or the pad move between buttons and Enter presses (the
/// engine's navigation, switched on while this runs); Esc or the pad's back button presses the back or cancel
/// button of the page on top. Pages are listed top first: a confirmation before the page it sits on.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    private readonly List<(SceneObject Page, UiButton Back)> _backs = new();

    /// <summary>Pages whose showing blocks Esc altogether (a loading screen, a key-binding prompt). One that was up at
    /// the end of the last frame still blocks: its own Esc (a prompt's cancel) may have closed it earlier this frame.</summary>
    public List<SceneObject> blockers = new();

    private bool _blockedLastFrame;

    /// <summary>Adds a page and the button Esc presses while it is the topmost page shown.</summary>
    public void AddBack(SceneObject page, UiButton back) => _backs.Add((page, back));

    public override void OnEnable() => Engine.Ui.KeyboardNavigation = true;

    // The mission scene steers with the same keys; menu navigation goes with the menu.
    public override void OnDisable() => Engine.Ui.KeyboardNavigation = false;

    public override void Update()
    {
        var input = Engine.Input;
        // Enter with nothing chosen picks the first button, so the keyboard alone can start.
        if (input.GetButtonDown(StandardInputs.Submit) && Engine.Ui.Selected == null) Engine.Ui.MoveSelection(UiDirection.Down);
        if (input.GetButtonDown(StandardInputs.Cancel)) Back();
    }

    public override void LateUpdate() => _blockedLastFrame = Blocked();

    private bool Blocked()
    {
        for (var i = 0; i < blockers.Count; i++)
            if (blockers[i] is { IsDestroyed: false, ActiveInHierarchy: true }) return true;
        return false;
    }

    /// <summary>Presses the back button of the topmost page shown; false when none applies.</summary>
    public bool Back()
    {
        if (_blockedLastFrame || Blocked()) return false;
        for (var i = 0; i < _backs.Count; i++)
        {
            var (page, back) = _backs[i];
            if (!page.ActiveInHierarchy || !back.IsInteractable) continue;
            Engine.Ui.Selected = null;
            return back.Click();
        }
        return false;
    }
}
