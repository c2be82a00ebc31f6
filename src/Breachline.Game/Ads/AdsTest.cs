using Breachline.Engine;

namespace Breachline.Game.Ads;

/// <summary>A small screen for trying the placements: two panels shown in place of each other and a way into a mission.</summary>
public sealed class AdsTest : Behaviour
{
    public SceneObject? mainMenuPanel;
    public SceneObject? selectionPanel;

    public void BtnMainMenu()
    {
        mainMenuPanel?.SetActive(true);
        selectionPanel?.SetActive(false);
    }

    public void BtnSelection()
    {
        mainMenuPanel?.SetActive(false);
        selectionPanel?.SetActive(true);
    }

    public void BtnGamePlay() => Engine.Scenes.Load("GamePlay");
}
