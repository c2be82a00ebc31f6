using Breachline.Desktop.Hosting;
using Breachline.Kits.Localisation;

namespace Breachline.Desktop.Ui;

/// <summary>Makes the window's UI renderer with the fonts the shipped language tables need.</summary>
public static class UiRendererFactory
{
    /// <summary>The face that draws what DejaVu lacks of the localisation tables: Chinese, Japanese and Korean.</summary>
    public const string CjkFallbackFile = "WenQuanYiMicroHei.ttf";

    public static IUiRenderer Create()
    {
        var r = new UiRenderer();
        var fonts = r.Fonts;
        var path = Path.Combine(FontLibrary.FontFolder, CjkFallbackFile);
        if (fonts != null && File.Exists(path))
        {
            // Only the tables' characters the default face cannot draw: every bake size holds all of them.
            var wanted = Localiser.Codepoints(Localiser.Shipped).Where(c => !fonts.Regular.Primary.Serves(c)).ToArray();
            if (wanted.Length > 0) fonts.AddFallback(path, wanted);
        }
        return r;
    }
}
