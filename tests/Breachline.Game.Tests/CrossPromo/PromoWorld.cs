using System.Diagnostics;
using System.Text.Json;
using Breachline.Engine;
using Breachline.Game.CrossPromo;

namespace Breachline.Game.Tests.CrossPromo;

/// <summary>Records the addresses the game asked to open instead of starting a browser.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string fileName, IReadOnlyList<string> arguments)
    {
        Opened.Add(arguments[0]);
        return true;
    }
}

/// <summary>
/// The promo panel on a headless engine with its own data folder: an image, two buttons and the window, wired to a
/// handler as the menu wires them.
/// </summary>
internal sealed class PromoWorld
{
    public const string SelfId = "com.test.self";

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public SelfCrossPromotionHandler Handler { get; }
    public UiImage Image { get; }
    public UiButton Play { get; }
    public UiButton Ok { get; }
    public SceneObject Window { get; }
    public RecordingOpener Opener { get; } = new();

    public PromoWorld(string dataDir, string url, bool offline = false, bool logOn = true, int seed = 7)
    {
        Host = new HeadlessHost(new GameEngine(new EngineOptions { DataPath = dataDir, Offline = offline, UrlOpener = Opener, Seed = seed }));
        Engine.App.Identifier = SelfId;
        var canvas = UiBuilder.Canvas(Engine, "Canvas");
        var root = UiBuilder.Node(canvas, "CrossPromo");
        Window = UiBuilder.Panel(root, "PromoWindow");
        Window.SetActive(false);
        Image = UiBuilder.Image(Window, "PromoImage", Color.White);
        Image.Enabled = false;
        Play = Image.Object.AddComponent<UiButton>();
        Ok = UiBuilder.Button(Window, "OkBtn", "GET IT");
        Handler = root.AddComponent<SelfCrossPromotionHandler>();
        Handler.logOn = logOn;
        Handler.configFileUrl = url;
        Handler.PromoImage = Image;
        Handler.PlayBtn = Play;
        Handler.OkBtn = Ok;
        Handler.PromoWindow = Window;
    }

    /// <summary>Steps frames until every download and refresh has finished (a guard, not a timing).</summary>
    public void Settle()
    {
        Host.Step(2);
        Host.StepWhile(() => Handler.IsBusy, TimeSpan.FromSeconds(20), "the catalogue never settled");
    }

    public string StorePage(string id) => "https://store.example.com/store/apps/details?id=" + Uri.EscapeDataString(id);

    /// <summary>A catalogue document: the version and, per app, its identifier and image address; plus another platform's list.</summary>
    public static string Catalogue(int version, params (string Id, string Icon)[] apps) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Version"] = version,
            ["AppsList-Android"] = apps.Select(a => new Dictionary<string, string> { ["AppTitle"] = "Title of " + a.Id, ["IconUrl"] = a.Icon, ["Id"] = a.Id }).ToArray(),
            ["AppsList-IOS"] = new[] { new Dictionary<string, string> { ["Id"] = "ignored" } },
        });
}
