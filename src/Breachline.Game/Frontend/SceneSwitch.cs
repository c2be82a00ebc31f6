using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Frontend;

/// <summary>
/// The start-up scene's one decision: after <see cref="time"/> seconds, the tutorial until its reward has been
/// claimed (with the selected gun put back to 1), else the main menu.
/// </summary>
public sealed class SceneSwitch : Behaviour
{
    public const int TutorialScene = 1, MenuScene = 2;

    public int time;

    /// <summary>False when the player chose a quality on the command line: the start-up then leaves it.</summary>
    public bool setQuality = true;

    public override void Start()
    {
        if (setQuality) Engine.App.QualityLevel = 2;
        Invoke(nameof(Switch), time);
    }

    public void Switch()
    {
        var rewarded = GameData.Instance.isTutorialRewadGet();
        Log.Info(rewarded ? "True" : "False");
        if (rewarded) Engine.Scenes.Load(MenuScene);
        else
        {
            GameData.Instance.SetSelectedGun(1);
            Engine.Scenes.Load(TutorialScene);
        }
    }
}
