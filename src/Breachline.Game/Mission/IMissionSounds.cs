namespace Breachline.Game.Mission;

/// <summary>What the mission controller asks of the scene's sound player: the button click, the mission-start
/// sound and the background music's volume.</summary>
public interface IMissionSounds
{
    void btnClickSound();

    void BegainSound();

    void SetBackgroundVolume(float volume);
}
