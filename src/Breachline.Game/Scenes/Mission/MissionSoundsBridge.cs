using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.Mission;

namespace Breachline.Game.Scenes.Mission;

/// <summary>Lets the mission controller drive the scene's sound player: clicks, the start sound, the music volume.</summary>
public sealed class MissionSoundsBridge : Behaviour, IMissionSounds
{
    public SoundManager? Sounds { get; set; }

    public void btnClickSound() => Sounds?.btnClickSound();

    public void BegainSound() => Sounds?.BegainSound();

    public void SetBackgroundVolume(float volume)
    {
        if (Sounds?.bgSoundSource is { } music) music.Volume = volume;
    }
}
