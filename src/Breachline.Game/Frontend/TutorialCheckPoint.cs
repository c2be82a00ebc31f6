using Breachline.Engine;

namespace Breachline.Game.Frontend;

/// <summary>A trigger volume on the tutorial course: the player walking in shows its step and brings its targets into play, once.</summary>
public sealed class TutorialCheckPoint : Behaviour
{
    public TutorialManager? tutorialManager;
    public int nextPointIndex;
    public SceneObject? enemyPoint;

    /// <summary>What leads the player here (a marker post); hidden once the point is reached.</summary>
    public SceneObject? marker;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player") return;
        if (Object.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        tutorialManager?.NextControl(nextPointIndex);
        enemyPoint?.SetActive(true);
        marker?.SetActive(false);
    }
}
