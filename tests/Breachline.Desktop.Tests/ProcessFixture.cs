using System.Diagnostics;

namespace Breachline.Desktop.Tests;

/// <summary>
/// Runs the built executable as its own process (from the desktop project's output folder) and, for window tests,
/// provides a display: $DISPLAY when set, else an Xvfb server started here and stopped afterwards.
/// </summary>
public sealed class ProcessFixture : IDisposable
{
    private Process? _xvfb;

    public string Dll { get; }

    /// <summary>The display window runs use, or null with <see cref="NoDisplayReason"/>.</summary>
    public string? Display { get; }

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

        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) { Display = env; return; }
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            NoDisplayReason = "no DISPLAY and no /usr/bin/Xvfb (apt-get install -y xvfb)";
            return;
        }
        for (var n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (InUse(n)) continue;
            var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [":" + n, "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            // Up once its socket is there and the lock names it (a stale socket of a dead server may still be lying about).
            bool Up() => File.Exists("/tmp/.X11-unix/X" + n) && LockPid(n) == p.Id;
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Up()) Thread.Sleep(50);
            if (p.HasExited) continue;
            if (!Up())
            {
                p.Kill();
                continue;
            }
            _xvfb = p;
            Display = ":" + n;
            return;
        }
        NoDisplayReason = "Xvfb would not start on any display number";
    }

    /// <summary>A display number held by a running server. A lock left by a server that died (a test run killed
    /// half way) does not count: Xvfb clears such a lock itself when it starts.</summary>
    private static bool InUse(int n)
    {
        if (!File.Exists("/tmp/.X" + n + "-lock")) return File.Exists("/tmp/.X11-unix/X" + n);
        var pid = LockPid(n);
        return !(pid > 0 && !Directory.Exists("/proc/" + pid));
    }

    /// <summary>The process id written in display <paramref name="n"/>'s lock file, or −1.</summary>
    private static int LockPid(int n)
    {
        try { return int.TryParse(File.ReadAllText("/tmp/.X" + n + "-lock").Trim(), out var pid) ? pid : -1; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs breachline with <paramref name="args"/>; <paramref name="window"/> runs get the display.</summary>
    public Result Run(bool window, params string[] args) => Run(window, null, args);

    public Result Run(bool window, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
