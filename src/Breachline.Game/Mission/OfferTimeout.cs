using Breachline.Engine;

namespace Breachline.Game.Mission;

/// <summary>
/// A recovery offer that nobody answers goes away on its own: after <see cref="Seconds"/> of real time (the game is
/// frozen under it) it is declined through the panel's own "btnNotNow", and play goes on.
/// </summary>
public sealed class OfferTimeout : Behaviour
{
    public float Seconds = 10f;
    public GamePlay? controller;

    private float _shown;

    public override void OnEnable() => _shown = 0f;

    public override void Update()
    {
        _shown += Engine.Clock.UnscaledDeltaTime;
        if (_shown < Seconds) return;
        _shown = 0f;
        controller?.BtnClick("btnNotNow");
    }
}
