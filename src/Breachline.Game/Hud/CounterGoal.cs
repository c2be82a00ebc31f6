using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>
/// Marks a "done / target" counter chip once its target is reached: the chip turns green and a tick shows beside it.
/// It looks at the two numbers once per frame and changes the chip only when reaching flips.
/// </summary>
public sealed class CounterGoal : Behaviour
{
    public static readonly Color ReachedChip = new(0.10f, 0.36f, 0.14f, 0.85f);

    public Func<int>? Count { get; set; }
    public Func<int>? Target { get; set; }
    public UiImage? Background { get; set; }
    public UiText? Done { get; set; }
    /// <summary>The tick shown while the target is reached.</summary>
    public SceneObject? Badge { get; set; }

    private Color _chip, _done;
    private int _state = -1;

    public bool Reached { get; private set; }

    public override void Awake()
    {
        if (Background != null) _chip = Background.Color;
        if (Done != null) _done = Done.Color;
    }

    public override void LateUpdate()
    {
        if (Count == null || Target == null) return;
        var target = Target();
        var reached = target > 0 && Count() >= target;
        var state = reached ? 1 : 0;
        if (state == _state) return;
        _state = state;
        Reached = reached;
        if (Background != null) Background.Color = reached ? ReachedChip : _chip;
        if (Done != null) Done.Color = reached ? Breachline.Game.Ui.UiStyle.Good : _done;
        Badge?.SetActive(reached);
    }
}
