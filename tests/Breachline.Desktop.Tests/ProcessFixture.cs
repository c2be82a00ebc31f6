using System.Diagnostics;

namespace Breachline.Desktop.Tests;

/// <summary>
/// Runs the built executable as its own process (from the desktop project's output folder) and, for window tests,
/// provides a display: an Xvfb server started here and stopped afterwards, else $DISPLAY.
/// </summary>
public sealed class ProcessFixture : IDisposable
{
    private Process? _xvfb;

    public string Dll { get; }

    /// <summary>The display window runs use, or null with <see cref="NoDisplayReason"/>.</summary>
    public string? Display { get; private set; }

    public string? NoDisplayReason { get; }

    public ProcessFixture()
    {
        // tests/Breachline.Desktop.Tests/bin/<Config>/net10.0 → src/Breachline.Desktop/bin/<Config>/net10.0
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var tfm = Path.GetFileName(here);
        var config = Path.GetFileName(Path.GetDirectoryName(here)!);
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        Dll = Path.Combine(root, "src", "Breachline.Desktop", "bin", config, tfm, "breachline.dll");
        if (!File.Exists(Dll)) Dll = Path.Combine(here, "breachline.dll");

        // A server of our own first, started with -noreset: an X server otherwise resets when its last client leaves
        // and drops the connections made meanwhile, so a window opened just after another one closed (the next window
        // test, the next run of the game) could not open its display, and raylib then crashes the process. xvfb-run's
        // server resets that way, so $DISPLAY is only used when no Xvfb of our own can run.
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        var reason = StartXvfb();
        if (reason == null) return;
        if (!string.IsNullOrEmpty(env)) { Display = env; return; }
        NoDisplayReason = reason;
    }

    private string? StartXvfb()
    {
        if (!File.Exists("/usr/bin/Xvfb")) return "no DISPLAY and no /usr/bin/Xvfb (apt-get install -y xvfb)";
        // Xvfb picks a free display itself and writes its number once it is ready; locks left by killed servers do not
        // stand in its way as they would in a scan of numbers.
        var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", "-noreset", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(number.Result, out var n))
        {
            _xvfb = p;
            Display = ":" + n;
            return null;
        }
        if (!p.HasExited) p.Kill();
        return "Xvfb did not start (no display number within 15 s)";
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs breachline with <paramref name="args"/>; <paramref name="window"/> runs get the display.</summary>
    public Result Run(bool window, params string[] args) => Run(window, null, args);

    public Result Run(bool window, IReadOnlyDictionary<string, string>? env, params string[] args) => RunUnder([], window, env, args);

    /// <summary>Runs breachline through <paramref name="wrapper"/> (a program and its arguments, e.g. unshare), which gets "dotnet", the dll and <paramref name="args"/> last.</summary>
    public Result RunUnder(string[] wrapper, bool window, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (wrapper.Length > 0)
        {
            foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (window && Display != null) psi.Environment["DISPLAY"] = Display;
        if (!window) psi.Environment.Remove("DISPLAY");
        // Mesa's software renderer where there is no GPU.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("breachline " + string.Join(' ', args) + " did not finish in 120 s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false } x)
        {
            x.Kill();
            x.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class ProcessCollection : ICollectionFixture<ProcessFixture>
{
    public const string Name = "breachline process";
}
