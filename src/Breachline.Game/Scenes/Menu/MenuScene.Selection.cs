using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Hud;

namespace Breachline.Game.Scenes.Menu;

public static partial class MenuScene
{
    public const int Chapters = 3;
    private const int LevelsPerRow = 7;
    private const float LevelSize = 96f, LevelGap = 14f;

    /// <summary>The chapters' names on their buttons; slot 2 is the campaign the missions advance.</summary>
    private static readonly string[] ChapterNames = ["Operation Dustline", "Operation Saltwater", "Operation Ironside"];

    private readonly record struct SelectionUi(LevelSelectionController Controller, UiButton Back, SceneObject ChapterPannel, UiButton ChaptersBack);

    private static SelectionUi BuildSelection(SceneObject page, SceneObject weaponPannel, SceneObject briefing, SceneObject loading,
        IReadOnlyList<MissionBrief> missions, SoundManager sounds)
    {
        var controller = page.AddComponent<LevelSelectionController>();
        page.AddComponent<Ads.AdsCaller>().adLocation = Ads.AdLocation.Selection;
        MenuUi.Heading(page, "SELECT MISSION");

        var levels = UiBuilder.Panel(page, "levelSelectionPannel");
        var chapterPannel = UiBuilder.Panel(page, "chapterPannel");
        // The list of levels and the chapter choice take turns on the page.
        levels.AddComponent<UiLayoutScope>();
        chapterPannel.AddComponent<UiLayoutScope>();

        // One objective text for every chapter: the chosen level's statement is typed into it.
        var objectiveCard = MenuUi.Card(levels, "ObjectiveCard", MenuUi.TopRight, 380f, 420f, -30f, 110f);
        MenuUi.FillDown(objectiveCard, 110f, MenuUi.ContentBottom);
        MenuUi.Label(objectiveCard, "ObjectiveTitle", "OBJECTIVE", 26f, MenuUi.TopLeft, 340f, 40f, 20f, 18f, color: MenuUi.Accent, bold: true);
        var objective = MenuUi.Label(objectiveCard, "levelObjective", "", 25f, MenuUi.TopLeft, 340f, 330f, 20f, 70f, UiTextAlignment.UpperLeft);
        objective.Wrap = true;
        var chosen = MenuUi.Label(levels, "ChosenMission", "", 28f, MenuUi.TopLeft, 760f, 40f, 40f, 400f, color: MenuUi.Accent, bold: true);
        var chosenText = levels.AddComponent<MissionBriefText>();
        chosenText.nameText = chosen;
        chosenText.missions = missions;

        var data = new LevelData { chapterData = new ChapterData[Chapters] };
        for (var c = 0; c < Chapters; c++)
        {
            var chapterNumber = c;
            var list = UiBuilder.Node(levels, "chapterLevelList" + c);
            var rows = Math.Max(1, (missions.Count + LevelsPerRow - 1) / LevelsPerRow);
            list.At(MenuUi.TopLeft, LevelsPerRow * (LevelSize + LevelGap), 60f + rows * (LevelSize + LevelGap) - LevelGap, 40f, 110f);
            // One chapter's list shows at a time, in the same place.
            list.AddComponent<UiLayoutItem>().Alternative = "chapterLevelList";
            list.AddComponent<UiLayoutScope>();
            MenuUi.Label(list, "ChapterTitle", "Chapter " + (c + 1) + ": " + ChapterNames[c], 28f, MenuUi.TopLeft, 760f, 40f, 0f, 0f, color: MenuUi.Ink,
                bold: true);
            var buttons = new UiButton?[missions.Count];
            var glows = new SceneObject?[missions.Count];
            var statements = new string[missions.Count];
            for (var i = 0; i < missions.Count; i++)
            {
                var level = i;
                var x = (i % LevelsPerRow) * (LevelSize + LevelGap);
                var y = 60f + (i / LevelsPerRow) * (LevelSize + LevelGap);
                var b = MenuUi.Button(list, "level" + i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), MenuUi.TopLeft,
                    LevelSize, LevelSize, x, y, () => controller.levelBtnClick(level), MenuUi.CardColor, 36f);
                // Child 1: the lock overlay; child 2: the selection glow.
                var lockCover = UiBuilder.Image(b.Object, "Lock", new Color(0.03f, 0.03f, 0.04f, 0.72f));
                lockCover.RaycastTarget = false;
                lockCover.Object.Rect().Stretch();
                MenuUi.Label(lockCover.Object, "LockText", "LOCKED", 16f, MenuUi.BottomCenter, LevelSize, 24f, 0f, -6f, UiTextAlignment.MiddleCenter,
                    MenuUi.Dim, bold: true);
                var glow = UiBuilder.Node(b.Object, "Glow");
                glow.Rect().Stretch(-4f, -4f, -4f, -4f);
                Frame(glow, MenuUi.Accent, 4f);
                glow.SetActive(false);
                b.Interactable = false;
                buttons[i] = b;
                glows[i] = glow;
                statements[i] = missions[i].Objective;
            }
            var chapterBtn = MenuUi.Button(chapterPannel, "chapter" + c, "", MenuUi.TopLeft, 370f, 220f, 40f + c * 400f, 140f,
                () => controller.ChapterBtnClick(chapterNumber), MenuUi.CardColor);
            MenuUi.Label(chapterBtn.Object, "Number", "CHAPTER " + (c + 1), 24f, MenuUi.TopLeft, 330f, 34f, 20f, 24f, color: MenuUi.Accent, bold: true);
            // Room for a long name on two lines (the French ones), at the size of the others; the count sits at the foot.
            MenuUi.Label(chapterBtn.Object, "Name", ChapterNames[c], 26f, MenuUi.TopLeft, 330f, 72f, 20f, 66f, UiTextAlignment.UpperLeft, bold: true);
            MenuUi.Label(chapterBtn.Object, "Missions", missions.Count + " missions", 22f, MenuUi.BottomLeft, 330f, 30f, 20f, -22f, color: MenuUi.Dim);
            chapterBtn.Interactable = false;
            var chapterGlow = UiBuilder.Node(chapterBtn.Object, "Glow");
            chapterGlow.Rect().Stretch(-4f, -4f, -4f, -4f);
            Frame(chapterGlow, MenuUi.Accent, 4f);
            chapterGlow.SetActive(false);
            data.chapterData[c] = new ChapterData
            {
                chapterBtn = chapterBtn,
                chapterLevelList = list,
                chapterGlowBtn = chapterGlow,
                levelButtons = buttons,
                glowbtn = glows,
                levelObjective = [objective],
                objectivs = statements,
            };
            list.SetActive(c == 2);
        }
        MenuUi.Label(chapterPannel, "ChapterHint", "Pick a chapter to see its missions.", 24f, MenuUi.TopLeft, 800f, 36f, 40f, 390f, color: MenuUi.Dim);
        // Back from the chapters goes to the campaign's own list, slot 2, where every level press lands.
        var chaptersBack = MenuUi.Button(chapterPannel, "btnChapterBack", "BACK", MenuUi.BottomLeft, 220f, 56f, 40f, MenuUi.BottomRowY, () => controller.ChapterBtnClick(2));
        chapterPannel.SetActive(false);

