/*
 * Checks the training course in its built scene: lesson panels, key hints, voice, medkit ending,
 * reward and return to the menu. Tests move the course through the manager's NextControl, by
 * writing GlobalConstant fields as the game's hooks would, or by tapping inputs and clicking
 * buttons through TutorialWorld. Most then step the host, because the components notice a changed
 * field on a later frame. GlobalConstant is static, so the classes derive from GameTest, whose
 * constructor resets it before each test. InstructionControllerTests leaves the scene out and
 * drives the voice controller on a bare engine.
 */
using Breachline.Engine;
using Breachline.Game.Frontend;
using Breachline.Game.Scenes.Tutorial;
using Breachline.Game.State;

namespace Breachline.Game.Tests.Frontend;

public sealed class TutorialTests : GameTest
{
    [Fact]
    public void AKillInTrainingShowsTheCoinBurst()
    {
        using var w = new TutorialWorld(start: true);
        var watcher = w.Engine.FindObjectOfType<Breachline.Game.Hud.WarnigController>()!;
        Assert.NotNull(watcher.killMoneyObject);
        Assert.False(watcher.killMoneyObject!.ActiveSelf);
        // No soldier dies here: the watcher reacts to the count rising from 0 to 1, which it sees
        // on the next frame.
        GlobalConstant.totalKill = 1;
        w.Host.Step();
        Assert.True(watcher.killMoneyObject.ActiveSelf);
        Assert.True(watcher.killMoneyParticl!.IsPlaying);
    }

    [Fact]
    public void TheTutorialStartsWithItsFlagStepZeroNoKillsAndOnlyTheFirstStepShown()
    {
        // Leftovers from an earlier game are written before the world is built, so the zeros
        // asserted below prove that starting the tutorial clears them.
        GlobalConstant.totalKill = 5;
        GlobalConstant.tutorailPannelIndex = 4;
        using var w = new TutorialWorld(start: true);
        Assert.True(GlobalConstant.tutorail);
        Assert.Equal(0, GlobalConstant.tutorailPannelIndex);
        Assert.Equal(0, GlobalConstant.totalKill);
        Assert.Equal(new[] { 0 }, w.PanelsShown());
        var m = w.Parts.Manager;
        Assert.Equal(new[] { true, false, false, false, false, false, false }, m.UIPannel.Select(w.Shown).ToArray());
        Assert.False(w.Shown(m.skipBtn));
        Assert.False(w.Shown(m.claimPannel));
        Assert.Equal(1000, GlobalConstant.targetKill);
        Assert.Equal(100, GlobalConstant.targetc4exploded);
    }

    [Fact]
    public void TheTutorialLeavesTheMenusMissionChoiceAsItWas()
    {
        // Set before the scene loads, so a write to selectedlevel while the course is built or
        // started would show up as a value other than 6.
        GlobalConstant.selectedlevel = 6;
        using var w = new TutorialWorld(start: true);
        Assert.Equal(6, GlobalConstant.selectedlevel);
        Assert.True(GlobalConstant.tutorail);
    }

