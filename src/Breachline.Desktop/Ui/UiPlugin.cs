using Breachline.Desktop.Ui;
using Breachline.Kits.Localisation;

namespace Breachline.Desktop;

public static partial class DesktopPlugins
{
    /// <summary>The face that draws what DejaVu lacks of the localisation tables: Chinese, Japanese and Korean.</summary>
    public const string CjkFallbackFile = "WenQuanYiMicroHei.ttf";

    static partial void CreateUiRenderer(ref IUiRenderer? renderer)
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
        renderer = r;
    }
}
