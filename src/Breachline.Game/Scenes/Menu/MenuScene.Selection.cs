using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Hud;
using Breachline.Game.Ui;

namespace Breachline.Game.Scenes.Menu;

public static partial class MenuScene
{
    public const int Chapters = 3;
    private const int LevelsPerRow = 7;

    /// <summary>The chapters' names on their buttons; slot 2 is the campaign the missions advance.</summary>
    private static readonly string[] ChapterNames = ["Operation Dustline", "Operation Saltwater", "Operation Ironside"];

    private readonly record struct SelectionUi(LevelSelectionController Controller, UiButton Back, SceneObject ChapterPannel, UiButton ChaptersBack);

    private static SelectionUi BuildSelection(PageHandle selectionPage, SceneObject weaponPannel, SceneObject briefing, SceneObject loading,
        IReadOnlyList<MissionBrief> missions, SoundManager sounds)
    {
        var page = selectionPage.Object;
        var controller = page.AddComponent<LevelSelectionController>();
        page.AddComponent<Ads.AdsCaller>().adLocation = Ads.AdLocation.Selection;

        // The list of levels and the chapter choice take turns on the page, each with its own bottom row.
        var levels = UiKit.Sheet(selectionPage.Frame, "levelSelectionPannel");
        var chapterPannel = UiKit.Sheet(selectionPage.Frame, "chapterPannel");
        // The lists keep their width at the left; the objective's card takes what a wider window gives.
        var (objectiveArea, listArea) = UiKit.Split(UiKit.Body(levels), "ObjectiveArea", "LevelLists", CampaignWidth, fixedOnRight: false);

        // One objective text for every chapter: the chosen level's statement is typed into it.
        var objectiveCard = UiKit.Card(objectiveArea, "ObjectiveCard", "OBJECTIVE");
        objectiveCard.Object.Fill();
        var about = objectiveCard.Stack(gap: 6f, top: 18f);
        about.Space(40f);
        var chosen = about.Label("ChosenMission", "", UiStyle.CardText.Sized(26f) with { Bold = true }, 36f);
        var objective = about.Label("levelObjective", "", UiStyle.CardText.With(UiTextAlignment.UpperLeft), 104f);
        objective.Wrap = true;
        // A long statement (or a longer language) shrinks to stay above the targets.
        objective.AutoSize = true;
        objective.MinFontSize = 15f;
        var chosenText = levels.AddComponent<MissionBriefText>();
        chosenText.nameText = chosen;
        chosenText.missions = missions;
        // Under the statement, the chosen mission's targets: only the rows its kind has, as on the briefing.
        var targets = objectiveCard.Object.AddComponent<MissionBriefRows>();
        targets.missions = missions;
        targets.Top = about.Cursor + 6f;
        targets.Step = 70f;
        SceneObject TargetRow(string name, string label, out UiText value)
        {
            var row = UiBuilder.Node(objectiveCard.Object, name);
            about.Place(row, 64f);
            row.AddComponent<UiLayoutItem>();
            var lines = UiKit.Stack(row, gap: 0f);
            lines.Label(name + "Label", label, UiStyle.CardText.Sized(18f).With(UiStyle.Muted) with { Bold = true }, 24f);
            value = lines.Label(name + "Value", "", UiStyle.CardText.Sized(34f).With(UiStyle.Accent) with { Bold = true }, 40f);
            return row;
        }
        about.Space(6f);
        targets.KillRow = TargetRow("SelectionKillRow", "ENEMIES TO KILL", out var killCount);
        targets.ChargeRow = TargetRow("SelectionChargeRow", "CHARGES TO PLANT", out var chargeCount);
        targets.TimeRow = TargetRow("SelectionTimeRow", "TIME LIMIT", out var timeLimit);
        targets.KillText = killCount;
        targets.ChargeText = chargeCount;
        targets.TimeText = timeLimit;

        var chapterRow = UiKit.Columns(UiKit.Body(chapterPannel, "Chapters"), "ChapterColumn", Chapters);
        var data = new LevelData { chapterData = new ChapterData[Chapters] };
        var progress = levels.AddComponent<OperationProgress>();
        for (var c = 0; c < Chapters; c++)
        {
            var chapterNumber = c;
            var list = UiBuilder.Node(listArea, "chapterLevelList" + c);
            // Slot 2 is the campaign every level press plays, laid out by operation; the other two slots are kept
            // for the selection's bookkeeping and never shown, so no screen lists a mission twice.
            var campaign = c == CampaignSlot;
            var rows = Math.Max(1, (missions.Count + LevelsPerRow - 1) / LevelsPerRow);
            // The two bookkeeping slots use the campaign's button size so their lists fit above the button row too.
            var height = campaign ? CampaignHeight(missions) : 60f + rows * (ButtonSizeFor(missions) + CampaignGap) - CampaignGap;
            list.AlongTop(height);
            // One chapter's list shows at a time, in the same place.
            list.AddComponent<UiLayoutItem>().Alternative = "chapterLevelList";
            list.AddComponent<UiLayoutScope>();
            UiKit.Text(list, "ChapterTitle", campaign ? "CAMPAIGN" : "Chapter " + (c + 1) + ": " + ChapterNames[c], UiStyle.CardText.Sized(28f) with { Bold = true })
                .Object.AlongTop(40f);
            var places = campaign ? CampaignLayout(list, missions, progress) : null;
            var size = ButtonSizeFor(missions);
            var buttons = new UiButton?[missions.Count];
            var ticks = new SceneObject?[missions.Count];
            var glows = new SceneObject?[missions.Count];
            var statements = new string[missions.Count];
            for (var i = 0; i < missions.Count; i++)
            {
                var level = i;
                var x = places != null ? places[i].X : (i % LevelsPerRow) * (size + CampaignGap);
                var y = places != null ? places[i].Y : 60f + (i / LevelsPerRow) * (size + CampaignGap);
                var b = UiKit.PageButton(list, "level" + i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ButtonKind.Tile,
                    () => controller.levelBtnClick(level), campaign ? 30f : 36f);
                b.Rect.Place(Anchor.TopLeft, new Vector2(size, size), new Vector2(x, y));
                // The number sits a little above the middle, so a locked tile's "LOCKED" under it does not touch it.
                if (campaign) b.Label.Object.Fill(0f, 0f, 0f, 10f);
                // Child 1: the lock overlay; child 2: the selection glow.
                var lockCover = UiBuilder.Image(b.Object, "Lock", new Color(0.03f, 0.03f, 0.04f, 0.72f));
                lockCover.RaycastTarget = false;
                lockCover.Object.Fill();
                UiKit.Text(lockCover.Object, "LockText", "LOCKED", UiStyle.Caption.Sized(campaign ? 13f : 16f).With(UiTextAlignment.MiddleCenter) with { Bold = true })
                    .Object.AlongBottom(campaign ? 18f : 22f, campaign ? 2f : 4f);
                var glow = UiBuilder.Node(b.Object, "Glow");
                glow.Fill(-4f, -4f, -4f, -4f);
                UiKit.Outline(glow, UiStyle.Accent, 4f);
                glow.SetActive(false);
                if (campaign)
                {
                    // A won mission's tick, in the tile's top right corner (after the lock and the glow, which are found by place).
                    var tick = UiKit.Text(b.Object, "Cleared", "\u2713", UiStyle.Caption.Sized(20f).With(UiStyle.Good).With(UiTextAlignment.UpperRight) with { Bold = true });
                    tick.RaycastTarget = false;
                    tick.Object.At(Anchor.TopRight, new Vector2(22f, 24f), new Vector2(-2f, 1f));
                    tick.Object.SetActive(false);
                    ticks[i] = tick.Object;
                }
                b.Button.Interactable = false;
                buttons[i] = b.Button;
                glows[i] = glow;
                statements[i] = missions[i].Objective;
            }
            if (campaign) progress.Cleared = ticks;
            // The chapters share the page's width, one column each.
            var chapterBtn = UiKit.PageButton(chapterRow[c], "chapter" + c, "", ButtonKind.Tile, () => controller.ChapterBtnClick(chapterNumber));
            chapterBtn.Object.AlongTop(220f, 30f);
            chapterBtn.Label.Object.SetActive(false);
            var lines = UiKit.Stack(chapterBtn.Object, top: 24f, gap: 8f, inset: 20f);
            lines.Label("Number", "CHAPTER " + (c + 1), UiStyle.CardTitle.Sized(24f), 34f);
            // Room for a long name on two lines (the French ones), at the size of the others.
            lines.Label("Name", ChapterNames[c], UiStyle.CardText.Sized(26f).With(UiTextAlignment.UpperLeft) with { Bold = true }, 72f).Wrap = true;
            chapterBtn.Button.Interactable = false;
            var chapterGlow = UiBuilder.Node(chapterBtn.Object, "Glow");
            chapterGlow.Fill(-4f, -4f, -4f, -4f);
            UiKit.Outline(chapterGlow, UiStyle.Accent, 4f);
            chapterGlow.SetActive(false);
            data.chapterData[c] = new ChapterData
            {
                chapterBtn = chapterBtn.Button,
                chapterLevelList = list,
                chapterGlowBtn = chapterGlow,
                levelButtons = buttons,
                glowbtn = glows,
                levelObjective = [objective],
                objectivs = statements,
            };
            list.SetActive(c == 2);
        }
        UiKit.Text(chapterPannel, "ChapterHint", "Pick a chapter to see its missions.", UiStyle.CardText.Sized(24f).With(UiStyle.Muted))
            .Object.AlongTop(36f, UiStyle.PageHeader + 30f + 220f + 30f);
        // Back from the chapters goes to the campaign's own list, slot 2, where every level press lands.
        var chaptersBack = UiKit.BottomRow(chapterPannel).Left("btnChapterBack", "BACK", ButtonKind.Secondary, () => controller.ChapterBtnClick(2));
        chapterPannel.SetActive(false);

        var bottom = UiKit.BottomRow(levels);
        var back = bottom.Left("btnBack", "BACK", ButtonKind.Secondary, controller.BtnBack);
        bottom.Right("btnPlay", "PLAY", ButtonKind.Primary, controller.btnPlay);
        bottom.Right("btnBriefing", "BRIEFING", ButtonKind.Secondary, () =>
        {
            page.SetActive(false);
            briefing.SetActive(true);
            sounds.btnClickSound();
        });

        controller.levelData = data;
        controller.weaponMenu = weaponPannel;
        controller.soundmanager = sounds;
        controller.loadingScreen = loading;
        controller.chapterPannel = chapterPannel;
        controller.levelSelectionPannel = levels;
        return new SelectionUi(controller, back.Button, chapterPannel, chaptersBack.Button);
    }

