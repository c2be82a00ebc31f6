using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>
/// Hides its object at its first start. A page built shown gets its own start step run at scene load (so a page
/// whose start resets shared state does it then, not on its first showing), and is hidden right after.
/// Must be added after the page's components, as starts run in creation order.
/// </summary>
public sealed class HideOnStart : Behaviour
{
    public override void Start() => Object.SetActive(false);
}
