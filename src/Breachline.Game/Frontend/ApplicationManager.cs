using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>A quit button anywhere.</summary>
public sealed class ApplicationManager : Behaviour
{
    public void Quit() => Engine.App.Quit();
}
