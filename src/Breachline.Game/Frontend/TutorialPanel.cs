using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// An instruction panel of the tutorial that stands alone: when it comes up, the other instruction panels go, so a
/// step reached out of order (a taught action done before the step that asks for it) leaves no stale instruction.
/// </summary>
public sealed class TutorialPanel : Behaviour
{
    public SceneObject?[] others = [];

    public override void OnEnable()
    {
        for (var i = 0; i < others.Length; i++)
            if (others[i] is { IsDestroyed: false } o && o != Object && o.ActiveSelf) o.SetActive(false);
    }
}
