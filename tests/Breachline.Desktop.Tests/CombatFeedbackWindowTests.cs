/*
 * Plays short scenes of a real mission, draws them in a window and judges the picture by the
 * colour of chosen pixels. Window runs a test's body on the GL thread with the one FeedbackWindow
 * that the class shares, and the body builds a Mission on it. A Mission steps its engine, places
 * soldiers, fires, draws a frame and keeps the picture in Shot, which the colour helpers read;
 * they see the last Draw, not the engine's present state. Tests therefore act, step, draw and only
 * then look.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Breachline.Desktop.Rendering;
using Breachline.Desktop.Ui;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Tactical;
using Raylib_cs;
using Color = Breachline.Engine.Rendering.Color;
using Material = Breachline.Engine.Rendering.Material;
using MissionController = Breachline.Game.Mission.GamePlay;
using Transform = Breachline.Engine.Core.Transform;

namespace Breachline.Desktop.Tests;

/// <summary>
/// The fight's feedback in a real window over a real mission: the scene and the HUD are drawn by the game's renderers
/// and the picture is read back. Set BREACHLINE_FEEDBACK_SHOTS to a folder to keep every picture.
/// </summary>
[Collection(ProcessCollection.Name)]
public partial class CombatFeedbackWindowTests(ProcessFixture fixture, CombatFeedbackWindowTests.FeedbackWindow window) : IClassFixture<CombatFeedbackWindowTests.FeedbackWindow>
{
    /// <summary>
    /// Changes the environment that native code reads. The .NET call for this changes only the
    /// runtime's own copy on Unix, so the native window library would not see it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>One window and one pair of renderers for every picture of the class: a window per test costs a GL
    /// start-up each and buys nothing.</summary>
    public sealed class FeedbackWindow : IDisposable
    {
        internal SceneRenderer? Scene { get; private set; }
        internal UiRenderer? Ui { get; private set; }
        public string? Failure { get; private set; }

        public void Open(ProcessFixture fixture)
        {
            // Runs once: after a success or a failure, later calls return at once, so each test
            // reports the first failure rather than trying again. It has to be called on the GL
            // thread.
            if (Scene != null || Failure != null) return;
            if (fixture.Display == null) { Failure = fixture.NoDisplayReason; return; }
            // Both variables must be set before InitWindow, which connects to the display and
            // loads the GL driver.
            SetEnv("DISPLAY", fixture.Display, 1);
            SetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "feedback test");
            if (!Raylib.IsWindowReady()) { Failure = "no window on display " + fixture.Display; return; }
            Scene = new SceneRenderer();
            Ui = new UiRenderer();
        }

        public void Dispose()
        {
            if (Scene == null) return;
            // The renderers' GL resources go first, because CloseWindow ends the context they
            // belong to. All of it has to happen on the thread that owns that context.
            GlThread.Run(() =>
            {
                Scene.Dispose();
                Ui!.Dispose();
                Raylib.CloseWindow();
            });
        }
    }

    private readonly FeedbackWindow _window = window;

    /// <summary>
    /// One fresh mission on the shared window. It owns its engine and its latest picture; the
    /// renderers are borrowed from the window and stay open when it is disposed.
    /// </summary>
    private sealed class Mission : IDisposable
    {
        public readonly HeadlessHost Host;
        public GameEngine Engine => Host.Engine;
        public readonly SceneRenderer Scene;
        public readonly UiRenderer Ui;
        public Image Shot;
        private readonly string? _keep = Environment.GetEnvironmentVariable("BREACHLINE_FEEDBACK_SHOTS");

        public Mission(FeedbackWindow window, int level)
        {
            Scene = window.Scene!;
            Ui = window.Ui!;
            // The game keeps its state in static fields that outlive a test, so they are reset
            // first. The level is chosen after the reset, which could undo it, and before the
            // scene loads.
            StateReset.ToProcessStart();
            GlobalConstant.selectedlevel = level;
            GlobalConstant.isAutoFire = false;
            GlobalConstant.isGameOver = false;
            Host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 11, Offline = true }));
            GamePlayScene.Register(Engine);
            Assert.True(Engine.Scenes.LoadImmediately(GamePlayScene.Name));
            Host.Step();
            // The controller's button handler is called directly, with no click. The mission then
            // gets 2.5 s to get going before its enemies are removed.
            Engine.FindObjectOfType<MissionController>()!.BtnClick("btnGotIt");
            Host.StepSeconds(2.5f);
            ClearEnemies();
        }

        public FpsPlayer Player => Engine.FindObjectOfType<FpsPlayer>()!;
        public WeaponSet Weapons => Engine.FindObjectOfType<WeaponSet>()!;
        public Transform Eye => Engine.Render.MainCamera!.Transform;
        /// <summary>
        /// The view direction with its tilt taken out, so distances are measured along the ground.
        /// It needs a view that is not straight up or down, since the flattened vector would then
        /// have no length.
        /// </summary>
        public Vector3 Ahead => Vector3.Normalize(new Vector3(Eye.Forward.X, 0f, Eye.Forward.Z));
        public Vector3 Right => Vector3.Normalize(new Vector3(Eye.Right.X, 0f, Eye.Right.Z));

        /// <summary>The mission's own enemies out of the way, so each picture shows only what it is about.</summary>
        public void ClearEnemies()
        {
            // Soldiers are switched off, not destroyed. This includes those made by Soldier, so
            // tests also call it between pictures.
            foreach (var s in Engine.FindObjectsOfType<TacticalSoldier>()) s.Object.SetActive(false);
        }

        /// <summary>
        /// Puts a soldier in front of the player at a height that lets a level shot hit the wanted
        /// part. Health decides the outcome: 1000 survives a shot, 1 does not. A positive side
        /// moves it to the player's right.
        /// </summary>
        public TacticalSoldier Soldier(float distance, float side = 0f, bool head = false, float health = 1000f, bool attack = false)
        {
            var at = Eye.Position + Ahead * distance + Right * side;
            // The soldier's origin goes below the eye by 1.2 for the body or 1.64 for the head, so
            // the eye's level line passes through that part.
            at.Y = Eye.Position.Y - (head ? 1.64f : 1.2f);
            // Turned against the player's view: with Ahead at (0, 0, 1) the angle is half a turn,
            // so the soldier looks back along the line of sight.
            var s = TacticalSoldier.Create(Engine, at, MathF.Atan2(-Ahead.X, -Ahead.Z) * MathUtil.Rad2Deg);
            // Without shields a shot goes straight to health.
            s.Health!.MaxShields = s.Health.Shields = 0f;
            s.Health.MaxHealth = s.Health.Health = health;
            // Soldiers set up to be shot do no harm; the ones that are to aim and fire at the player still do none.
            s.Damage = 0f;
            _ = attack;
            return s;
        }

        public void Fire()
        {
            var gun = Weapons.Held!;
            // Waits out the gun's own interval with 0.05 s to spare, so that shots in a row are
            // not refused for coming too soon.
            Host.StepSeconds(gun.Data.FireInterval + 0.05f);
            Assert.True(gun.Fire(), "the gun fired");
        }

        /// <summary>Draws a frame as the window would and keeps the picture (and a file, if asked) as <paramref name="name"/>.</summary>
        public void Draw(string name)
        {
            // The picture lives in unmanaged memory, so the previous one is released by hand. A
            // width of zero means none has been taken yet.
            if (Shot.Width > 0) Raylib.UnloadImage(Shot);
            var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            // The engine and its UI learn the real size before drawing, because the HUD's layout
            // and the scale used by FromCentre depend on it.
            Engine.App.Screen = new ScreenInfo(w, h);
            Engine.Ui.SetScreenSize(w, h);
            Raylib.BeginDrawing();
            Scene.Draw(Engine, w, h, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Ui.Draw(Engine, w, h);
            // Raylib collects draw calls into batches. Without this flush, the last of the HUD
            // could be missing from the picture read on the next line.
            Rlgl.DrawRenderBatchActive();
            Shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            if (!string.IsNullOrEmpty(_keep))
            {
                Directory.CreateDirectory(_keep);
                Raylib.ExportImage(Shot, Path.Combine(_keep, name + ".png"));
            }
        }

        /// <summary>The picture's colour at a canvas point given from the screen's centre.</summary>
        public Raylib_cs.Color FromCentre(float dx, float dy)
        {
            // Canvas units become pixels through the UI scale, with x to the right and y
            // downwards. At scale 1 on 1280x720, the point (40, 40) is pixel (680, 400).
            var s = Engine.Ui.Scale;
            return Raylib.GetImageColor(Shot, (int)(Shot.Width / 2f + dx * s), (int)(Shot.Height / 2f + dy * s));
        }

        public Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(Shot, x, y);

        public void Dispose()
        {
            if (Shot.Width > 0) Raylib.UnloadImage(Shot);
        }
    }

    /// <summary>
    /// Wraps a test's body: GL calls are valid only on the thread that holds the context. The
    /// window is opened on first use, and a failure to open it fails the test with its reason.
    /// </summary>
    private void Window(Action<FeedbackWindow> body) => GlThread.Run(() =>
    {
        _window.Open(fixture);
        Assert.True(_window.Failure == null, _window.Failure);
        body(_window);
    });

    /// <summary>
    /// Bright and at least twice as red as green or blue: (200, 90, 90) passes, (200, 110, 90) does
    /// not because 220 is more than 200.
    /// </summary>
    private static bool Redish(Raylib_cs.Color c) => c.R > 150 && c.R > c.G * 2 && c.R > c.B * 2;

    /// <summary>The strongest marker colour on the four diagonals a little out from the centre.</summary>
    private static Raylib_cs.Color MarkerPixel(Mission m, Func<Raylib_cs.Color, bool> wanted)
    {
        // Walks outwards from 12 to 33 units; 0.7071 is the cosine of 45 degrees, so at 12 the
        // offset is about 8.5 each way. The first pixel that fits is returned.
        for (var r = 12; r < 34; r++)
            foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            {
                var c = m.FromCentre(sx * r * 0.7071f, sy * r * 0.7071f);
                if (wanted(c)) return c;
            }
        // An all-zero colour stands for no match. It cannot be mistaken for one, since the tests'
        // filters all ask for a bright red channel.
        return default;
    }

    [WindowFact]
    public void Hits_head_hits_and_kills_flash_their_own_marker_round_the_crosshair()
    {
        Window(w =>
        {
            using var m = new Mission(w, 0);
            m.Draw("00-before");
            // The picture before any shot must have no white on the diagonals, or the white found
            // after the hit would prove nothing.
            Assert.Equal(default, MarkerPixel(m, c => c.R > 235 && c.G > 235 && c.B > 235));

            m.Soldier(4f);
            m.Host.Step();
            m.Fire();
            // A single frame after the shot, so the marker is drawn while it is fresh.
            m.Host.Step();
            m.Draw("01-hit");
            Assert.NotEqual(default, MarkerPixel(m, c => c.R > 230 && c.G > 230 && c.B > 230));

            m.ClearEnemies();
            // Gives the previous marker time to go, so the next picture shows only its own colour.
            m.Host.StepSeconds(1f);
            m.Soldier(4f, head: true);
            m.Host.Step();
            m.Fire();
            m.Host.Step();
            m.Draw("02-head-hit");
            // Amber: too little blue for the white of a body hit, too much green for the red of a
            // kill.
            Assert.NotEqual(default, MarkerPixel(m, c => c.R > 220 && c.G > 150 && c.G < 230 && c.B < 110));

            m.ClearEnemies();
            m.Host.StepSeconds(1f);
            // With 1 health the same shot kills, which must turn the marker red.
            m.Soldier(4f, health: 1f);
            m.Host.Step();
            m.Fire();
            m.Host.Step();
            m.Draw("03-kill");
            Assert.NotEqual(default, MarkerPixel(m, c => c.R > 220 && c.G < 110 && c.B < 110));
        });
    }

    [WindowFact]
    public void Damage_shows_a_chevron_on_the_attackers_side_low_health_reddens_the_edges_and_a_heal_greens_them()
    {
        Window(w =>
        {
            using var m = new Mission(w, 0);
            // The player is invulnerable for the two hits, and the chevrons are expected all the
            // same.
            m.Player.Invulnerable = true;
            var left = m.Engine.CreateObject("Shooter", m.Player.Transform.Position - m.Right * 12f).Transform;
            m.Player.ApplyDamage(5f, left, false);
            m.Host.StepSeconds(0.2f);
            m.Draw("10-damage-from-left");
            // Looks at the 30 units from 105 to 134 out from the centre. One red pixel on the left
            // is enough, but the right must have none, so a full ring would fail.
            Assert.Contains(Enumerable.Range(105, 30), r => Redish(m.FromCentre(-r, 0f)));
            Assert.DoesNotContain(Enumerable.Range(105, 30), r => Redish(m.FromCentre(r, 0f)));

            // Lets the first chevron go before damage comes from another side.
            m.Host.StepSeconds(2.5f);
            var behind = m.Engine.CreateObject("Shooter", m.Player.Transform.Position - m.Ahead * 12f).Transform;
            m.Player.ApplyDamage(5f, behind, false);
            m.Host.StepSeconds(0.2f);
            m.Draw("11-damage-from-behind");
            // An attacker behind is shown below the centre, where y is positive.
            Assert.Contains(Enumerable.Range(105, 30), r => Redish(m.FromCentre(0f, r)));
            Assert.DoesNotContain(Enumerable.Range(105, 30), r => Redish(m.FromCentre(0f, -r)));

            m.Host.StepSeconds(2.5f);
            // Read from the picture before the health drops; it appears only in the failure
            // message.
            var edgeBefore = m.At(4, m.Shot.Height / 2);
            m.Player.Invulnerable = false;
            m.Player.HitPoints = 60f;
            // The hit points were set directly and not through damage, so the displays have to be
            // told.
            m.Player.RefreshDisplays();
            m.Host.StepSeconds(0.5f);
            m.Draw("12-low-health");
            var edge = m.At(4, m.Shot.Height / 2);
            // The limit is 1.6 times, softer than in Redish, because the scene shows through at
            // the edge.
            Assert.True(edge.R > edge.G * 1.6f && edge.R > edge.B * 1.6f, $"edge {edge.R},{edge.G},{edge.B} (before {edgeBefore.R},{edgeBefore.G},{edgeBefore.B})");

            m.Player.Heal(300f, false);
            // A short wait, so the green is caught early in its flash.
            m.Host.StepSeconds(0.15f);
            m.Draw("13-heal");
            var healed = m.At(4, m.Shot.Height / 2);
            Assert.True(healed.G > healed.R && healed.G > healed.B, $"edge {healed.R},{healed.G},{healed.B}");
        });
    }

    [WindowFact]
    public void Shots_into_a_wall_leave_dark_holes_and_each_gun_aims_down_its_sights_the_sniper_through_its_scope()
    {
        Window(w =>
        {
            using var m = new Mission(w, 0);
            var wall = m.Engine.CreateObject("Test Wall", m.Eye.Position + m.Ahead * 5f);
            wall.Transform.Rotation = MathUtil.LookRotation(m.Ahead, Vector3.UnitY);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.4f);
            wall.Transform.LocalScale = Vector3.One;
            // The visible box is a child with its own scale. Scaling the wall itself would also
            // scale the collider, which already has its size of 6 by 4 by 0.4. The pale colour
            // makes dark holes stand out.
            var face = m.Engine.CreateObject("Face", wall.Transform);
            face.Transform.LocalScale = new Vector3(6f, 4f, 0.4f);
            face.AddComponent<MeshRenderer>().Material = new Material(new Color(0.72f, 0.68f, 0.6f));
            m.Host.Step();
            m.Draw("20-wall-before");
            int Dark()
            {
                var n = 0;
                for (var y = -60; y <= 60; y += 2)
                    for (var x = -60; x <= 60; x += 2)
                    {
                        var c = m.FromCentre(x, y);
                        if (c.R < 70 && c.G < 70 && c.B < 70) n++;
                    }
                return n;
            }
            // Whatever is dark without any holes, such as the crosshair, is counted first, so only
            // the increase matters.
            var before = Dark();
            for (var i = 0; i < 6; i++) m.Fire();
            m.Host.StepSeconds(1.5f);
            m.Draw("21-bullet-holes");
            Assert.True(Dark() > before + 3, "dark pixels " + before + " then " + Dark());
            // One hole per shot at least, counted by the game itself in case some overlap in the
            // picture.
            Assert.True(BulletHoles.Find(m.Engine)!.Showing >= 6);
            // Moved out of the way, since the aimed pictures need a view into the distance.
            wall.SetActive(false);

            var set = m.Weapons;
            foreach (var gun in set.Weapons.Where(w => w.Data.Kind == WeaponKind.Gun))
            {
                set.Select(gun.Slot);
                // The newly selected gun gets time to come up before the aim button is pressed.
                m.Host.StepSeconds(0.8f);
                m.Engine.Input.SetButton("Zoom", true);
                m.Host.StepSeconds(0.6f);
                m.Draw("3" + gun.Slot + "-aimed-" + gun.Data.Name.ToLowerInvariant().Replace(' ', '-'));
                // A scoped gun is judged by the picture; any other must have finished moving to
                // its sights within the 0.6 s.
                if (gun.Data.Scoped)
                {
                    // Black round the glass, the view through it in the middle.
                    var corner = m.At(8, 8);
                    Assert.True(corner.R < 10 && corner.G < 10 && corner.B < 10);
                    var mid = m.FromCentre(40f, 40f);
                    Assert.True(mid.R + mid.G + mid.B > 60);
                }
                else Assert.Equal(1f, gun.AimBlend);
                // Releases the aim and waits, so the next gun starts from the hip.
                m.Engine.Input.SetButton("Zoom", false);
                m.Host.StepSeconds(0.4f);
            }
        });
    }

    [WindowFact]
    public void Aim_lasers_and_tracers_are_thin_lines_near_and_far_and_the_compass_marks_the_objectives()
    {
        Window(w =>
        {
            using var m = new Mission(w, 1);
            m.Player.Invulnerable = true;
            foreach (var (distance, side, name) in new[] { (7f, 2f, "near"), (30f, 5f, "far") })
            {
                m.ClearEnemies();
                var s = m.Soldier(distance, side, attack: true);
                var laser = 0;
                var tracer = 0;
                // Gives the soldier up to 720 frames, 12 s at 60 a second, and stops once both
                // pictures are taken. A tracer counts only after the laser has been drawn, so one
                // soldier gives both pictures in that order.
                for (var i = 0; i < 720 && (laser == 0 || tracer == 0); i++)
                {
                    m.Host.Step();
                    // Waits until the laser is close to full strength, so the picture shows it at
                    // its plainest.
                    if (laser == 0 && s.LaserStrength > 0.9f)
                    {
                        m.Draw("4" + (name == "near" ? "0" : "2") + "-laser-" + name);
                        laser = 1;
                    }
                    else if (laser == 1 && tracer == 0 && m.Engine.FindObjectsOfType<Tracer>().Any(t => t.IsFlying))
                    {
                        m.Draw("4" + (name == "near" ? "1" : "3") + "-tracer-" + name);
                        tracer = 1;
                    }
                }
                Assert.True(laser == 1, "the soldier at " + distance + " m aimed");
                // Nothing red or bright fills a band across the view: count reddish pixels in the middle rows.
                var band = 0;
                // Samples every second pixel of 80 rows in the last picture taken. At a width of
                // 1280 that is 51200 samples, and the limit works out at 1024, or 2 percent: room
                // for a thin line but not for a broad band.
                for (var y = m.Shot.Height / 2 - 40; y < m.Shot.Height / 2 + 40; y++)
                    for (var x = 0; x < m.Shot.Width; x += 2)
                        if (Redish(m.At(x, y))) band++;
                Assert.True(band < m.Shot.Width / 2 * 80 / 50, "reddish pixels in the middle band: " + band);
            }

            m.ClearEnemies();
            m.Host.StepSeconds(0.5f);
            m.Draw("50-compass");
            var compass = m.Engine.FindObjectOfType<CompassStrip>()!;
            // The mission's own count of marks is checked here; the pixels below only show that
            // the strip has been drawn.
            Assert.True(compass.ObjectiveMarksShown >= 1);
            // Letters in the strip at the top centre.
            var s2 = m.Engine.Ui.Scale;
            var ink = 0;
            // The strip's area in canvas units, turned into pixels: rows 12 to 44 and 190 to each
            // side of the middle. At scale 1 that is 32 by 380 pixels, of which more than 20 must
            // be nearly white.
            for (var y = (int)(12 * s2); y < (int)(44 * s2); y++)
                for (var x = m.Shot.Width / 2 - (int)(190 * s2); x < m.Shot.Width / 2 + (int)(190 * s2); x++)
                    if (m.At(x, y) is var c && c.R > 200 && c.G > 200 && c.B > 200) ink++;
            Assert.True(ink > 20, "compass ink " + ink);
        });
    }
}
