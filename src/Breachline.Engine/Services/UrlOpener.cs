using System.ComponentModel;
using System.Diagnostics;

namespace Breachline.Engine.Services;

/// <summary>Starts a program with an argument list. The seam behind <see cref="AppServices.OpenUrl"/>.</summary>
public interface IUrlOpener
{
    /// <summary>Runs <paramref name="fileName"/> with exactly these arguments, each passed as one argument; true when it started.</summary>
    bool Open(string fileName, IReadOnlyList<string> arguments);
}

/// <summary>Starts the system's opener as a child process: no shell, each argument passed as is.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <summary>The system's program that opens an address in the browser or store app.</summary>
    public static string OpenerForThisSystem =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    public bool Open(string fileName, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(fileName) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("Cannot start " + fileName + ": " + e.Message);
            return false;
        }
    }
}