    private const int CampaignSlot = 2;
    private const float CampaignWidth = 640f;
    private const float CampaignGap = 10f, OperationHeader = 30f, CampaignTop = 48f;

    /// <summary>The height the lists have on the shortest canvas (720): the page body there.</summary>
    private const float CampaignRoom = 720f - UiStyle.PageTop - UiStyle.PageBottom - UiStyle.PageHeader - UiStyle.PageButtonHeight - UiStyle.CardGap;

    /// <summary>
    /// From one operation's header to the next: roomy for a few operations, closer together when the campaign has
    /// more of them, so every operation fits above the bottom row on the shortest window.
    /// </summary>
    private static float OperationPitch(IReadOnlyList<MissionBrief> missions) =>
        MathF.Min(106f, (CampaignRoom - CampaignTop + 4f) / Math.Max(1, OperationCount(missions)));

    private static float ButtonSizeFor(IReadOnlyList<MissionBrief> missions) => OperationPitch(missions) - OperationHeader - 4f;

    /// <summary>
    /// Lays out the campaign: one block per operation (consecutive missions with the same operation name), its name
    /// and progress above a row of its mission buttons. Returns each mission button's place.
    /// </summary>
    private static int OperationCount(IReadOnlyList<MissionBrief> missions)
    {
        var n = 0;
        for (var i = 0; i < missions.Count; i++) if (i == 0 || missions[i].Operation != missions[i - 1].Operation) n++;
        return n;
    }

