/*
 * Plugs keyboard, mouse and pad polling into the desktop host.
 */
using Breachline.Desktop.Input;

namespace Breachline.Desktop;

public static partial class DesktopPlugins
{
    /// <summary>
    /// Overwrites any input already in the ref.
    /// </summary>
    static partial void CreateDeviceInput(ref IDeviceInput? input) => input = new DesktopInput();
}
