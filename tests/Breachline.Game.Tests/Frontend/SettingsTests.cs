/*
 * Exercises the settings page from end to end: quality, language, key bindings, sound, captions
 * and display. Most tests start from OpenSettings, which builds a menu and clicks through to the
 * page, then compare what the widgets show with the preferences, the engine state or the display
 * file. The page's components start when it first shows, so a test about start-up behaviour must
 * seed preferences or change the engine before that click. The later display tests skip the menu
 * and call DisplaySettings directly, using temporary folders that they delete afterwards.
 */
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Tests.Scenes.Menu;
using Breachline.Kits.Localisation;

namespace Breachline.Game.Tests.Frontend;

public sealed class SettingsTests : GameTest
{
    /// <summary>The menu with the settings page opened (its components start when it first shows).</summary>
    private static MenuWorld OpenSettings(Action<PreferenceStore>? profile = null)
    {
        // TranslateScenes is handed over as beforeLoad so that it is in place when the menu scene
        // loads. The tests that read translated page text, such as the heading, start from this
        // helper.
        var w = new MenuWorld(profile, beforeLoad: LocalizedText.TranslateScenes);
        w.Click("btnSetting");
        return w;
    }

    /// <summary>
    /// Looks the components up in the scene on each call. Inactive objects are included because
    /// tabs that are not open would otherwise be missed.
    /// </summary>
    private static SettingsParts Parts(MenuWorld w) => new()
    {
        Setting = w.Engine.FindObjectOfType<Setting>(includeInactive: true)!,
        LanguageList = w.Engine.FindObjectOfType<LanguageDDController>(includeInactive: true)!,
        Keys = w.Engine.FindObjectOfType<SettingsKeyBindings>(includeInactive: true)!,
        Display = w.Engine.FindObjectOfType<SettingsDisplayPanel>(includeInactive: true)!,
    };

    /// <summary>
    /// The boxes come in level order: index 0 is low, 1 is medium and 2 is high, so an array can be
    /// compared with the stored level directly.
    /// </summary>
    private static bool[] Boxes(MenuWorld w) => Parts(w).Setting.graphicCheckBox.Select(b => b!.IsOn).ToArray();

    [Theory]
    [InlineData(null, 2, new[] { false, false, true })]
    [InlineData(0, 0, new[] { true, false, false })]
    [InlineData(1, 1, new[] { false, true, false })]
    [InlineData(2, 2, new[] { false, false, true })]
    public void TheStoredQualityTicksItsBoxAndRunsTheEngineAtItOnceThePageStarts(int? stored, int quality, bool[] boxes)
    {
        using var cap = Log.Capture();
        using var w = new MenuWorld(p => { if (stored is { } s) p.SetInt("GraphicSetting", s); });
        // Set after the menu has loaded but before the page opens, so a level of 1 or 2 afterwards
        // must come from the page's start. With nothing stored the page falls back to 2. For a
        // stored 0 the engine is already there, and the boxes and the log carry the proof.
        w.Engine.App.QualityLevel = 0;
        w.Click("btnSetting");
        Assert.Equal(quality, w.Engine.App.QualityLevel);
        Assert.Equal(boxes, Boxes(w));
        Assert.Contains(quality.ToString(System.Globalization.CultureInfo.InvariantCulture), cap.Infos);
    }

    [Fact]
    public void AStoredQualityOutsideTheThreeLevelsChangesNeitherTheBoxesNorTheEngine()
    {
        using var cap = Log.Capture();
        using var w = new MenuWorld(p => p.SetInt("GraphicSetting", 7));
        // Level 1 is a valid level that differs from the stored 7, so any attempt to apply, limit
        // or replace the bad value would show. The stored number is still logged.
        w.Engine.App.QualityLevel = 1;
        w.Click("btnSetting");
        Assert.Equal(1, w.Engine.App.QualityLevel);
        Assert.Equal(new[] { false, false, false }, Boxes(w));
        Assert.Contains("7", cap.Infos);
    }

