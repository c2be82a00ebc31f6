namespace Breachline.Engine;

/// <summary>The audio model: what plays, listener volume and pause. The host makes it heard.</summary>
public sealed partial class AudioSystem
{
    /// <summary>Advances playback positions by real time; called at the end of every frame.</summary>
    internal void Advance(float realSeconds) { }
}
