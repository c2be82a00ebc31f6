using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Hud;

/// <summary>
/// Watches the player and the kill count every frame: the player's death sets <c>isGameOver</c>; the low-health
/// panel shows at 100 hit points or less; each rise of <c>totalKill</c> gives one coin burst with its sound and a
/// kill voice line.
/// </summary>
public sealed class WarnigController : Behaviour
{
    public const float WarningHitPoints = 100f;

    public SceneObject? wariningPannel;
    public FpsPlayer? watchedPlayer;

    /// <summary>The kill count already rewarded with a coin burst.</summary>
    public int tempCount;

    public SceneObject? killMoneyObject;
    public ParticleSystem? killMoneyParticl;
    public SoundManager? soundManager;

    /// <summary>
    /// Keeps the warning panel hidden (an end panel is up and the red edges must not cover it) while the watcher goes
    /// on watching: a death still sets <c>isGameOver</c>.
    /// </summary>
    public bool WarningSuppressed { get; set; }

    public override void Update()
    {
        if (watchedPlayer != null)
        {
            var hp = watchedPlayer.HitPoints;
            if (hp < 1f) GlobalConstant.isGameOver = true;
            var low = hp <= WarningHitPoints && !WarningSuppressed;
            if (wariningPannel != null && wariningPannel.ActiveSelf != low) wariningPannel.SetActive(low);
        }
        var kills = GlobalConstant.totalKill;
        if (kills > tempCount && kills >= 1)
        {
            tempCount = kills;
            if (killMoneyObject != null) killMoneyObject.SetActive(true);
            killMoneyParticl?.Play();
            Invoke(nameof(CoinsSoundPlay), 1f);
            soundManager?.KillSoundPlay();
        }
    }

    public void CoinsSoundPlay() => soundManager?.ParticleSoundPlay();
}