    private static float CampaignHeight(IReadOnlyList<MissionBrief> missions) =>
        CampaignTop + Math.Max(1, OperationCount(missions)) * OperationPitch(missions) - 4f;

    private static Vector2[] CampaignLayout(SceneObject list, IReadOnlyList<MissionBrief> missions, OperationProgress progress)
    {
        var places = new Vector2[missions.Count];
        var pitch = OperationPitch(missions);
        var size = ButtonSizeFor(missions);
        var operations = new List<OperationProgress.Operation>();
        var first = 0;
        while (first < missions.Count)
        {
            var name = missions[first].Operation;
            var count = 1;
            while (first + count < missions.Count && missions[first + count].Operation == name) count++;
            var k = operations.Count;
            var top = CampaignTop + k * pitch;
            var title = name.Length == 0 ? "MISSIONS" : "OPERATION " + name.ToUpperInvariant();
            var header = new UiRow(UiBuilder.Node(list, "OperationHeader" + k));
            header.Object.AlongTop(OperationHeader, top);
            // The operation's progress at the row's right end, however wide the list grows.
            var label = header.Label("OperationProgress" + k, "", UiStyle.Caption.Sized(18f).With(UiTextAlignment.MiddleRight) with { Bold = true }, 140f, right: true);
            header.Label("Operation" + k, title, UiStyle.CardTitle.Sized(22f));
            operations.Add(new OperationProgress.Operation(first, count, label));
            var perRow = Math.Max(1, (int)((CampaignWidth + CampaignGap) / (size + CampaignGap)));
            for (var i = 0; i < count; i++)
                places[first + i] = new Vector2((i % perRow) * (size + CampaignGap), top + OperationHeader + (i / perRow) * (size + CampaignGap));
            first += count;
        }
        progress.Operations = operations.ToArray();
        return places;
    }

