using System.Runtime.InteropServices;
using System.Text;
using Breachline.Desktop.Cli;
using Breachline.Desktop.Hosting;
using Breachline.Desktop.Input;
using Breachline.Desktop.Ui;
using Breachline.Game.State;
using Microsoft.Win32.SafeHandles;

namespace Breachline.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return CommandLine.ExitOk;
        }
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine("breachline: " + parsed.Error + " (see --help)");
            return CommandLine.ExitUsage;
        }
        // State lines own standard output; log lines (ours and the native libraries') go to standard error,
        // so a reader can parse every line it gets.
        var stateOut = TakeStandardOutput();
        Breachline.Engine.Services.Log.Verbose = options.Verbose;
        try
        {
            return options.Headless
                ? HeadlessRun.Run(options, Parts, stateOut, Console.Error)
                : DesktopHost.Run(options, Parts, stateOut, Console.Error);
        }
        finally
        {
            Breachline.Engine.Services.Log.CloseFile();
            try { stateOut.Flush(); }
            catch (IOException) { /* a reader that went away must not turn a normal end into a crash */ }
        }
    }

    /// <summary>What the hosts are built from; each part is required, so leaving one out is a build error.</summary>
    private static readonly HostParts Parts = new(
        CreateUi: UiRendererFactory.Create,
        CreateInput: () => new DesktopInput(),
        WriteState: GameStateJson.WriteState);

    private static TextWriter TakeStandardOutput()
    {
        var original = Console.Out;
        Console.SetOut(Console.Error);
        if (OperatingSystem.IsWindows()) return original;
        try
        {
            var saved = Dup(1);
            if (saved < 0 || Dup2(2, 1) < 0) return original;
            var stream = new FileStream(new SafeFileHandle(saved, ownsHandle: true), FileAccess.Write, 1);
            return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            return original;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int oldFd, int newFd);
}
