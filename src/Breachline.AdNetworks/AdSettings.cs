/*
 * Builds the settings that the ad hub, the overlay and the banner read. Loading begins with the
 * property initialisers and lays files over them in order, so the last file to name a member wins.
 * ApplyFile reads the text and ApplyJson parses it and walks the sections. A nested Reader takes
 * each member together with its present value, and hands that value back when the member is absent
 * or unusable. The Reader also gathers a single success flag for the document, which becomes the
 * result of ApplyJson.
 */
using System.Globalization;
using System.Text.Json;
using Breachline.Engine;

namespace Breachline.AdNetworks;

/// <summary>A house advert: one of the game's own features, shown where a network's advert would be.</summary>
public sealed record HouseAdvert(string Title, string Text);

/// <summary>
/// The ads settings of a build: network identifiers and keys, banner placement, each network's fill, and how
/// the desktop adverts look and last. The shipped defaults are Content/ads.json beside the program; an ads.json
/// in the data folder overrides them member by member. A member of the wrong type is reported naming the file
/// and the field, and keeps the value it had.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    // identifiers and keys
    public string ChartboostAppId { get; set; } = "";
    public string ChartboostAppSignature { get; set; } = "";
    public string AdMobAppId { get; set; } = "";
    public string AdMobBannerUnit { get; set; } = "";
    public string AdMobInterstitialUnit { get; set; } = "";
    public string AdMobTestDevice { get; set; } = "";
    public string AppLovinSdkKey { get; set; } = "";
    public string EngineAdsGameId { get; set; } = "";
    public string EngineAdsDefaultPlacement { get; set; } = "";
    public string EngineAdsRewardedPlacement { get; set; } = "";

    // banner
    public AdPosition BannerPosition { get; set; } = AdPosition.Bottom;
    /// <summary>
    /// The overlay canvas has no case of its own for this default, so it draws it as its fallback
    /// strip of 1280 by 56.
    /// </summary>
    public AdSize BannerSize { get; set; } = AdSize.SmartBanner;

    // fill per network
    public AdFill Chartboost { get; set; } = AdFill.AlwaysReady;
    /// <summary>
    /// AlwaysReady makes a new object at each use, so no two networks share a count of failures
    /// left.
    /// </summary>
    public AdFill AdMob { get; set; } = AdFill.AlwaysReady;
    public AdFill EngineAds { get; set; } = AdFill.AlwaysReady;
    public AdFill AppLovin { get; set; } = AdFill.AlwaysReady;

    // the desktop advert
    /// <summary>Real seconds a rewarded video runs before it counts as watched.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Real seconds before an interstitial's close button can be used.</summary>
    public float InterstitialCloseSeconds { get; set; } = 3f;

    /// <summary>Real seconds after an advert during which no interstitial is ready (0: none held back).</summary>
    public float InterstitialGapSeconds { get; set; }

    /// <summary>The reward amount a network reports with a watched rewarded video.</summary>
    public double RewardAmount { get; set; } = 10.0;

    /// <summary>Whether Chartboost caches a location by itself when first asked about it and after each show.</summary>
    public bool ChartboostAutoCache { get; set; } = true;

    /// <summary>
    /// The overlay steps through this list, one entry per advert opened, and the banner shows the
    /// title of the first entry. While it is empty, both fall back to a built-in title.
    /// </summary>
    public List<HouseAdvert> HouseAdverts { get; set; } = new();

    /// <summary>Where the shipped defaults live: Content/ads.json beside the program.</summary>
    public static string ShippedPath => Path.Combine(AppPaths.ShippedContentPath, FileName);

    /// <summary>The shipped defaults overridden by the data folder's ads.json, if there is one.</summary>
    public static AdSettings LoadDefault(string? dataPath) => LoadDefault(AppPaths.ShippedContentPath, dataPath);

    /// <summary>The defaults of <paramref name="contentPath"/> overridden by the data folder's ads.json, if there is one.</summary>
    public static AdSettings LoadDefault(string contentPath, string? dataPath)
    {
        var s = new AdSettings();
        var shipped = Path.Combine(contentPath, FileName);
        // The order matters: the shipped file goes first so that the data folder's can override
        // it. Both results are ignored, since a file that fails leaves the values from the step
        // before and the caller still gets usable settings.
        s.ApplyFile(shipped, required: true);
        if (!string.IsNullOrEmpty(dataPath)) s.ApplyFile(Path.Combine(dataPath, FileName), required: false);
        return s;
    }

    /// <summary>Applies one settings file over the current values; false (and one error line) if it cannot be read or does not parse.</summary>
    public bool ApplyFile(string path, bool required = true)
    {
        var read = DataFileReader.ReadText(path, DataFileKind.Ads);
        if (read.State == DataFileState.Missing)
        {
            if (required) Log.Error("Ads settings: " + path + " is missing; using built-in defaults");
            // An optional file that is absent counts as success and logs nothing; a required one
            // gives false after the error line.
            return !required;
        }
        if (!read.Ok)
        {
            Log.Error("Ads settings: " + path + " " + read.Problem + "; its values are ignored");
            return false;
        }
        return ApplyJson(read.Text!, path);
    }

    /// <summary>Applies a settings document; <paramref name="source"/> names it in error lines.</summary>
    public bool ApplyJson(string json, string source = FileName)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted. Nesting deeper than 16 levels raises the same
        // exception as a syntax error, so it also ends with no value changed.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error("Ads settings: " + source + " is not valid JSON (" + e.Message + "); its values are ignored");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // Text such as [] or 5 is valid JSON, but looking up a property on anything other than
            // an object throws, so the kind is checked before any section is read.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Ads settings: " + source + " is not a JSON object; its values are ignored");
                return false;
            }
            // One Reader serves the whole document, so a bad field in any section turns the final
            // result false while reading carries on.
            var r = new Reader(source);
            // Section gives null both for an absent section and for one of the wrong type, so
            // either way the block is skipped and its values stay; only the wrong type is
            // reported.
            if (r.Section(root, "identifiers") is { } ids)
            {
                ChartboostAppId = r.Text(ids, "identifiers", "chartboostAppId", ChartboostAppId);
                ChartboostAppSignature = r.Text(ids, "identifiers", "chartboostAppSignature", ChartboostAppSignature);
                AdMobAppId = r.Text(ids, "identifiers", "adMobAppId", AdMobAppId);
                AdMobBannerUnit = r.Text(ids, "identifiers", "adMobBannerUnit", AdMobBannerUnit);
                AdMobInterstitialUnit = r.Text(ids, "identifiers", "adMobInterstitialUnit", AdMobInterstitialUnit);
                AdMobTestDevice = r.Text(ids, "identifiers", "adMobTestDevice", AdMobTestDevice);
                AppLovinSdkKey = r.Text(ids, "identifiers", "appLovinSdkKey", AppLovinSdkKey);
                EngineAdsGameId = r.Text(ids, "identifiers", "engineAdsGameId", EngineAdsGameId);
                EngineAdsDefaultPlacement = r.Text(ids, "identifiers", "engineAdsDefaultPlacement", EngineAdsDefaultPlacement);
                EngineAdsRewardedPlacement = r.Text(ids, "identifiers", "engineAdsRewardedPlacement", EngineAdsRewardedPlacement);
            }
            if (r.Section(root, "banner") is { } banner)
            {
                BannerPosition = r.Enum(banner, "banner", "position", BannerPosition);
                BannerSize = r.Enum(banner, "banner", "size", BannerSize);
            }
            if (r.Section(root, "fill") is { } fill)
            {
                // When the file names a network, this puts a new AdFill in place of the old one,
                // so its failures are counted from the start again. When it doesn't, the same
                // object comes back with its count untouched.
                Chartboost = r.Fill(fill, "chartboost", Chartboost);
                AdMob = r.Fill(fill, "admob", AdMob);
                EngineAds = r.Fill(fill, "engineads", EngineAds);
                AppLovin = r.Fill(fill, "applovin", AppLovin);
            }
            if (r.Section(root, "advert") is { } advert)
            {
                RewardedSeconds = r.Number(advert, "advert", "rewardedSeconds", RewardedSeconds, 0f);
                InterstitialCloseSeconds = r.Number(advert, "advert", "interstitialCloseSeconds", InterstitialCloseSeconds, 0f);
                InterstitialGapSeconds = r.Number(advert, "advert", "interstitialGapSeconds", InterstitialGapSeconds, 0f);
                RewardAmount = r.Number(advert, "advert", "rewardAmount", (float)RewardAmount, 0f);
                ChartboostAutoCache = r.Bool(advert, "advert", "chartboostAutoCache", ChartboostAutoCache);
            }
            if (root.TryGetProperty("houseAdverts", out var houses))
            {
                if (houses.ValueKind != JsonValueKind.Array) r.Bad("houseAdverts", "an array of {\"title\", \"text\"}");
                else
                {
                    var list = new List<HouseAdvert>();
                    var i = 0;
                    foreach (var h in houses.EnumerateArray())
                    {
                        // The index moves on for rejected entries too, so the reported number is
                        // the place in the file: if the second of three entries is bad, the error
                        // names houseAdverts[1] and the other two are kept.
                        var field = "houseAdverts[" + i++ + "]";
                        if (h.ValueKind == JsonValueKind.Object
                            && h.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String
                            && h.TryGetProperty("text", out var x) && x.ValueKind == JsonValueKind.String)
                            list.Add(new HouseAdvert(t.GetString()!, x.GetString()!));
                        else r.Bad(field, "an object with text members \"title\" and \"text\"");
                    }
                    // The file's list replaces the earlier one instead of adding to it. An empty
                    // array, or one with no usable entry, leaves the earlier adverts in place.
                    if (list.Count > 0) HouseAdverts = list;
                }
            }
            // False here doesn't mean that nothing was applied: good fields were stored as they
            // were read, and nothing is rolled back.
            return r.Ok;
        }
    }

    public AdSettings Copy()
    {
        // The member-wise clone would share the AdFill objects, which count down as loads are
        // made, and the advert list, so those are replaced below. AdFill.Copy starts from
        // FailLoads: a fill set to fail 3 times with 1 failure left gives a copy with 3 left. The
        // HouseAdvert records can be shared because they are immutable.
        var c = (AdSettings)MemberwiseClone();
        c.Chartboost = Chartboost.Copy();
        c.AdMob = AdMob.Copy();
        c.EngineAds = EngineAds.Copy();
        c.AppLovin = AppLovin.Copy();
        c.HouseAdverts = new List<HouseAdvert>(HouseAdverts);
        return c;
    }

    private sealed class Reader(string source)
    {
        public bool Ok { get; private set; } = true;

        public void Bad(string field, string expected)
        {
            Ok = false;
            Log.Error("Ads settings: " + source + ": field \"" + field + "\" must be " + expected + "; keeping its previous value");
        }

        public JsonElement? Section(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var e)) return null;
            if (e.ValueKind == JsonValueKind.Object) return e;
            Bad(name, "an object");
            return null;
        }

        public string Text(JsonElement o, string section, string name, string current)
        {
            if (!o.TryGetProperty(name, out var e)) return current;
            // An empty string is accepted and overwrites the current value, whereas a JSON null is
            // of another kind and is reported.
            if (e.ValueKind == JsonValueKind.String) return e.GetString()!;
            Bad(section + "." + name, "text");
            return current;
        }

        public float Number(JsonElement o, string section, string name, float current, float min)
        {
            if (!o.TryGetProperty(name, out var e)) return current;
            // Accepts min to 1,000,000, both included. A number in quotes, such as "5", is text
            // and is refused.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= 1e6) return (float)d;
            Bad(section + "." + name, "a number from " + min.ToString(CultureInfo.InvariantCulture) + " up");
            return current;
        }

        public bool Bool(JsonElement o, string section, string name, bool current)
        {
            if (!o.TryGetProperty(name, out var e)) return current;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            Bad(section + "." + name, "true or false");
            return current;
        }

        /// <summary>
        /// Within this class the method's name hides the framework type of the same name, hence the
        /// full System.Enum below.
        /// </summary>
        public T Enum<T>(JsonElement o, string section, string name, T current) where T : struct, System.Enum
        {
            if (!o.TryGetProperty(name, out var e)) return current;
            // Names must match in case, so "bottom" is refused where "Bottom" passes. TryParse
            // also takes numeric text, even for a value that no member has, and IsDefined turns
            // those away.
            if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), false, out var v) && System.Enum.IsDefined(v)) return v;
            Bad(section + "." + name, "one of " + string.Join(", ", System.Enum.GetNames<T>()));
            return current;
        }

        /// <summary>
        /// Each member is merged separately over the current fill: {"loadSeconds": 2} over an
        /// always-ready fill gives Always, 2 seconds and 0 failures. A bad member keeps its own old
        /// value without stopping the others.
        /// </summary>
        public AdFill Fill(JsonElement fill, string network, AdFill current)
        {
            if (!fill.TryGetProperty(network, out var n)) return current;
            var field = "fill." + network;
            if (n.ValueKind != JsonValueKind.Object)
            {
                Bad(field, "an object");
                return current;
            }
            var mode = current.Mode;
            if (n.TryGetProperty("mode", out var m))
            {
                // A mode that isn't text becomes null and so lands in the default case, sharing
                // the error for unknown words.
                switch (m.ValueKind == JsonValueKind.String ? m.GetString() : null)
                {
                    case "always": mode = FillMode.Always; break;
                    case "never": mode = FillMode.Never; break;
                    case "broken": mode = FillMode.Broken; break;
                    default: Bad(field + ".mode", "\"always\", \"never\" or \"broken\""); break;
                }
            }
            var seconds = Number(n, field, "loadSeconds", current.LoadSeconds, 0f);
            var fails = current.FailLoads;
            if (n.TryGetProperty("failLoads", out var f))
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 2.5 or 3000000000, so fractions and overflow are reported like
                // negatives.
                if (f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var k) && k >= 0) fails = k;
                else Bad(field + ".failLoads", "a whole number from 0 up");
            }
            return new AdFill(mode, seconds, fails);
        }
    }
}