    private static (MissionObjective Briefing, UiButton Back) BuildBriefing(PageHandle briefingPage, SceneObject levelSelection, SceneObject loading,
        IReadOnlyList<MissionBrief> missions, Armoury.GunTable guns)
    {
        var page = briefingPage.Object;
        var briefing = page.AddComponent<MissionObjective>();
        // The mission on the left, taking the width a wide window gives; its targets on the right; both the full
        // height above the button row.
        var (missionArea, targetsArea) = UiKit.Split(briefingPage.Body, "MissionArea", "TargetsArea", 480f);
        var card = UiKit.Card(missionArea, "BriefingCard");
        card.Object.Fill();
        var about = card.Stack(gap: 12f, top: 20f);
        var name = about.Label("MissionName", "", UiStyle.CardText.Sized(32f) with { Bold = true }, 44f);
        var statement = about.Label("MissionStatement", "", UiStyle.CardText.Sized(24f).With(UiStyle.Muted).With(UiTextAlignment.UpperLeft), 150f);
        statement.Wrap = true;
        statement.AutoSize = true;
        statement.MinFontSize = 16f;
        // What the player takes in: the gun chosen in the store.
        about.Label("LoadoutLabel", "LOADOUT", UiStyle.CardText.Sized(20f).With(UiStyle.Muted) with { Bold = true }, 28f);
        var gunRow = about.Row("LoadoutRow", 82f);
        var gunBack = UiBuilder.Image(gunRow.Object, "LoadoutBack", new Color(0.05f, 0.06f, 0.07f, 0.9f));
        gunBack.RaycastTarget = false;
        gunRow.Left(gunBack.Object, 220f, 20f);
        var gunPicture = UiBuilder.Image(gunBack.Object, "LoadoutPicture", Color.White);
        gunPicture.RaycastTarget = false;
        gunPicture.PreserveAspect = true;
        gunPicture.Object.Fill(6f, 4f, 6f, 4f);
        var gunWords = UiBuilder.Node(gunRow.Object, "LoadoutWords");
        gunRow.Rest(gunWords, 8f, 8f);
        var gunLines = UiKit.Stack(gunWords, gap: 2f);
        var loadout = page.AddComponent<BriefingLoadout>();
        loadout.gunName = gunLines.Label("LoadoutGun", "", UiStyle.CardText.Sized(28f) with { Bold = true }, 36f);
        loadout.role = gunLines.Label("LoadoutRole", "", UiStyle.CardText.Sized(20f).With(UiStyle.Muted), 28f);
        loadout.picture = gunPicture;
        loadout.guns = guns.Guns;
        loadout.pictures = guns.Guns.Select(g => (Sprite?)MenuArt.GunPicture(g.Weapon)).ToArray();
        var tip = UiKit.Text(card.Object, "Tip", "", UiStyle.CardText.Sized(20f).With(UiStyle.Muted).With(UiTextAlignment.LowerLeft));
        tip.Object.AlongBottom(60f, 20f, 20f, 20f);
        tip.Wrap = true;
        var targets = UiKit.Card(targetsArea, "TargetsCard", "OBJECTIVE");
        targets.Object.Fill();
        // Only the rows the mission's kind has are shown, stacked from the top (the rows move up over the ones a
        // mission does without).
        var rowStack = UiKit.Stack(targets.Object, top: MissionBriefRows.RowTop, gap: MissionBriefRows.RowStep - 120f, inset: UiStyle.CardPad);
        SceneObject TargetRow(string name, string label, string valueName, out UiText value)
        {
            var row = UiBuilder.Node(targets.Object, name);
            rowStack.Place(row, 120f);
            row.AddComponent<UiLayoutItem>();
            var lines = UiKit.Stack(row, gap: 2f);
            lines.Label(name + "Label", label, UiStyle.CardText.Sized(24f).With(UiStyle.Muted) with { Bold = true }, 34f);
            value = lines.Label(valueName, "", UiStyle.CardText.Sized(72f).With(UiStyle.Accent) with { Bold = true }, 84f);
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
        var bottom = briefingPage.BottomRow();
        var back = bottom.Left("btnBackBriefing", "BACK", ButtonKind.Secondary, briefing.BtnBack);
        bottom.Right("btnGO", "GO", ButtonKind.Primary, briefing.BtnGO);

        var text = page.AddComponent<MissionBriefText>();
        text.nameText = name;
        text.objectiveText = statement;
        text.missions = missions;

        briefing.missionText = kills;
        briefing.PlantBombText = bombs;
        briefing.levelMenu = levelSelection;
        briefing.loadingScreen = loading;
        briefing.objective = missions.Select(m => new missionObjectiveDetail(m.Kills, m.Charges)).ToArray();
        return (briefing, back.Button);
    }
}
