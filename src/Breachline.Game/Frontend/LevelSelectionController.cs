using System.Collections;
using System.Text;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;
using Breachline.Kits.Localisation;
using Breachline.Kits.SceneLoading;

namespace Breachline.Game.Frontend;

/// <summary>One chapter of the selection screen: its button, its level list and the level buttons in level order.
/// Each level button has its lock overlay as child 1 and its selection glow as child 2.</summary>
public sealed class ChapterData
{
    public UiButton? chapterBtn;
    public SceneObject? chapterLevelList;
    public SceneObject? chapterGlowBtn;
    public UiButton?[] levelButtons = [];
    /// <summary>Only its length is used: how many glows are cleared before another is lit.</summary>
    public SceneObject?[] glowbtn = [];
    /// <summary>Element 0 is the text the chosen level's statement is typed into.</summary>
    public UiText?[] levelObjective = [];
    public string[] objectivs = [];
}

/// <summary>The chapter table of the selection screen: three chapter slots, 0 to 2.</summary>
public sealed class LevelData
{
    public ChapterData[] chapterData = [];
}

/// <summary>
/// The chapter and level selection: opens the levels reached, highlights the chosen one, types its objective
/// letter by letter in real time (so it keeps going while the game is frozen) and starts the mission scene.
/// The choice always lands on chapter slot 2, whose key the mission controller advances after a win.
/// </summary>
public sealed class LevelSelectionController : Behaviour
{
    public const string MissionScene = "GamePlay";
    public const string LoaderScene = "scene3";
    private const int PlayedChapter = 2;
    private const float LetterSeconds = 0.02f;

    public LevelData levelData = new();
    public int unlocklevel;
    public SceneObject? weaponMenu;
    public SoundManager? soundmanager;
    public SceneObject? loadingScreen;
    public SceneObject? chapterPannel;
    public SceneObject? levelSelectionPannel;
    public int chapterUnlock;

    // Letters are appended to one builder; the text is set from it per letter, as typing must show each one.
    private readonly StringBuilder _typed = new();

    public override void Start()
    {
        GlobalConstant.currentChapterPlay = 0;
        chapterUnlock = GameData.Instance.GetUnlockChapter();
        Log.Info("chapterUnlock" + chapterUnlock);
        UnlockLevel(2);
        soundmanager = Engine.FindObjectOfType<SoundManager>() ?? soundmanager;
    }

    public void UnlockLevel(int chapNum)
    {
        var prefs = Engine.Prefs;
        switch (chapNum)
        {
            case 2: unlocklevel = prefs.GetInt("UnlockChp2Level", 0); break;
            case 1: unlocklevel = prefs.GetInt("UnlockChp1Level", 0); break;
            case 0: unlocklevel = prefs.GetInt("UnlockChp0Level", 0); break;
        }
        var chapter = levelData.chapterData[chapNum];
        var objective = chapter.levelObjective[0];
        for (var i = 0; i < chapter.levelButtons.Length; i++)
            if (objective != null) objective.Text = chapter.objectivs[i];
        for (var i = 0; i <= unlocklevel && i < chapter.levelButtons.Length; i++)
        {
            var b = chapter.levelButtons[i];
            if (b == null) continue;
            b.Interactable = true;
            Child(b, 1)?.SetActive(false);
        }
        Log.Info("unlocklevel" + unlocklevel);
        if (unlocklevel >= 0 && unlocklevel < chapter.levelButtons.Length) Child(chapter.levelButtons[unlocklevel], 2)?.SetActive(true);
        levelBtnClick(unlocklevel);
    }

    public void levelBtnClick(int levelnum)
    {
        var chapter = levelData.chapterData[PlayedChapter];
        var objective = chapter.levelObjective[0];
        if (objective != null) objective.Text = "";
        StopAllRoutines();
        var statement = levelnum >= 0 && levelnum < chapter.objectivs.Length ? chapter.objectivs[levelnum] : "";
        // Typed in the player's language: a label's own translation only knows whole texts, not a half-typed one.
        StartRoutine(TextSteps(Localiser.For(Engine).Translate(statement)));
        GlowDeactiver(PlayedChapter);
        if (levelnum >= 0 && levelnum < chapter.levelButtons.Length) Child(chapter.levelButtons[levelnum], 2)?.SetActive(true);
        GlobalConstant.selectedlevel = levelnum;
        GlobalConstant.currentChapterPlay = PlayedChapter;
        soundmanager?.btnClickSound();
    }

    public void GlowDeactiver(int ChapNum)
    {
        var chapter = levelData.chapterData[ChapNum];
        for (var i = 0; i < chapter.glowbtn.Length && i < chapter.levelButtons.Length; i++) Child(chapter.levelButtons[i], 2)?.SetActive(false);
    }

    public IEnumerator TextSteps(string ObjectiveStatments)
    {
        var objective = levelData.chapterData[PlayedChapter].levelObjective[0];
        _typed.Clear();
        if (objective != null) objective.Text = "";
        for (var i = 0; i < ObjectiveStatments.Length; i++)
        {
            _typed.Append(ObjectiveStatments[i]);
            if (objective != null) objective.Text = _typed.ToString();
            yield return WaitForRealSeconds(Engine, LetterSeconds);
        }
    }

    /// <summary>Waits <paramref name="time"/> seconds of real time, unaffected by the time scale; a positive wait
    /// takes at least one frame.</summary>
    public static IEnumerator WaitForRealSeconds(GameEngine engine, float time)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var start = engine.Clock.RealtimeSinceStartup;
        while (engine.Clock.RealtimeSinceStartup < start + time) yield return null;
    }

    public void ChapterUnlock()
    {
        var chapters = levelData.chapterData;
        for (var i = 0; i <= chapterUnlock && i < chapters.Length; i++)
            if (chapters[i].chapterBtn != null) chapters[i].chapterBtn!.Interactable = true;
        if (chapterUnlock >= 0 && chapterUnlock < chapters.Length) chapters[chapterUnlock].chapterGlowBtn?.SetActive(true);
    }

    public void ChapterBtnClick(int num)
    {
        UnlockLevel(num);
        levelData.chapterData[num].chapterLevelList?.SetActive(true);
        chapterPannel?.SetActive(false);
        levelSelectionPannel?.SetActive(true);
        GlobalConstant.currentChapterPlay = num;
        soundmanager?.btnClickSound();
    }

    public void chapterBtnBack()
    {
        var chapters = levelData.chapterData;
        for (var i = 0; i < chapters.Length; i++) chapters[i].chapterLevelList?.SetActive(false);
        chapterPannel?.SetActive(true);
        levelSelectionPannel?.SetActive(false);
        soundmanager?.btnClickSound();
    }

    public void BtnBack()
    {
        weaponMenu?.SetActive(true);
        Object.SetActive(false);
        soundmanager?.btnClickSound();
    }

    public void btnPlay()
    {
        loadingScreen?.SetActive(true);
        var loader = loadingScreen?.GetComponent<SceneLoader>();
        // The loading screen shows the background load's progress when it has a loader; the load is the same.
        if (loader != null) loader.LoadScene(MissionScene);
        else Engine.Scenes.LoadAsync(MissionScene);
        soundmanager?.btnGOSound();
    }

    public void SelectLoadLevel()
    {
        loadingScreen?.SetActive(true);
        loadingScreen?.GetComponent<SceneLoader>()?.LoadScene(LoaderScene);
        soundmanager?.btnClickSound();
    }

    private static SceneObject? Child(UiButton? button, int i)
    {
        if (button == null) return null;
        var t = button.Transform;
        return i < t.ChildCount ? t.GetChild(i).Object : null;
    }
}
