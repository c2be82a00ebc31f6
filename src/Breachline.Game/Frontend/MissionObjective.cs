using System.Globalization;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;
using Breachline.Kits.SceneLoading;

namespace Breachline.Game.Frontend;

/// <summary>What the briefing shows for one level: enemies to kill and bombs to plant.</summary>
public sealed record missionObjectiveDetail(int TotalKill, int plantBomb);

/// <summary>
/// The mission briefing: the chosen level's kill and bomb counts, rewritten every frame so a new choice shows at
/// once, and the GO button that loads the mission scene.
/// </summary>
public sealed class MissionObjective : Behaviour
{
    public const string MissionScene = "GamePlay";

    public UiText? missionText;
    public UiText? PlantBombText;
    public SceneObject? levelMenu;
    private SoundManager? soundmanager;
    public SceneObject? loadingScreen;
    public missionObjectiveDetail[] objective = [];

    private int _shownKill = int.MinValue, _shownBomb = int.MinValue;

    public override void OnEnable()
    {
        Log.Info(GlobalConstant.selectedlevel.ToString(CultureInfo.InvariantCulture) + "Level");
        soundmanager = Engine.FindObjectOfType<SoundManager>();
    }

    public override void Update()
    {
        var level = GlobalConstant.selectedlevel;
        // A level the briefing has no entry for (a bad --level) shows no counts rather than failing every frame.
        if (level < 0 || level >= objective.Length) return;
        var entry = objective[level];
        if (missionText != null && entry.TotalKill != _shownKill)
        {
            _shownKill = entry.TotalKill;
            missionText.Text = _shownKill.ToString(CultureInfo.InvariantCulture);
        }
        if (PlantBombText != null && entry.plantBomb != _shownBomb)
        {
            _shownBomb = entry.plantBomb;
            PlantBombText.Text = _shownBomb.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void BtnGO()
    {
        var loader = loadingScreen?.GetComponent<SceneLoader>();
        if (loader != null) loader.LoadScene(MissionScene);
        else Engine.Scenes.LoadAsync(MissionScene);
        soundmanager?.btnGOSound();
        loadingScreen?.SetActive(true);
    }

    public void BtnBack()
    {
        levelMenu?.SetActive(true);
        Object.SetActive(false);
        soundmanager?.btnClickSound();
    }
}
