using System.Numerics;
using System.Runtime.InteropServices;
using Breachline.Desktop.Ui;
using Breachline.Engine;
using Raylib_cs;
using EColor = Breachline.Engine.Rendering.Color;

namespace Breachline.Desktop.Tests.Ui;

/// <summary>
/// The UI renderer in a real window (the process collection's display): a canvas of known colours is drawn and the
/// picture read back. Set BREACHLINE_UI_SHOT to a file name to keep the picture.
/// </summary>
[Collection(ProcessCollection.Name)]
public partial class UiWindowTests(ProcessFixture fixture)
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static readonly EColor Panel = new(0.2f, 0.6f, 0.9f);
    private static readonly EColor Bar = new(1f, 0f, 0f);
    private static readonly EColor Pie = new(0f, 1f, 0f);
    private static readonly EColor Hidden = new(1f, 0f, 1f);

    private static HeadlessHost BuildCanvas()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var canvas = UiBuilder.Canvas(e, "Canvas");
        Place(UiBuilder.Image(canvas, "Panel", Panel), 100, 100, 300, 200);

        var bar = UiBuilder.Image(canvas, "Bar", Bar);
        Place(bar, 500, 100, 200, 40);
        bar.Type = UiImageType.Filled;
        bar.FillAmount = 0.5f;

        var pie = UiBuilder.Image(canvas, "Timer", Pie);
        Place(pie, 800, 100, 100, 100);
        pie.Type = UiImageType.Filled;
        pie.FillMethod = UiFillMethod.Radial360;
        pie.FillAmount = 0.25f;

        var text = UiBuilder.Text(canvas, "Label", "HHHH IIII", 48f, UiTextAlignment.MiddleLeft, EColor.White);
        Place(text, 100, 400, 600, 80);

        // A list whose second row lies below the view: the view must clip it.
        var view = UiBuilder.ScrollView(canvas, "List", out var content);
        view.Object.Rect().Place(Vector2.Zero, new Vector2(200f, 100f), new Vector2(800f, 400f));
        content.SizeDelta = new Vector2(0f, 300f);
        var row = UiBuilder.Image(content.Object, "Row", Hidden);
        row.Object.Rect().Place(Vector2.Zero, new Vector2(200f, 100f), new Vector2(0f, 110f));

        host.Step(2);
        return host;
    }

    private static void Place(UiGraphic g, float x, float y, float w, float h)
        => g.Object.Rect().Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));

    [WindowFact]
    public void Panels_fills_clipping_and_text_land_where_the_canvas_puts_them() => GlThread.Run(() =>
    {
        Assert.True(fixture.Display != null, fixture.NoDisplayReason);
        SetEnv("DISPLAY", fixture.Display!, 1);
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "ui test");
        Assert.True(Raylib.IsWindowReady(), "no window on display " + fixture.Display);
        var ui = new UiRenderer();
        Image shot = default;
        try
        {
            var host = BuildCanvas();
            var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            host.Engine.Ui.SetScreenSize(w, h);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            ui.Draw(host.Engine, w, h);
            Rlgl.DrawRenderBatchActive();
            shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            if (Environment.GetEnvironmentVariable("BREACHLINE_UI_SHOT") is { Length: > 0 } keep) Raylib.ExportImage(shot, keep);

            var s = host.Engine.Ui.Scale;
            Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(shot, (int)(x * s), (int)(y * s));
            void Is(EColor expected, float x, float y)
            {
                var c = At(x, y);
                var ok = Math.Abs(c.R - EColor.ToByte(expected.R)) <= 3 && Math.Abs(c.G - EColor.ToByte(expected.G)) <= 3 && Math.Abs(c.B - EColor.ToByte(expected.B)) <= 3;
                Assert.True(ok, $"at ({x}, {y}): expected {expected}, got {c.R},{c.G},{c.B}");
            }

            Is(Panel, 250, 200);
            Is(Panel, 101, 101);
            Is(EColor.Black, 98, 200);
            Is(EColor.Black, 402, 200);
            // Half a bar from the left.
            Is(Bar, 510, 120);
            Is(Bar, 590, 120);
            Is(EColor.Black, 610, 120);
            // A quarter pie from the top, clockwise: the top-right quarter.
            Is(Pie, 875, 125);
            Is(EColor.Black, 825, 125);
            Is(EColor.Black, 875, 175);
            // The clipped row stays inside its view.
            Is(EColor.Black, 900, 520);
            Is(EColor.Black, 900, 560);

            // The text: white ink inside its box, nothing outside, and sharp (most inked pixels fully inked).
            int ink = 0, full = 0, outside = 0;
            for (var y = 400; y < 480; y++)
                for (var x = 90; x < 720; x++)
                {
                    var c = At(x, y);
                    var inBox = x >= 100 && x < 700;
                    if (c.R < 40) continue;
                    if (!inBox) outside++;
                    ink++;
                    if (c.R > 235) full++;
                }
            Assert.Equal(0, outside);
            Assert.True(ink > 800, "only " + ink + " inked pixels");
            Assert.True(full > ink * 0.6, full + " of " + ink + " inked pixels are fully inked");
        }
        finally
        {
            if (shot.Width > 0) Raylib.UnloadImage(shot);
            ui.Dispose();
            Raylib.CloseWindow();
        }
    });

    [WindowFact]
    public void A_turned_image_text_and_child_are_drawn_turned_about_their_pivot() => GlThread.Run(() =>
    {
        Assert.True(fixture.Display != null, fixture.NoDisplayReason);
        SetEnv("DISPLAY", fixture.Display!, 1);
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "ui turn test");
        Assert.True(Raylib.IsWindowReady(), "no window on display " + fixture.Display);
        var ui = new UiRenderer();
        Image shot = default;
        try
        {
            var host = new HeadlessHost();
            var e = host.Engine;
            var canvas = UiBuilder.Canvas(e, "Canvas");
            // A bar 300 wide, 40 high, centred at (300, 200), turned a quarter clockwise on the screen (-90 about z).
            var bar = UiBuilder.Image(canvas, "Bar", Bar);
            bar.Object.Rect().Place(Vector2.Zero, new Vector2(300f, 40f), new Vector2(300f, 200f), new Vector2(0.5f, 0.5f));
            bar.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -90f);
            // A holder at (800, 360) turned a quarter counter-clockwise; its child sits 150 above it, so it is drawn
            // 150 to the left of the holder.
            var holder = UiBuilder.Node(canvas, "Holder");
            holder.Rect().Place(Vector2.Zero, new Vector2(10f, 10f), new Vector2(800f, 360f), new Vector2(0.5f, 0.5f));
            holder.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
            var child = UiBuilder.Image(holder, "Child", Pie);
            child.Object.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(40f, 40f), new Vector2(0f, -150f), new Vector2(0.5f, 0.5f));
            // A line of text turned upside down stays inside its own box.
            var text = UiBuilder.Text(canvas, "Label", "HHHHHH", 48f, UiTextAlignment.MiddleLeft, EColor.White);
            text.Object.Rect().Place(Vector2.Zero, new Vector2(400f, 80f), new Vector2(1000f, 600f), new Vector2(0.5f, 0.5f));
            text.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 180f);
            host.Step(2);

            var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            e.Ui.SetScreenSize(w, h);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            ui.Draw(e, w, h);
            Rlgl.DrawRenderBatchActive();
            shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            if (Environment.GetEnvironmentVariable("BREACHLINE_UI_SHOT") is { Length: > 0 } keep) Raylib.ExportImage(shot, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, "turn-" + Path.GetFileName(keep)));

            var s = e.Ui.Scale;
            Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(shot, (int)(x * s), (int)(y * s));
            void Is(EColor expected, float x, float y)
            {
                var c = At(x, y);
                var ok = Math.Abs(c.R - EColor.ToByte(expected.R)) <= 3 && Math.Abs(c.G - EColor.ToByte(expected.G)) <= 3 && Math.Abs(c.B - EColor.ToByte(expected.B)) <= 3;
                Assert.True(ok, $"at ({x}, {y}): expected {expected}, got {c.R},{c.G},{c.B}");
            }

            // The bar now stands upright: 40 wide, 300 high round its centre.
            Is(Bar, 300, 200);
            Is(Bar, 300, 70);
            Is(Bar, 300, 330);
            Is(EColor.Black, 300, 40);
            Is(EColor.Black, 200, 200);
            Is(EColor.Black, 420, 200);
            // The child swung with its holder from above it to its left.
            Is(Pie, 650, 360);
            Is(EColor.Black, 800, 210);
            // The text's ink stays in its box, drawn upside down: with a left alignment the ink now sits at the
            // right end of the box.
            int left = 0, right = 0, outside = 0;
            for (var y = 540; y < 660; y++)
                for (var x = 780; x < 1220; x++)
                {
                    if (At(x, y).R < 60) continue;
                    if (x < 800 || x >= 1200 || y < 560 || y >= 640) outside++;
                    else if (x < 1000) left++;
                    else right++;
                }
            Assert.Equal(0, outside);
            Assert.True(right > 400 && right > left * 3, $"ink left {left}, right {right}");
        }
        finally
        {
            if (shot.Width > 0) Raylib.UnloadImage(shot);
            ui.Dispose();
            Raylib.CloseWindow();
        }
    });
}
