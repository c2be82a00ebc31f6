using System.Text;
using System.Text.Json;
using Breachline.Engine;

namespace Breachline.Game.CrossPromo;

/// <summary>
/// Reads a catalogue document. The text comes from outside the program, so every field is checked for its type
/// and size before anything is kept: a bounded document, a version that is a whole number from 0, one to
/// <see cref="MaxApps"/> apps, and for each a title, an http(s) image address and a store identifier of
/// bounded length. Other keys (other platforms' lists) are ignored.
/// </summary>
public static class CrossPromoParser
{
    public const string VersionKey = "Version";
    public const string AppsListKey = "AppsList-Android";
    public const string TitleKey = "AppTitle";
    public const string IconKey = "IconUrl";
    public const string IdKey = "Id";

    /// <summary>Largest document accepted, in UTF-8 bytes.</summary>
    public const int MaxDocumentBytes = 64 * 1024;

    /// <summary>Most apps a catalogue may list; also bounds how many image files it can leave behind.</summary>
    public const int MaxApps = 32;

    public const int MaxTitleLength = 200;
    public const int MaxIdLength = 256;
    public const int MaxUrlLength = 2048;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>The catalogue in <paramref name="json"/>, or false with a one-line reason.</summary>
    public static bool TryParse(string? json, out CrossPromoDescriptor descriptor, out string reason)
    {
        descriptor = null!;
        if (string.IsNullOrEmpty(json))
        {
            reason = "empty document";
            return false;
        }
        if (Encoding.UTF8.GetByteCount(json) > MaxDocumentBytes)
        {
            reason = "document larger than " + MaxDocumentBytes + " bytes";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the document is not a JSON object", out reason);
            if (!root.TryGetProperty(VersionKey, out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var v) || v < 0)
                return Fail("\"" + VersionKey + "\" must be a whole number from 0 to " + int.MaxValue, out reason);
            if (!root.TryGetProperty(AppsListKey, out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail("\"" + AppsListKey + "\" must be an array", out reason);
            var count = list.GetArrayLength();
            if (count == 0) return Fail("\"" + AppsListKey + "\" lists no apps", out reason);
            if (count > MaxApps) return Fail("\"" + AppsListKey + "\" lists " + count + " apps, more than " + MaxApps, out reason);
            var items = new List<AppItem>(count);
            var index = 0;
            foreach (var element in list.EnumerateArray())
            {
                if (!parseItem(element, out var item, out var why)) return Fail("app " + index + ": " + why, out reason);
                items.Add(item);
                index++;
            }
            descriptor = new CrossPromoDescriptor { Version = v, AppsCount = count, Items = items };
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            return Fail("not valid JSON: " + OneLine(e.Message), out reason);
        }
    }

    /// <summary>One app entry, or false with the reason.</summary>
    public static bool parseItem(JsonElement element, out AppItem item, out string reason)
    {
        item = null!;
        if (element.ValueKind != JsonValueKind.Object) return Fail("not an object", out reason);
        if (!TryText(element, TitleKey, 0, MaxTitleLength, out var title, out reason)) return false;
        if (!TryText(element, IconKey, 1, MaxUrlLength, out var icon, out reason)) return false;
        if (!TryText(element, IdKey, 1, MaxIdLength, out var id, out reason)) return false;
        // Images are fetched from the web only; anything else (files, other schemes) is refused here.
        if (!AppServices.IsOpenableUrl(icon)) return Fail("\"" + IconKey + "\" must be an absolute http or https address", out reason);
        item = new AppItem { AppTitle = title, IconUrl = icon, Id = id };
        return true;
    }

    private static bool TryText(JsonElement element, string key, int minLength, int maxLength, out string value, out string reason)
    {
        value = "";
        if (!element.TryGetProperty(key, out var p) || p.ValueKind != JsonValueKind.String)
            return Fail("\"" + key + "\" must be a text", out reason);
        value = p.GetString() ?? "";
        if (value.Length < minLength || value.Length > maxLength)
            return Fail("\"" + key + "\" must be " + minLength + " to " + maxLength + " characters long", out reason);
        foreach (var c in value)
            if (char.IsControl(c)) return Fail("\"" + key + "\" holds a control character", out reason);
        reason = "";
        return true;
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}
