using Breachline.Engine;

namespace Breachline.Game.Scenery;

/// <summary>
/// Hides its <see cref="target"/> while its own object is shown and brings it back when that is hidden: a dimmed
/// dialog over the menu set would otherwise show the set's bright clouds as grey smudges through its cover.
/// </summary>
public sealed class HideWhileShown : Behaviour
{
    public SceneObject? target;

    public override void OnEnable() => target?.SetActive(false);

    public override void OnDisable() => target?.SetActive(true);
}