        var back = MenuUi.Button(levels, "btnBack", "BACK", MenuUi.BottomLeft, 220f, 56f, 40f, MenuUi.BottomRowY, controller.BtnBack);
        MenuUi.Button(levels, "btnChapters", "CHAPTERS", MenuUi.BottomLeft, 220f, 56f, 280f, MenuUi.BottomRowY, () =>
        {
            controller.chapterBtnBack();
            controller.ChapterUnlock();
        });
        MenuUi.Button(levels, "btnBriefing", "BRIEFING", MenuUi.BottomRight, 220f, 56f, -280f, MenuUi.BottomRowY, () =>
        {
            page.SetActive(false);
            briefing.SetActive(true);
            sounds.btnClickSound();
        });
        MenuUi.Button(levels, "btnPlay", "PLAY", MenuUi.BottomRight, 220f, 56f, -30f, MenuUi.BottomRowY, controller.btnPlay, MenuUi.PrimaryColor);

        controller.levelData = data;
        controller.weaponMenu = weaponPannel;
        controller.soundmanager = sounds;
        controller.loadingScreen = loading;
        controller.chapterPannel = chapterPannel;
        controller.levelSelectionPannel = levels;
        return new SelectionUi(controller, back, chapterPannel, chaptersBack);
    }

    private static (MissionObjective Briefing, UiButton Back) BuildBriefing(SceneObject page, SceneObject levelSelection, SceneObject loading, IReadOnlyList<MissionBrief> missions)
    {
        var briefing = page.AddComponent<MissionObjective>();
        MenuUi.Heading(page, "MISSION BRIEFING");
        // The mission on the left, its targets on the right, both the full height above the button row.
        var card = MenuUi.Card(page, "BriefingCard", MenuUi.TopLeft, 700f, 450f, 40f, 110f);
        MenuUi.FillDown(card, 110f, MenuUi.ContentBottom);
        var name = MenuUi.Label(card, "MissionName", "", 32f, MenuUi.TopLeft, 660f, 44f, 20f, 20f, bold: true);
        var statement = MenuUi.Label(card, "MissionStatement", "", 24f, MenuUi.TopLeft, 660f, 230f, 20f, 76f, UiTextAlignment.UpperLeft, MenuUi.Dim);
        statement.Wrap = true;
        var tip = MenuUi.Label(card, "Tip", "", 20f, MenuUi.BottomLeft, 660f, 60f, 20f, -20f, UiTextAlignment.LowerLeft, MenuUi.Dim);
        tip.Wrap = true;
        var targets = MenuUi.Card(page, "TargetsCard", MenuUi.TopRight, 480f, 450f, -40f, 110f);
        MenuUi.FillDown(targets, 110f, MenuUi.ContentBottom);
        // The mission's card takes the width a wide window gives, up to the targets card.
        var cr = card.Rect();
        cr.AnchorMax = new Vector2(1f, 1f);
        cr.SizeDelta = new Vector2(-(40f + 480f + 20f + 40f), cr.SizeDelta.Y);
        cr.AnchoredPosition = new Vector2(40f, cr.AnchoredPosition.Y);
        MenuUi.Label(targets, "TargetsTitle", "OBJECTIVE", 26f, MenuUi.TopLeft, 440f, 40f, 24f, 18f, color: MenuUi.Accent, bold: true);
        // Only the rows the mission's kind has are shown, stacked from the top.
        var nextRow = 0;
        SceneObject TargetRow(string name, string label, string valueName, out UiText value)
        {
            var row = UiBuilder.Node(targets, name);
            // Laid out as when all three show; the rows move up over the ones a mission does without.
            row.At(MenuUi.TopLeft, 440f, 120f, 24f, MissionBriefRows.RowTop + nextRow++ * MissionBriefRows.RowStep);
            row.AddComponent<UiLayoutItem>();
            MenuUi.Label(row, name + "Label", label, 24f, MenuUi.TopLeft, 440f, 34f, 0f, 0f, color: MenuUi.Dim, bold: true);
            value = MenuUi.Label(row, valueName, "", 72f, MenuUi.TopLeft, 440f, 84f, 0f, 36f, color: MenuUi.Accent, bold: true);
            return row;
        }
        var killRow = TargetRow("KillRow", "ENEMIES TO KILL", "missionText", out var kills);
        var chargeRow = TargetRow("ChargeRow", "CHARGES TO PLANT", "PlantBombText", out var bombs);
        var timeRow = TargetRow("TimeRow", "TIME LIMIT", "briefTimeText", out var time);
        var rows = page.AddComponent<MissionBriefRows>();
        rows.missions = missions;
        rows.KillRow = killRow;
        rows.ChargeRow = chargeRow;
        rows.TimeRow = timeRow;
        rows.TimeText = time;
        rows.Tip = tip;
        // BACK and GO are one size, mirrored at the two ends of the row.
        var back = MenuUi.Button(page, "btnBackBriefing", "BACK", MenuUi.BottomLeft, 220f, 56f, 40f, MenuUi.BottomRowY, briefing.BtnBack);
        MenuUi.Button(page, "btnGO", "GO", MenuUi.BottomRight, 220f, 56f, -40f, MenuUi.BottomRowY, briefing.BtnGO, MenuUi.PrimaryColor);

        var text = page.AddComponent<MissionBriefText>();
        text.nameText = name;
        text.objectiveText = statement;
        text.missions = missions;

        briefing.missionText = kills;
        briefing.PlantBombText = bombs;
        briefing.levelMenu = levelSelection;
        briefing.loadingScreen = loading;
        briefing.objective = missions.Select(m => new missionObjectiveDetail(m.Kills, m.Charges)).ToArray();
        return (briefing, back);
    }

    /// <summary>A rectangle outline of four bars inside <paramref name="o"/>.</summary>
    private static void Frame(SceneObject o, Color color, float width)
    {
        (string Name, Vector2 Min, Vector2 Max, Vector2 Size)[] bars =
        [
            ("Top", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, width)),
            ("Bottom", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, width)),
            ("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(width, 0)),
            ("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(width, 0)),
        ];
        foreach (var (n, min, max, size) in bars)
        {
            var img = UiBuilder.Image(o, n, color);
            img.RaycastTarget = false;
            var r = img.Object.Rect();
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.Pivot = min;
            r.SizeDelta = size;
            r.AnchoredPosition = Vector2.Zero;
        }
    }
}
