namespace Breachline.Desktop;

public static class Program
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
        // State lines own standard output; log lines go to standard error so a reader can parse every line.
        var stateOut = Console.Out;
        Console.SetOut(Console.Error);
        try
        {
            return options.Headless
                ? HeadlessRun.Run(options, stateOut, Console.Error)
                : DesktopHost.Run(options, stateOut, Console.Error);
        }
        finally
        {
            Engine.Log.CloseFile();
            stateOut.Flush();
        }
    }
}
