namespace Breachline.Engine.Audio;

/// <summary>The volume group a source plays in: the player sets music and effects apart.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}
