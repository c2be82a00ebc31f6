using System.Collections;
using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Frontend;

namespace Breachline.Game.CrossPromo;

/// <summary>
/// Advertises one of the maker's other apps: shows the stored catalogue at once, fetches a newer one once per
/// run, keeps the catalogue and each app's image in the private data folder, and makes the panel's buttons open
/// the shown app's store page. Files are only ever named by this class (the catalogue file and one image file
/// per position in the list), never after anything in a download; images are checked by the engine's decoder
/// before they are kept. Each step waits for the one before, all on the main thread.
/// </summary>
public sealed class SelfCrossPromotionHandler : Behaviour
{
    public const string DescriptorFileName = "Vessmor_SelfCrossPromo.json";
    public const string ImageFilePrefix = "SelfCrossPromo_";
    public const string ImageFileSuffix = ".png";
    public const float SpritePixelsPerUnit = 40f;

    /// <summary>Largest image accepted, in bytes and in pixels a side: promo images are icons.</summary>
    public const int MaxImageBytes = 1024 * 1024;
    public const int MaxImageSide = 1024;

    private static readonly WebRequestOptions DescriptorRequest = new() { MaxBytes = CrossPromoParser.MaxDocumentBytes, Timeout = TimeSpan.FromSeconds(15) };
    private static readonly WebRequestOptions ImageRequest = new() { MaxBytes = MaxImageBytes, Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>Write the informational log lines.</summary>
    public bool logOn;

    /// <summary>The catalogue's address (set from the build settings when the scene is built).</summary>
    public string configFileUrl = "";

    public UiImage? PromoImage;
    public UiButton? PlayBtn;
    public UiButton? OkBtn;

    /// <summary>The panel; shown once an app has been picked, so an empty catalogue shows nothing.</summary>
    public SceneObject? PromoWindow;

    public CrossPromoDescriptor? _currentDesc;
    public int randomNumberofApps;
    public string id = "";

    /// <summary>A catalogue download has been started in this run of the app.</summary>
    internal static bool _updatesChecked;

    private Action? _clickAction;
    private int _running;
    private int _spriteSerial;

    /// <summary>True while a download or refresh is still going.</summary>
    public bool IsBusy => _running > 0;

    private PrivateFiles Files => Engine.App.Files;

    public static string ImageFileName(int index) => ImageFilePrefix + index.ToString(CultureInfo.InvariantCulture) + ImageFileSuffix;

    public override void Start()
    {
        if (Files.Exists(DescriptorFileName))
        {
            loadConfig();
            if (_currentDesc != null) Run(updateUI(false));
            else
            {
                // A stored catalogue that cannot be read would otherwise block every later start; it is only a
                // cache, so drop it with its images and fetch afresh.
                DiscardStored();
                checkForUpdates();
            }
        }
        else
        {
            checkForUpdates();
        }
        if (logOn) Log.Info("SelfCrossPromo: data path: " + Files.PathOf(DescriptorFileName));
    }

    // Routines stop with the object; nothing is running any more.
    public override void OnDisable() => _running = 0;

    public void checkForUpdates()
    {
        _updatesChecked = true;
        Run(DownloadJsonDescriptor());
    }

    /// <summary>The error text of a fetch tried with no network.</summary>
    public const string NoNetworkError = "network not reachable";

    public IEnumerator DownloadJsonDescriptor()
    {
        if (string.IsNullOrEmpty(configFileUrl))
        {
            if (logOn) Log.Info("SelfCrossPromo: no catalogue address is set; nothing is downloaded");
            yield break;
        }
        if (!Engine.Net.IsReachable)
        {
            // The fetch fails at once without a network; the stored catalogue stays in use.
            Log.Error("SelfCrossPromo: WWW error: " + NoNetworkError);
            yield break;
        }
        var request = WebRequest.Get(configFileUrl, DescriptorRequest);
        yield return request;
        if (request.Error != null)
        {
            Log.Error("SelfCrossPromo: WWW error: " + request.Error);
            yield break;
        }
        if (logOn) Log.Info("SelfCrossPromo: Descriptor downloaded");
        yield return updateMoreAppsPage(request.Text);
    }

    public IEnumerator updateMoreAppsPage(string responseJson)
    {
        var downloaded = parseResponse(responseJson);
        if (downloaded == null)
        {
            Log.Error("SelfCrossPromo: Error parsing downloaded descriptor file");
            yield break;
        }
        bool forceReplace;
        var stored = Files.Exists(DescriptorFileName) ? _currentDesc ?? ReadStored() : null;
        if (stored != null)
        {
            if (stored.Version >= downloaded.Version)
            {
                if (logOn) Log.Info("SelfCrossPromo: Downloaded version is not new.");
                yield break;
            }
            for (var i = downloaded.AppsCount; i < stored.AppsCount; i++)
                if (Files.Exists(ImageFileName(i))) Files.Delete(ImageFileName(i));
            forceReplace = true;
        }
        else
        {
            if (logOn) Log.Info("SelfCrossPromo: First time file load");
            forceReplace = false;
        }
        // A failed write is logged by the file layer; the new catalogue is still shown for this run.
        Files.WriteAllText(DescriptorFileName, responseJson);
        _currentDesc = downloaded;
        yield return updateUI(forceReplace);
    }

    public IEnumerator updateUI(bool forceReplace)
    {
        var desc = _currentDesc;
        if (desc == null)
        {
            Log.Error("SelfCrossPromo: desciptor is NULL");
            yield break;
        }
        // Offline, missing images are simply not shown; the next run with a network fetches them.
        var online = Engine.Net.IsReachable;
        for (var i = 0; i < desc.AppsCount; i++)
        {
            if (Files.Exists(ImageFileName(i)) && !forceReplace) continue;
            if (!online) continue;
            var outcome = new ImageOutcome();
            yield return downloadImage(i, outcome);
            if (!outcome.Ok)
            {
                Log.Error("SelfCrossPromo: Failded to load image");
                Log.Info("SelfCrossPromo: image " + i + " of the catalogue (" + desc.Items[i].IconUrl + ")");
                // An image left from the previous catalogue belongs to another app; better none than a wrong one.
                if (forceReplace && Files.Exists(ImageFileName(i))) Files.Delete(ImageFileName(i));
            }
        }

        // A look-only draw: a cached catalogue must not shift a seeded mission's random sequence.
        randomNumberofApps = Scenery.CosmeticRandom.For(Engine).Range(0, desc.Items.Count);
        id = desc.Items[randomNumberofApps].Id;
        Show(id == Engine.App.Identifier ? null : LoadSprite(randomNumberofApps));

        // The buttons open the app on show; the action of an earlier pick is replaced, not added to.
        if (_clickAction != null)
        {
            PlayBtn?.OnClick.RemoveListener(_clickAction);
            OkBtn?.OnClick.RemoveListener(_clickAction);
        }
        _clickAction = getBtnAction(id);
        PlayBtn?.OnClick.AddListener(_clickAction);
        OkBtn?.OnClick.AddListener(_clickAction);

        if (!forceReplace && !_updatesChecked) checkForUpdates();
    }

    /// <summary>Fetches image <paramref name="index"/> into its file; <paramref name="outcome"/> says whether it worked.</summary>
    public IEnumerator downloadImage(int index, ImageOutcome outcome)
    {
        outcome.Ok = false;
        var desc = _currentDesc;
        if (desc == null || (uint)index >= (uint)desc.Items.Count) yield break;
        var request = WebRequest.Get(desc.Items[index].IconUrl, ImageRequest);
        yield return request;
        if (request.Error != null)
        {
            Log.Error("SelfCrossPromo: WWW error: " + request.Error);
            yield break;
        }
        var bytes = request.Bytes;
        // Only what the decoder accepts is kept, so a bad download is fetched again rather than shown broken.
        if (!ImageDecoder.TryDecode(bytes, out _, out var error, MaxImageSide))
        {
            Log.Error("SelfCrossPromo: image " + index + " refused: " + error);
            yield break;
        }
        outcome.Ok = Files.WriteAllBytes(ImageFileName(index), bytes);
    }

    /// <summary>Reads the stored catalogue into <see cref="_currentDesc"/> (none when missing or unreadable).</summary>
    public void loadConfig() => _currentDesc = ReadStored();

    /// <summary>Parses a catalogue; logs and returns null when it does not read.</summary>
    public static CrossPromoDescriptor? parseResponse(string json)
    {
        if (CrossPromoParser.TryParse(json, out var desc, out var reason)) return desc;
        Log.Error("SelfCrossPromo: Json parse error");
        // The reason on a line of its own, so the line above stays the one it always was.
        Log.Info("SelfCrossPromo: " + reason);
        return null;
    }

    /// <summary>Opens the store's details page of <paramref name="appId"/>, escaped into the store's address.</summary>
    public Action getBtnAction(string appId)
    {
        var engine = Engine;
        return () => engine.App.OpenUrl(StoreLinks.For(engine).DetailsPage(appId));
    }

    /// <summary>The stored image <paramref name="index"/> as a sprite, or null (logged when it does not decode).</summary>
    public Sprite? LoadSprite(int index)
    {
        var bytes = Files.ReadAllBytes(ImageFileName(index), DataFileKind.Image);
        if (bytes == null) return null;
        if (!ImageDecoder.TryDecode(bytes, out var image, out var error, MaxImageSide))
        {
            Log.Error("SelfCrossPromo: " + error);
            return null;
        }
        var key = "crosspromo/" + index.ToString(CultureInfo.InvariantCulture) + "/" + (++_spriteSerial).ToString(CultureInfo.InvariantCulture);
        return new Sprite(TextureData.FromImage(key, image), new Vector2(0.5f, 0.5f), SpritePixelsPerUnit);
    }

    private void Show(Sprite? sprite)
    {
        if (PromoImage != null)
        {
            // The picked app is this game, or its image is missing: show no picture rather than an empty frame.
            PromoImage.Sprite = sprite;
            PromoImage.Enabled = sprite != null;
        }
        PromoWindow?.SetActive(true);
    }

    private CrossPromoDescriptor? ReadStored()
    {
        var text = Files.ReadAllText(DescriptorFileName, DataFileKind.Catalogue);
        return text == null ? null : parseResponse(text);
    }

    private void DiscardStored()
    {
        Files.Delete(DescriptorFileName);
        for (var i = 0; i < CrossPromoParser.MaxApps; i++)
            if (Files.Exists(ImageFileName(i))) Files.Delete(ImageFileName(i));
    }

    private void Run(IEnumerator body) => StartRoutine(Tracked(body));

    private IEnumerator Tracked(IEnumerator body)
    {
        _running++;
        yield return body;
        _running--;
    }

    /// <summary>Test-only: a fresh run of the app.</summary>
    internal static void ResetProcessState() => _updatesChecked = false;

    /// <summary>Whether an image download worked.</summary>
    public sealed class ImageOutcome
    {
        public bool Ok { get; set; }
    }
}