    [Theory]
    [InlineData("LowQuality", 0, "L")]
    [InlineData("MediumQuality", 1, "M")]
    [InlineData("HighQuality", 2, "H")]
    public void AQualityBoxStoresItsLevelRunsTheEngineAtItLogsAndClicks(string box, int level, string logged)
    {
        // Seeds a level other than the one about to be clicked: 0 when testing high, otherwise 2.
        // Without that, a box that did nothing could still pass.
        using var w = OpenSettings(p => p.SetInt("GraphicSetting", level == 2 ? 0 : 2));
        using var cap = Log.Capture();
        // Read after the page is open, so the sound of the click on btnSetting is not counted and
        // the box must add exactly one.
        var clicks = w.Parts.Sounds.ClickCount;
        w.Click(box);
        Assert.Equal(level, w.Prefs.GetInt("GraphicSetting", -1));
        Assert.Equal(level, w.Engine.App.QualityLevel);
        Assert.Contains(logged, cap.Infos);
        Assert.Equal(clicks + 1, w.Parts.Sounds.ClickCount);
        // Builds the expected boxes from the level, for example false, true, false for level 1,
        // which also proves that the previously ticked box was cleared.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == level).ToArray(), Boxes(w));
    }

    [Theory]
    [InlineData("btnEnglish", 0, "English")]
    [InlineData("btnChinese", 1, "Chinese")]
    [InlineData("btnJapanese", 2, "Japanese")]
    [InlineData("btnKorean", 3, "Korean")]
    [InlineData("btnSpanish", 4, "Spanish")]
    [InlineData("btnFrench", 5, "French")]
    public void ALanguageButtonStoresItsNumberAndSwitchesTheKitByEnglishName(string button, int number, string language)
    {
        // Starts from Chinese (1), or from Japanese (2) when Chinese is the button under test, so
        // the click always has a different language to replace.
        using var w = OpenSettings(p => p.SetInt("Language", number == 1 ? 2 : 1));
        var clicks = w.Parts.Sounds.ClickCount;
        w.Click(button);
        Assert.Equal(number, w.Prefs.GetInt("Language", -1));
        Assert.Equal(language, Localiser.For(w.Engine).Language);
        Assert.Equal(clicks + 1, w.Parts.Sounds.ClickCount);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void ALanguageNumberOutsideTheSixStoresNothingSwitchesNothingAndIsSilent(int number)
    {
        using var w = OpenSettings(p => p.SetInt("Language", 2));
        var localiser = Localiser.For(w.Engine);
        var version = localiser.Version;
        var clicks = w.Parts.Sounds.ClickCount;
        // Called directly because no button carries these numbers. 6 is one past the last language
        // and -1 one before the first, so both ends of the range are covered.
        Parts(w).Setting.setlangauge(number);
        Assert.Equal(2, w.Prefs.GetInt("Language", -1));
        Assert.Equal(version, localiser.Version);
        Assert.Equal(clicks, w.Parts.Sounds.ClickCount);
    }

    [Fact]
    public void AStoredLanguageMovesTheDropDownAtStartWhichSwitchesTheKit()
    {
        using var w = OpenSettings(p => p.SetInt("Language", 3));
        var list = Parts(w).LanguageList;
        // The stored 3 passes through the drop-down: its value moves from 0 to 3, and that change
        // is what switches the kit to Korean.
        Assert.Equal(3, list.selectLanage);
        Assert.Equal(3, list.dropDown!.Value);
        Assert.Equal("Korean", Localiser.For(w.Engine).Language);
        // The page's own texts follow at once.
        Assert.Equal("설정", w.Engine.FindByName("Heading")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void AStoredLanguageTheDropDownAlreadyShowsChangesNothing()
    {
        // Uses a plain MenuWorld so that the localiser's version can be read before the page
        // starts. With no language stored the drop-down already stands at 0, so no change is
        // raised and no key gets written.
        using var w = new MenuWorld();
        var localiser = Localiser.For(w.Engine);
        var version = localiser.Version;
        w.Click("btnSetting");
        Assert.Equal(0, Parts(w).LanguageList.dropDown!.Value);
        Assert.Equal(version, localiser.Version);
        Assert.False(w.Prefs.HasKey("Language"));
    }

    [Fact]
    public void FrenchStoredByTheButtonsIsNotOverwrittenByTheFiveEntryDropDown()
    {
        // The drop-down's entries run from 0 to 4, so 5 has no place in it. Forcing 5 down to the
        // last entry would raise a change and replace French with Spanish, which is entry 4.
        using var w = new MenuWorld(p => p.SetInt("Language", 5));
        Localiser.For(w.Engine).SetLanguage("French");
        w.Click("btnSetting");
        Assert.Equal(5, w.Prefs.GetInt("Language", -1));
        Assert.Equal("French", Localiser.For(w.Engine).Language);
        // The drop-down's value stays at 0 although French is in use, so this value alone does not
        // tell which language is active.
        Assert.Equal(0, Parts(w).LanguageList.dropDown!.Value);
    }

    [Fact]
    public void PickingFromTheDropDownStoresAndSwitchesWithoutAClick()
    {
        using var w = OpenSettings();
        var clicks = w.Parts.Sounds.ClickCount;
        w.Click("languageDropdown");
        // The item's index is also the stored language number, so the order of the list has to
        // match the numbers behind the language buttons.
        w.Click("Item 4: Español");
        Assert.Equal(4, w.Prefs.GetInt("Language", -1));
        Assert.Equal("Spanish", Localiser.For(w.Engine).Language);
        // The drop-down changes the language without the click sound that the language buttons
        // make.
        Assert.Equal(clicks, w.Parts.Sounds.ClickCount);
        Assert.Equal("AJUSTES", w.Engine.FindByName("Heading")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void ALanguageButtonMovesTheDropDownWhenItHasThatLanguage()
    {
        using var w = OpenSettings();
        w.Click("btnJapanese");
        Assert.Equal(2, Parts(w).LanguageList.dropDown!.Value);
        w.Click("btnFrench");
        // French cannot be selected here, so the value keeps the 2 left by Japanese while the
        // preference moves on to 5.
        Assert.Equal(2, Parts(w).LanguageList.dropDown!.Value);
        Assert.Equal(5, w.Prefs.GetInt("Language", -1));
        // The list has no French entry, but its face names the language in use rather than the last entry.
        Assert.Equal("Français", Parts(w).LanguageList.dropDown!.CaptionText!.Text);
    }

    [Theory]
    [InlineData("Japanese")]
    [InlineData("Chinese")]
    [InlineData("Korean")]
    public void KeyCapsShowTheKeyNotItsTranslationInEveryLanguage(string language)
    {
        using var w = OpenSettings();
        w.Click("btn" + language);
        w.Click("btnControls");
        w.Host.Step();
        // "W", "S" and "E" are in the tables as compass points; on a key cap they are keys.
        string Cap(string action, float direction = 0f) =>
            w.Engine.FindByNameIncludingInactive("btnKey" + ActionIndex(action, direction))!.Transform.GetChild(0).Object.GetComponent<UiText>()!.Text;
        // Both movement rows share the action name Vertical, and the direction tells them apart: 1
        // finds the W row and -1 the S row.
        Assert.Equal("W", Cap(StandardInputs.Vertical, 1f));
        Assert.Equal("S", Cap(StandardInputs.Vertical, -1f));
        // Proves that the page really was translated; otherwise the key caps would keep their
        // letters for the wrong reason.
        Assert.NotEqual("SETTINGS", w.Engine.FindByName("Heading")!.GetComponent<UiText>()!.Text);
    }

    // ------------------------------------------------------------------ keys

    private static int ActionIndex(string name, float direction = 0f) =>
        SettingsKeyBindings.Actions.ToList().FindIndex(a => a.Name == name && a.Direction == direction);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // pressed and let go between two frames, as a quick tap often is
    public void AKeyPressedWhileARowWaitsMovesThatActionOntoIt(bool tap)
    {
        using var w = OpenSettings();
        w.Click("btnControls");
        // The row's position in SettingsKeyBindings.Actions is also the number in its button's
        // name. An action that is not in the list gives -1, and no button would be found under
        // that number.
        var reload = ActionIndex(StandardInputs.Reload);
        w.Click("btnKey" + reload);
        Assert.True(w.Shown("keyListenPannel"));
        w.Engine.Input.Devices.SetKey("K", true);
        // For a tap, the press and the release both happen before the next step, so the key is
        // already up when the page runs. Checking only which keys are held at that moment would
        // miss it.
        if (!tap) w.Host.Step();
        w.Engine.Input.Devices.SetKey("K", false);
        w.Host.Step();
        w.Host.Step();
        Assert.False(w.Shown("keyListenPannel"));
        var table = w.Engine.Input.Bindings;
        Assert.Contains(table.All, b => b.Device == "K" && b.Name == StandardInputs.Reload);
        // The action moves rather than gaining a second key: K now feeds Reload and R no longer
        // does.
        Assert.DoesNotContain(table.All, b => b.Device == "R" && b.Name == StandardInputs.Reload);
        Assert.Equal("K", w.Engine.FindByName("btnKey" + reload)!.Transform.GetChild(0).Object.GetComponent<UiText>()!.Text);
        Assert.Equal("", Parts(w).Keys.warningText!.Text);
    }

    [Fact]
    public void EscWhileARowWaitsCancelsTheWaitButStaysOnTheSettingsPage()
    {
        using var w = OpenSettings();
        w.Click("btnControls");
        w.Click("btnKey" + ActionIndex(StandardInputs.Jump));
        // Cancel is also a command to the menu, so the same press must end the wait without
        // closing the settings page behind it, and must not be bound to Jump either.
        w.Tap(StandardInputs.Cancel);
        Assert.False(w.Shown("keyListenPannel"));
        Assert.True(w.Shown("settingPannel"));
        Assert.Contains(w.Engine.Input.Bindings.All, b => b.Device == DeviceInputs.Space && b.Name == StandardInputs.Jump);
    }

    [Fact]
    public void AKeyAlreadyFeedingAnotherActionIsTakenWithAWarningNamingBoth()
    {
        using var w = OpenSettings();
        w.Click("btnControls");
        var keys = Parts(w).Keys;
        // Bind is called without the waiting panel. R already feeds Reload, so giving it to Jump
        // leaves one device with two actions, which comes back as a single conflict.
        var conflicts = keys.Bind(ActionIndex(StandardInputs.Jump), "R");
        var c = Assert.Single(conflicts);
        Assert.Equal("R", c.Device);
        // Both sides are sorted because the order of the two names within a conflict is not part
        // of the rule.
        Assert.Equal(new[] { StandardInputs.Jump, StandardInputs.Reload }.Order(), new[] { c.FirstName, c.SecondName }.Order());
        Assert.Contains("Reload", keys.warningText!.Text);
        Assert.Contains("Jump", keys.warningText.Text);
    }

    [Fact]
    public void MovementKeysMoveOneDirectionOfTheirAxisOnly()
    {
        using var w = OpenSettings();
        var keys = Parts(w).Keys;
        // Changes only the negative half of the Vertical axis. X replaces S with a negative scale,
        // while W must keep its positive one even though it has the same action name.
        keys.Bind(ActionIndex(StandardInputs.Vertical, -1f), "X");
        var table = w.Engine.Input.Bindings;
        Assert.Contains(table.All, b => b.Device == "X" && b.Name == StandardInputs.Vertical && b.Scale < 0f);
        Assert.Contains(table.All, b => b.Device == "W" && b.Name == StandardInputs.Vertical && b.Scale > 0f);
        Assert.DoesNotContain(table.All, b => b.Device == "S" && b.Name == StandardInputs.Vertical);
    }

    [Fact]
    public void TheMusicAndEffectsSlidersAndTheCaptionsBoxStoreTheirChoiceAndApplyIt()
    {
        // Only the music volume is seeded, so one slider shows a stored value and the other its
        // default of 1.
        using var w = OpenSettings(p => p.SetFloat(AudioMix.MusicKey, 0.25f));
        UiSlider Slider(string name) => w.Engine.FindByName(name)!.GetComponent<UiSlider>()!;
        Assert.Equal(0.25f, Slider("musicSlider").Value);
        Assert.Equal(1f, Slider("effectsSlider").Value);
        Slider("musicSlider").Value = 0.6f;
        Slider("effectsSlider").Value = 0.3f;
        // The fallback of -1 is outside both chosen values, so a key that was never written fails
        // the comparison.
        Assert.Equal((0.6f, 0.3f), (w.Engine.Prefs.GetFloat(AudioMix.MusicKey, -1f), w.Engine.Prefs.GetFloat(AudioMix.EffectsKey, -1f)));
        Assert.Equal((0.6f, 0.3f), (w.Engine.Audio.MusicVolume, w.Engine.Audio.EffectsVolume));

        var captions = w.Engine.FindByNameIncludingInactive("CaptionsToggle")!.GetComponent<UiToggle>()!;
        Assert.True(captions.IsOn);
        captions.IsOn = false;
        // Captions are on when nothing is stored, and off is stored as 0. The fallback of -1
        // separates that 0 from a missing key.
        Assert.Equal(0, w.Engine.Prefs.GetInt(Captions.Key, -1));
    }

    [Fact]
    public void QuitToDesktopOnTheGeneralTabEndsTheRun()
    {
        using var w = OpenSettings();
        Assert.False(w.Engine.App.QuitRequested);
        w.Click("btnQuitGame");
        Assert.True(w.Engine.App.QuitRequested);
    }

    [Fact]
    public void ResetBringsBackTheDefaultTableAndClearsTheWarning()
    {
        using var w = OpenSettings();
        w.Click("btnControls");
        var keys = Parts(w).Keys;
        keys.Bind(ActionIndex(StandardInputs.Jump), "R");
        // Together with the Bind call this gives the reset three things to undo: a changed key, a
        // warning on screen and a mouse setting held in the same bindings table.
        w.Engine.Input.Bindings.Settings.InvertMouseY = true;
        w.Click("btnResetKeys");
        Assert.Equal(InputBindings.Defaults, w.Engine.Input.Bindings.All);
        Assert.False(w.Engine.Input.Bindings.Settings.InvertMouseY);
        Assert.Equal("", keys.warningText!.Text);
    }

    [Fact]
    public void TheDefaultTableHasAKeyForEveryActionAndNoConflicts()
    {
        var table = InputBindings.CreateDefault();
        // KeyOf gives null for an action without a key. An action added to the list therefore
        // needs a default key too, and one that no other action uses.
        foreach (var a in SettingsKeyBindings.Actions) Assert.NotNull(SettingsKeyBindings.KeyOf(table, a));
        Assert.Empty(table.FindConflicts());
    }

    // ------------------------------------------------------------------ display

    [Fact]
    public void DisplayChoicesAreStoredInTheDataFolderAtOnce()
    {
        using var w = OpenSettings();
        w.Click("btnDisplay");
        // The toggles flip the current state, so the expected results rest on the defaults:
        // windowed becomes full screen here, and vertical sync goes from on to off below.
        w.Click("fullscreenToggle");
        w.Click("resolutionDropdown");
        w.Click("Item 3: 1920 × 1080");
        w.Click("vsyncToggle");
        w.Click("frameCapDropdown");
        w.Click("Item 4: 144");
        // Reads the file back from disk with no save or page close in between, so the choices must
        // have been written as they were made.
        var stored = DisplaySettings.Load(w.DataPath);
        Assert.True(stored.Fullscreen);
        Assert.Equal((1920, 1080), (stored.Width, stored.Height));
        Assert.False(stored.VSync);
        Assert.Equal(144, stored.FrameCap);
    }

    [Theory]
    [InlineData(800, 600, false, "800 × 600", 0)]     // --size 800x600: not one of the list's, so it joins it, first
    [InlineData(1600, 900, false, "1600 × 900", 2)]   // one of the list's
    [InlineData(1500, 800, false, "1500 × 800", 2)]   // a dragged window: in its place by width
    [InlineData(800, 600, true, "1280 × 720", 0)]     // full screen: the stored window size
    public void TheResolutionShowsTheSizeOfTheOpenWindowAndAChoiceThereStoresTheChosenSize(int width, int height, bool fullscreen, string shown, int index)
    {
        using var w = OpenSettings();
        var display = DisplaySettings.For(w.Engine);
        display.Fullscreen = fullscreen;
        // The window size is null in full screen, so the list has no open window to describe and
        // falls back to the stored 1280 by 720.
        display.WindowSize = fullscreen ? null : (width, height);
        w.Click("btnDisplay");
        var list = w.Engine.FindByName("resolutionDropdown")!.GetComponent<UiDropdown>()!;
        Assert.Equal(shown, list.CaptionText!.Text);
        // 1500 by 800 takes index 2, the place 1600 by 900 has in the plain list, and pushes that
        // entry and the later ones down by one.
        Assert.Equal(index, list.Value);
        Assert.Equal(fullscreen ? DisplaySettings.Resolutions.Count : DisplaySettings.SizesWith((width, height)).Count, list.Options.Count);

        // Choosing another size stores that one, whatever the list added.
        w.Click("resolutionDropdown");
        // 3840 by 2160 is the last entry. Counting from the end finds it whether or not the
        // window's own size was added and shifted the indices.
        w.Click("Item " + (list.Options.Count - 1) + ": 3840 × 2160");
        Assert.Equal((3840, 2160), (DisplaySettings.Load(w.DataPath).Width, DisplaySettings.Load(w.DataPath).Height));

        // Once the window follows, the list shows the new size.
        display.WindowSize = fullscreen ? null : (3840, 2160);
        // The list picks up the new window size while the page runs, so one step is needed before
        // the caption is read.
        w.Host.Step();
        Assert.Equal("3840 × 2160", list.CaptionText!.Text);
    }

    [Fact]
    public void TheInvertToggleSetsTheBindingsTableMouseSetting()
    {
        using var w = OpenSettings();
        w.Click("btnDisplay");
        w.Click("invertMouseToggle");
        // The toggle sits on the display tab, but its value lives in the input bindings table,
        // which is why resetting the keys clears it as well.
        Assert.True(w.Engine.Input.Bindings.Settings.InvertMouseY);
    }

    /// <summary>
    /// A missing field takes its own default, so a file with only vsync still gives 1280 by 720,
    /// frame cap 0 and field of view 65. A bad field produces a message that names it, and these
    /// rows all end at the defaults. 1e300 is valid JSON but does not fit an integer, so it must be
    /// reported as out of range.
    /// </summary>
    [Theory]
    [InlineData("{\"fullscreen\":true,\"width\":1600,\"height\":900,\"vsync\":false,\"frameCap\":60,\"fieldOfView\":80}", null, true, 1600, 900, false, 60, 80f)]
    [InlineData("{\"vsync\":false}", null, false, 1280, 720, false, 0, 65f)]
    [InlineData("{\"width\":100,\"height\":50,\"frameCap\":-5,\"fieldOfView\":400}", "\"width\" is out of range", false, 1280, 720, true, 0, 65f)]
    [InlineData("{\"frameCap\":1e300}", "\"frameCap\" is out of range", false, 1280, 720, true, 0, 65f)]
    [InlineData("{\"fullscreen\":\"yes\",\"fieldOfView\":10}", "\"fullscreen\" is not true or false", false, 1280, 720, true, 0, 65f)]
    [InlineData("{\"fieldOfView\":\"wide\"}", "\"fieldOfView\" is not a number", false, 1280, 720, true, 0, 65f)]
    public void StoredDisplaySettingsReadBackAndABadFieldIsNamedAndGivesTheDefaults(string json, string? error, bool fullscreen, int width, int height, bool vsync, int cap, float fov)
    {
        var s = DisplaySettings.Parse(json, out var problem);
        if (error == null) Assert.Null(problem);
        else Assert.Contains(error, problem);
        Assert.Equal((fullscreen, width, height, vsync, cap, fov), (s.Fullscreen, s.Width, s.Height, s.VSync, s.FrameCap, s.FieldOfView));
        // Writing the result, reading it and writing it again must give the same text, so storing
        // loses nothing, including after a bad field was replaced.
        var again = DisplaySettings.Parse(s.ToJson(), out _);
        Assert.Equal(s.ToJson(), again.ToJson());
    }

    /// <summary>
    /// The smaller of the two ratios sets the scale, and it never enlarges. For 3840 by 2160 on
    /// 2560 by 1080 the ratios are about 0.67 and 0.5, so 0.5 gives 1920 by 1080. A monitor of 0 by
    /// 0 has to be excluded, since scaling to it would leave no window.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 1280, 720, 1280, 720)]     // larger than the monitor: shrunk, same shape
    [InlineData(3840, 2160, 2560, 1080, 1920, 1080)]  // the height is what limits on a wide monitor
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]    // fits: as chosen
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]  // exactly the monitor
    [InlineData(1600, 900, 0, 0, 1600, 900)]          // monitor size not known: as chosen
    public void AWindowSizeLargerThanTheMonitorIsShrunkToFit(int width, int height, int monitorWidth, int monitorHeight, int fitWidth, int fitHeight) =>
        Assert.Equal((fitWidth, fitHeight), DisplaySettings.FitWithin(width, height, monitorWidth, monitorHeight));

    [Fact]
    public void ADisplayFileThatIsNotJsonLogsOneErrorAndGivesTheDefaults()
    {
        var dir = Directory.CreateTempSubdirectory("breachline-display-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, DisplaySettings.FileName), "{ not json");
            using var cap = Log.Capture();
            var s = DisplaySettings.Load(dir);
            Assert.Single(cap.Errors);
            // Comparing the JSON text covers the stored fields in one check, with a fresh
            // DisplaySettings as the source of the defaults.
            Assert.Equal(new DisplaySettings().ToJson(), s.ToJson());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheStoredFieldOfViewIsPutOnThePlayerOfEachSceneThatLoadsAndAMoveOfTheSliderAtOnce()
    {
        var dir = Directory.CreateTempSubdirectory("breachline-fov-").FullName;
        try
        {
            // Written before the engine is created, so the value is already on disk when the
            // Tutorial scene loads and its player receives it.
            File.WriteAllText(Path.Combine(dir, DisplaySettings.FileName), "{\"fieldOfView\": 90}");
            var e = new GameEngine(new EngineOptions { Prefs = PreferenceStore.InMemory(), DataPath = dir, Offline = true });
            GameBoot.RegisterScenes(e, new BootOptions());
            e.Scenes.LoadImmediately("Tutorial");
            var host = new HeadlessHost(e);
            host.Step();
            var player = e.FindObjectOfType<Breachline.Kits.FirstPerson.FpsPlayer>()!;
            Assert.Equal(90f, player.NormalFov);
            Assert.Equal(90f, player.Camera!.FieldOfView);
            DisplaySettings.For(e).FieldOfView = 70f;
            // The value is set on the engine's settings first, then pushed to the player already
            // in the scene, which needs no new load.
            DisplaySettings.ApplyFieldOfView(e);
            Assert.Equal(70f, player.NormalFov);
        }
        finally
        {
            // This flag is static and outlives the engine, so it is put back to keep the Tutorial
            // scene's state out of later tests.
            Breachline.Game.State.GlobalConstant.tutorail = false;
            Directory.Delete(dir, true);
        }
    }
}
