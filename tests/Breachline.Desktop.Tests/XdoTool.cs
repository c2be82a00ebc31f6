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
        // Read both streams while waiting: a search for a window that never comes must time out, not block the run.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        errors.Wait();
        return output.Result;
    }
}