    [Fact]
    public void ThePlayerWalkingIntoTheCheckPointShowsItsStepAndBringsOutItsEnemiesOnce()
    {
        using var w = new TutorialWorld(start: true);
        var cp = w.Parts.CheckPoints[0];
        Assert.False(w.Shown(cp.enemyPoint));
        // The player is put straight into the check point's volume, and the three frames that
        // follow give the trigger time to report it.
        w.Parts.Rig.Player.Transform.Position = cp.Transform.Position + new System.Numerics.Vector3(0f, -0.9f, 0f);
        w.Host.Step(3);
        Assert.Equal(new[] { 1 }, w.PanelsShown());
        Assert.True(w.Shown(w.Parts.Manager.UIPannel[1]));
        Assert.True(w.Shown(cp.enemyPoint));
        // The disabled collider is what keeps the step from being shown, and the enemies from
        // being brought out, a second time.
        Assert.False(cp.Object.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(w.Shown(cp.marker));
    }

    [Fact]
    public void SomethingOtherThanThePlayerEnteringTheCheckPointIsIgnored()
    {
        using var w = new TutorialWorld(start: true);
        var cp = w.Parts.CheckPoints[0];
        // The crate starts 3 above the check point and has a rigid body, so it drops into the
        // volume by itself. The collider staying enabled shows that the crate did not use up the
        // player's one entry.
        var crate = w.Engine.CreateObject("Crate", cp.Transform.Position + new System.Numerics.Vector3(0f, 3f, 0f));
        crate.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(0.5f);
        crate.AddComponent<RigidBody>();
        w.Host.StepSeconds(1.5f);
        Assert.Equal(new[] { 0 }, w.PanelsShown());
        Assert.False(w.Shown(cp.enemyPoint));
        Assert.True(cp.Object.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void TheSecondKillShowsTheReloadStepOnce()
    {
        using var w = new TutorialWorld(start: true);
        var m = w.Parts.Manager;
        // The fire lesson is up first. One kill leaves it there, and the second replaces it with
        // panel 2 and sets relaodPannel.
        m.NextControl(1);
        GlobalConstant.totalKill = 1;
        w.Host.Step();
        Assert.Equal(new[] { 1 }, w.PanelsShown());
        GlobalConstant.totalKill = 2;
        w.Host.Step();
        Assert.Equal(new[] { 2 }, w.PanelsShown());
        Assert.True(m.relaodPannel);
        // Hiding the panel by hand makes a repeat visible: if a third kill ran the step again,
        // panel 2 would come back and the list would not be empty.
        m.tutorialPannel[2]!.SetActive(false);
        GlobalConstant.totalKill = 3;
        w.Host.Step(2);
        Assert.Empty(w.PanelsShown());
    }

    /// <summary>
    /// Writing tutorailPannelIndex stands for the combat hook's report. For step 4, NextControl(3)
    /// puts panel 3 up, index 4 then swaps it for panel 4, and "Zoom" is logged once although the
    /// index is held for ten frames. Step 6 shows its panel without any of the three lines.
    /// </summary>
    [Theory]
    [InlineData(3, "Reload")]
    [InlineData(4, "Zoom")]
    [InlineData(5, "Garnade")]
    [InlineData(6, null)]
    public void AReportedActionShowsItsStepAndLogsItOnceWhileItHolds(int step, string? line)
    {
        using var w = new TutorialWorld(start: true);
        w.Parts.Rig.Health.HitPoints = 100f;
        w.Parts.Manager.fPSPlayer = null;
        // The lesson before it is up, as the course gets there in order.
        w.Parts.Manager.NextControl(step - 1);
        // Capturing starts after NextControl, so the lines counted are those the reported action
        // causes.
        using var cap = Log.Capture();
        GlobalConstant.tutorailPannelIndex = step;
        w.Host.Step(10);
        Assert.Contains(step, w.PanelsShown());
        Assert.True(w.Shown(w.Parts.Manager.UIPannel[step]));
        Assert.False(w.Shown(w.Parts.Manager.tutorialPannel[step - 1]));
        if (line != null) Assert.Single(cap.Infos, l => l == line);
        else Assert.DoesNotContain(cap.Infos, l => l is "Reload" or "Zoom" or "Garnade");
    }

    [Fact]
    public void TheReloadLessonIsPassedByPressingReloadEvenWithAFullMagazine()
    {
        using var w = new TutorialWorld(start: true);
        w.Host.StepSeconds(1.5f);
        var gun = w.Parts.Rig.Weapons.Held!;
        Assert.Equal(gun.Data.MagazineSize, gun.Magazine);
        w.Parts.Manager.NextControl(2);
        w.Host.Step();
        w.Tap(StandardInputs.Reload);
        w.Host.Step(2);
        // The full gun is not reloading after the press, so the lesson must have been passed by
        // the key press and not by a reload.
        Assert.False(gun.IsReloading);
        Assert.Equal(3, w.Parts.Manager.CurrentStep);
        Assert.Contains(3, w.PanelsShown());
    }

    [Fact]
    public void TheReloadAnEmptyMagazineStartsByItselfDoesNotPassTheReloadLesson()
    {
        using var w = new TutorialWorld(start: true);
        w.Host.StepSeconds(1.5f);
        var gun = w.Parts.Rig.Weapons.Held!;
        // The second kill has shown the reload lesson; then the magazine runs dry and reloads by itself.
        w.Parts.Manager.NextControl(2);
        // Taps fire until the empty magazine starts its own reload. The limit of three taps beyond
        // the magazine size keeps a gun that never reloads from looping forever; the assertion
        // after the loop then fails.
        for (var i = 0; i < gun.Data.MagazineSize + 3 && !gun.IsReloading; i++)
        {
            w.Tap(StandardInputs.Fire);
            w.Host.StepSeconds(0.3f);
        }
        Assert.True(gun.IsReloading, "the empty magazine started a reload");
        // Half a second into the automatic reload gives the course many frames in which it could
        // wrongly move on to step 3.
        w.Host.StepSeconds(0.5f);
        Assert.Equal(2, w.Parts.Manager.CurrentStep);
        Assert.DoesNotContain(3, w.PanelsShown());

        // Pressing R, even while that reload runs, is what passes it.
        w.Tap(StandardInputs.Reload);
        w.Host.Step(2);
        Assert.Equal(3, w.Parts.Manager.CurrentStep);
    }

    [Fact]
    public void RealReloadAndWeaponSwitchPressesAdvanceTheCourseThroughTheCombatHooks()
    {
        using var w = new TutorialWorld(start: true);
        // Let the gun come up, then spend a few rounds so there is something to reload.
        w.Host.StepSeconds(1.5f);
        for (var i = 0; i < 3; i++)
        {
            w.Tap(StandardInputs.Fire);
            w.Host.StepSeconds(0.3f);
        }
        // Firing by itself reports no step, so the index is still where the course started.
        Assert.Equal(0, GlobalConstant.tutorailPannelIndex);
        // The second kill has shown the reload lesson.
        w.Parts.Manager.NextControl(2);
        w.Tap(StandardInputs.Reload);
        // The index is read straight after the tap with no extra step, so the hook must report the
        // reload within the frames the tap itself runs.
        Assert.Equal(3, GlobalConstant.tutorailPannelIndex);
        Assert.Contains(3, w.PanelsShown());
        // Leaves time for the reload to run before the weapon switch is asked for.
        w.Host.StepSeconds(3f);
        w.Tap(StandardInputs.SelectNextWeapon);
        Assert.Equal(4, GlobalConstant.tutorailPannelIndex);
        Assert.Contains(4, w.PanelsShown());
    }

    /// <summary>
    /// The limit is strict: at 300 the medkit is refused and step 6 stays up, while at 299 it heals
    /// to 599, hides the lesson, shows the finish button and moves the index to 7.
    /// </summary>
    [Theory]
    [InlineData(300f, false)]
    [InlineData(299f, true)]
    public void TheMedkitEndsTheCourseOnlyWhenThePlayerIsBelow300(float hitPoints, bool ends)
    {
        using var w = new TutorialWorld(start: true);
        var m = w.Parts.Manager;
        var rig = w.Parts.Rig;
        w.Parts.Mission.HealthKit = 0; // the mission's own medkit rule heals too; keep this test to the tutorial's
        // Raises the ceiling so that the full 300 points can be added and checked without being
        // capped.
        rig.Health.MaxHitPoints = 2000f;
        m.NextControl(6);
        // Set after NextControl, so the value under test stands whatever the change of step does
        // to the player's health.
        rig.Health.HitPoints = hitPoints;
        w.Tap(StandardInputs.UseHealth);
        Assert.Equal(ends, m.isTutorialOver);
        Assert.Equal(ends, m.healthUse);
        Assert.Equal(ends, w.Shown(m.skipBtn));
        // With the finish button up, the player stops looking and firing, so the mouse is free to click it.
        Assert.Equal(!ends, rig.Health.Input!.InputEnabled);
        Assert.Equal(ends ? 7 : 6, GlobalConstant.tutorailPannelIndex);
        Assert.Equal(ends ? hitPoints + 300f : hitPoints, rig.Health.HitPoints);
        Assert.Equal(!ends, w.Shown(m.tutorialPannel[6]));
        // The manager's own HealthKit stays at 3 in both cases, so it cannot be used to tell
        // whether the medkit was spent.
        Assert.Equal(3, m.HealthKit);
        Assert.Equal(ends, w.Shown(m.healthParticleObj));
    }

    [Fact]
    public void TheVoiceSpeaksTheLessonOnScreenRepeatsItWhileItLastsAndStopsWithTheCourse()
    {
        using var w = new TutorialWorld(start: true);
        var m = w.Parts.Manager;
        var spoken = new List<string>();
        // Collects clip names in the order they are spoken, so the list shows repeats as well as
        // wrong lines.
        w.Parts.Voice.Spoke += c => spoken.Add(c.Name);

        // A lesson's line starts LessonDelay after the lesson shows; the extra 0.2 seconds steps
        // just past that moment.
        w.Host.StepSeconds(InstructionController.LessonDelay + 0.2f);
        Assert.Equal(new[] { "instruction0" }, spoken);

        // The fire lesson shows: its own line follows at once, not the next one on a clock of its own.
        m.NextControl(1);
        w.Host.StepSeconds(InstructionController.LessonDelay + 0.2f);
        Assert.Equal(new[] { "instruction0", "instruction1" }, spoken);
        Assert.Equal(TutorialScene.SpokenLines[1], w.Parts.Captions.text!.Text);
        // Lingering on it repeats the same line.
        w.Host.StepSeconds(InstructionController.Interval);
        Assert.Equal(new[] { "instruction0", "instruction1", "instruction1" }, spoken);

        // Aiming and the grenade share a line; the medkit has its own.
        foreach (var (step, clip) in new[] { (2, "instruction2"), (4, "instruction3"), (6, "instruction4") })
        {
            m.NextControl(step);
            w.Host.StepSeconds(InstructionController.LessonDelay + 0.2f);
            Assert.Equal(clip, spoken[^1]);
        }

        // Healing ends the course: the voice and its caption stop and say nothing more under the reward.
        var count = spoken.Count;
        // 100 is under the medkit's limit of 300, so the tap below is accepted and ends the
        // course.
        w.Parts.Rig.Health.HitPoints = 100f;
        w.Tap(StandardInputs.UseHealth);
        Assert.True(m.isTutorialOver);
        // Two whole intervals would hold at least one repeat if the voice were still running, so
        // an unchanged count shows that it has stopped.
        w.Host.StepSeconds(InstructionController.Interval * 2f);
        Assert.Equal(count, spoken.Count);
        Assert.False(w.Parts.Voice.source!.IsPlaying);
        Assert.False(w.Parts.Captions.box!.ActiveSelf);
    }

    [Fact]
    public void TheWaypointLeavesEachTrainingTargetAsItGoesDownAndGoesWhenBothAreDown()
    {
        using var w = new TutorialWorld(start: true);
        var waypoint = w.Engine.FindObjectOfType<Breachline.Game.Scenes.Mission.MissionWaypoint>()!;
        // Does by hand what entering the check point does, bringing out the enemies and hiding the
        // marker, so that the two targets are the active objectives.
        w.Parts.CheckPoints[0].enemyPoint!.SetActive(true);
        w.Parts.CheckPoints[0].marker!.SetActive(false);
        var targets = w.Parts.Targets.Select(t => t.GetComponent<Breachline.Kits.Tactical.TacticalSoldier>()!).ToArray();
        w.Host.Step(2);
        Assert.True(waypoint.Marker!.Object.ActiveSelf || !targets.Any(t => t.Object.ActiveInHierarchy), "the marker shows the targets");
        Assert.Equal(2, waypoint.Objectives.Count(o => o.Object.ActiveInHierarchy));

        // Pairs each target with the number of active objectives expected after it falls: 1 after
        // the first, 0 after the second. The damage of 1000 is meant to kill in one go.
        foreach (var (t, left) in targets.Zip(new[] { 1, 0 }))
        {
            t.Health!.ApplyDamage(new Breachline.Kits.Combat.DamageInfo(1000f) { FromPlayer = true });
            w.Host.Step(2);
            Assert.Equal(left, waypoint.Objectives.Count(o => o.Object.ActiveInHierarchy));
        }
        Assert.False(waypoint.Marker!.Object.ActiveSelf, "a marker over the fallen targets points nowhere");
    }

    [Fact]
    public void OnceTheCourseIsOverReportedActionsShowNothing()
    {
        using var w = new TutorialWorld(start: true);
        var m = w.Parts.Manager;
        w.Parts.Rig.Health.HitPoints = 100f;
        // The course is still on its first step here, so the medkit can end it from any point
        // where the player is under 300, not just from the medkit lesson.
        w.Tap(StandardInputs.UseHealth);
        Assert.True(m.isTutorialOver);
        // In a running course this index would report a reload and the two kills would bring up
        // the reload lesson. Panel 0 may stay up, which is why the assertion looks at indices
        // above 0.
        GlobalConstant.tutorailPannelIndex = 3;
        GlobalConstant.totalKill = 2;
        w.Host.Step(3);
        Assert.DoesNotContain(w.PanelsShown(), i => i > 0);
    }

    [Fact]
    public void TheGrenadeLessonEndsWithAHitThatLeavesThePlayerWoundedEnoughForTheMedkit()
    {
        using var w = new TutorialWorld(start: true);
        Assert.True(w.Parts.Rig.Health.HitPoints >= 300f);
        w.Parts.Manager.NextControl(5);
        // Reports the grenade as thrown. The resulting hit has to bring the player from 300 or
        // more to under 300, or the medkit would be refused and the course could not end, yet it
        // must leave the player alive.
        GlobalConstant.tutorailPannelIndex = 6;
        w.Host.Step();
        Assert.True(w.Parts.Rig.Health.HitPoints < 300f);
        Assert.True(w.Parts.Rig.Health.HitPoints > 0f);
        w.Tap(StandardInputs.UseHealth);
        Assert.True(w.Parts.Manager.isTutorialOver);
    }

    [Fact]
    public void SkipBeforeTheRewardShowsTheClaimPanelAndSetsTheFlagAlreadyWithoutCoins()
    {
        using var w = new TutorialWorld(start: true);
        var m = w.Parts.Manager;
        // The finish button is hidden until the course is over, so it is switched on by hand to be
        // clickable.
        m.skipBtn!.SetActive(true);
        w.Click("skipBtn");
        Assert.True(w.Shown(m.claimPannel));
        Assert.False(w.Shown(m.gameplayUi));
        Assert.False(w.Shown(m.control));
        // The reward flag is set as soon as the claim panel opens, while the balance is still 0;
        // the coins come with the claim button.
        Assert.True(w.Profile.isTutorialRewadGet());
        Assert.Equal(0, w.Profile.GetCoins());
        // Five seconds is longer than the delay that follows a claim, so this shows that skipping
        // alone does not start the change of scene.
        w.Host.StepSeconds(5f);
        Assert.Equal(TutorialScene.Name, w.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void SkipAfterTheRewardGoesStraightToTheMainMenuWithNoCoins()
    {
        // The profile is filled before the engine is created, so the scene starts with the reward
        // already taken and 40 coins in store.
        using var w = new TutorialWorld(p => { p.SetInt("IsTutorialReward", 1); p.SetInt("coins", 40); }, start: true);
        var m = w.Parts.Manager;
        m.skipBtn!.SetActive(true);
        w.Click("skipBtn");
        // Build index 2 is the menu that TutorialWorld registers. It is active right after the
        // click, without the three-second wait that follows a claim.
        Assert.Equal(2, w.Engine.Scenes.Active.BuildIndex);
        Assert.Equal(40, w.Prefs.GetInt("coins", -1));
    }

    [Fact]
    public void ClaimSetsTheBalanceTo1000AndLoadsTheMainMenuThreeSecondsLater()
    {
        // Starting from 250 tells setting from adding: the claim must leave 1000, not 1250.
        using var w = new TutorialWorld(p => p.SetInt("coins", 250), start: true);
        var m = w.Parts.Manager;
        m.skipBtn!.SetActive(true);
        w.Click("skipBtn");
        w.Click("claimBtn");
        Assert.Equal(1000, w.Prefs.GetInt("coins", -1));
        Assert.True(w.Profile.isTutorialRewadGet());
        Assert.False(w.Shown(m.claimBtn));
        Assert.True(w.Shown(m.claimparticl));
        // The checks at 2.8 and 3.2 seconds after the claim bracket the three-second delay.
        w.Host.StepSeconds(2.8f);
        Assert.Equal(TutorialScene.Name, w.Engine.Scenes.Active.Name);
        w.Host.StepSeconds(0.4f);
        Assert.Equal(2, w.Engine.Scenes.Active.BuildIndex);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Chinese")]
    [InlineData("Japanese")]
    [InlineData("Korean")]
    [InlineData("Spanish")]
    [InlineData("French")]
    public void EveryLanguageHasEveryInstructionAsAPlayableClipShorterThanTheTurn(string language)
    {
        using var cap = Log.Capture();
        var clips = TutorialScene.LoadVoice(language);
        Assert.Equal(5, clips.Length);
        // A line has to be shorter than Interval, or it would still be playing when its repeat is
        // due.
        Assert.All(clips, c => Assert.True(c!.Length > 1f && c.Length < InstructionController.Interval && c.SampleRate == 16000 && c.Channels == 1));
        Assert.Empty(cap.Errors);
        // Each language speaks its own lines, not the English ones.
        if (language != "English") Assert.NotEqual(TutorialScene.LoadVoice()[0]!.Frames, clips[0]!.Frames);
    }

    [Fact]
    public void ALanguageWithoutItsOwnVoiceFallsBackToTheEnglishOne()
    {
        var english = TutorialScene.LoadVoice();
        var other = TutorialScene.LoadVoice("Klingon");
        // Compares the clips' Frames and not the clip objects, so the test holds even if each call
        // loads new ones.
        Assert.Equal(english.Select(c => c!.Frames), other.Select(c => c!.Frames));
    }
}

/// <summary>
/// Given just a source and clips, the controller runs on a clock, first at 6 seconds and then every
/// 12, where in the scene it follows the lesson on screen.
/// </summary>
public sealed class InstructionControllerTests : GameTest
{
    private sealed class Voice : IDisposable
    {
        public Voice()
        {
            Host = new HeadlessHost(new GameEngine());
            var o = Host.Engine.CreateObject("Voice");
            Source = o.AddComponent<AudioSource>();
            // The beeps last 0.1 seconds, so the source falls silent between turns. Run depends on
            // that gap to see the next start.
            Clips = [AudioSynth.Beep(300f, 0.1f), AudioSynth.Beep(400f, 0.1f), AudioSynth.Beep(500f, 0.1f)];
            Controller = o.AddComponent<InstructionController>();
            Controller.source = Source;
            Controller.instructionclip = Clips;
        }

        /// <summary>Steps frame by frame, noting each clip that starts playing.</summary>
        public void Run(float seconds)
        {
            // Rounds up to whole frames. The small subtraction keeps float noise from adding one:
            // a quotient of 12.00001 gives 12 frames, not 13.
            var frames = (int)MathF.Ceiling(seconds / Host.FrameTime - 1e-4f);
            for (var i = 0; i < frames; i++)
            {
                Host.Step();
                var playing = Source.IsPlaying;
                // Notes a clip on the change from silent to playing, so a beep lasting several
                // frames is counted once.
                if (playing && !_wasPlaying) Played.Add(Array.IndexOf(Clips, Source.Clip));
                _wasPlaying = playing;
            }
        }

        /// <summary>
        /// Kept between calls to Run, so a beep still sounding when one call ends is not counted
        /// again by the next.
        /// </summary>
        private bool _wasPlaying;

        public HeadlessHost Host { get; }
        public AudioSource Source { get; }
        public AudioClip[] Clips { get; }
        public InstructionController Controller { get; }
        public List<int> Played { get; } = new();

        public void Dispose() { }
    }

    [Fact]
    public void ClipsPlayInOrderRoundAndRoundTheFirstAtSixSecondsThenEveryTwelve()
    {
        using var v = new Voice();
        // Nothing has played at 5.9 seconds and the first clip has by 6.1. The next 36 seconds
        // reach 42.1 and take in the turns at 18, 30 and 42, which play clips 1, 2 and then 0
        // again.
        v.Run(5.9f);
        Assert.Empty(v.Played);
        v.Run(0.2f);
        Assert.Equal(new[] { 0 }, v.Played);
        v.Run(12f * 3f);
        Assert.Equal(new[] { 0, 1, 2, 0 }, v.Played);
        Assert.Equal(InstructionController.Volume, v.Source.Volume);
    }

    [Theory]
    [InlineData("isPause")]
    [InlineData("isGameOver")]
    [InlineData("isSuccess")]
    [InlineData("isPartnerDie")]
    public void ATurnThatFallsWhilePlayIsHeldIsSkippedWithoutMovingOnAndTheVoiceIsSilent(string flag)
    {
        using var v = new Voice();
        v.Run(6.1f);
        Set(flag, true);
        // Runs from 6.1 to 18.1 seconds, so the turn at 18 falls while the flag is set and is
        // lost. After release the turn at 30 plays clip 1, since the skipped turn did not advance
        // the order.
        v.Run(12f);
        Assert.Equal(new[] { 0 }, v.Played);
        Assert.Equal(0f, v.Source.Volume);
        Set(flag, false);
        v.Run(12f);
        Assert.Equal(new[] { 0, 1 }, v.Played);
        Assert.Equal(InstructionController.Volume, v.Source.Volume);
    }

    /// <summary>
    /// Finds the flag by name, so it must be a public static field of GlobalConstant; after a
    /// rename GetField returns null and the test throws.
    /// </summary>
    private static void Set(string flag, bool value) => typeof(GlobalConstant).GetField(flag)!.SetValue(null, value);
}

public sealed class TutorialPanelTests : GameTest
{
    [Fact]
    public void AnActionDoneBeforeItsLessonMovesNothingOnAndTheLessonsAndKeyHintsStayInOrder()
    {
        using var w = new TutorialWorld(start: true);
        var m = w.Parts.Manager;
        m.NextControl(1);
        // A reload and a weapon switch before the second kill: the fire lesson stays up, no later hint shows.
        GlobalConstant.tutorailPannelIndex = 3;
        w.Host.Step(3);
        GlobalConstant.tutorailPannelIndex = 4;
        w.Host.Step(3);
        Assert.Equal(new[] { 1 }, w.PanelsShown());
        Assert.Equal(new[] { 0, 1 }, Hints(m));

        // The second kill brings the reload lesson, and it waits for a reload of its own.
        GlobalConstant.totalKill = 2;
        // Five frames, not one, give the reports made earlier a chance to carry the course past
        // the reload lesson if they were still counted.
        w.Host.Step(5);
        Assert.Equal(new[] { 2 }, w.PanelsShown());
        Assert.Equal(new[] { 0, 1, 2 }, Hints(m));
        GlobalConstant.tutorailPannelIndex = 3;
        w.Host.Step();
        Assert.Equal(new[] { 3 }, w.PanelsShown());
        Assert.Equal(new[] { 0, 1, 2, 3 }, Hints(m));

        // Each hint sits right under the one before: no gap in the column.
        var tops = Hints(m).Select(i => m.UIPannel[i]!.Transform.Find("KeyHint")!.Object.GetComponent<RectTransform>()!.Rect.Y).ToArray();
        // Four hints are up, so three differences are checked, each 38 from one top edge to the
        // next.
        for (var i = 1; i < tops.Length; i++) Assert.Equal(38f, tops[i] - tops[i - 1], 0.01f);
    }

    /// <summary>
    /// Reads the hints' own active state and passes over null entries. Hints pile up as the course
    /// advances, whereas one lesson panel replaces another.
    /// </summary>
    private static int[] Hints(TutorialManager m) =>
        Enumerable.Range(0, m.UIPannel.Length).Where(i => m.UIPannel[i] is { ActiveSelf: true }).ToArray();

    [Fact]
    public void TheMedkitLessonTakesTheMedkitOffTheHudCount()
    {
        using var w = new TutorialWorld(start: true);
        var m = w.Parts.Manager;
        var shown = w.Parts.Mission.HealthkitCountText!;
        Assert.Equal("1", shown.Text);
        m.NextControl(6);
        w.Parts.Rig.Health.HitPoints = 120f;
        w.Tap(StandardInputs.UseHealth);
        Assert.True(m.isTutorialOver);
        Assert.Equal("0", shown.Text);
        // The mission's stock and its HUD text must both drop from 1 to 0; this stock is separate
        // from the manager's HealthKit.
        Assert.Equal(0, w.Parts.Mission.HealthKit);
    }

    [Fact]
    public void UnderTheRewardPanelThePlayerCannotLookOrFireSoTheMouseIsFreeAndNoCrosshairShows()
    {
        using var w = new TutorialWorld(start: true);
        var m = w.Parts.Manager;
        var reader = w.Parts.Rig.Player.GetComponent<Breachline.Kits.FirstPerson.FpsInput>()!;
        Assert.True(reader.InputEnabled);
        m.skipBtn!.SetActive(true);
        w.Click("skipBtn");
        Assert.False(reader.InputEnabled);
        w.Click("claimBtn");
        Assert.False(w.Shown(m.claimBtn));
        // Input has to stay off after the claim too, because the scene remains up for about three
        // seconds before the menu loads.
        Assert.False(reader.InputEnabled);
    }
}
