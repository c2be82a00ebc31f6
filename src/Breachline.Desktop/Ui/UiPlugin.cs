using Breachline.Desktop.Ui;

namespace Breachline.Desktop;

public static partial class DesktopPlugins
{
    static partial void CreateUiRenderer(ref IUiRenderer? renderer) => renderer = new UiRenderer();
}
