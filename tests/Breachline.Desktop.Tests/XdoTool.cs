using System.Diagnostics;

namespace Breachline.Desktop.Tests;

/// <summary>Real X11 input for the window tests: runs xdotool against one display and returns what it printed.</summary>
internal static class XdoTool
{
    public static string Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30000)) p.Kill();
        return output;
    }
}
