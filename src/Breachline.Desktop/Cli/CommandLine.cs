/*
 * Turns the argument list into exactly one of three outcomes: filled-in boot options, a request
 * for help, or a one-line reason for refusing. Parse walks the arguments once, left to right,
 * checking each flag's own value as it meets it and stopping at the first problem. Rules that
 * involve two flags wait until the loop is over, so the order in which flags are typed doesn't
 * matter to them. Scene names and file paths are passed on as text, without checking that they
 * exist.
 */
using System.Globalization;
using Breachline.Game;

namespace Breachline.Desktop.Cli;

/// <summary>The outcome of reading the command line: options to run with, a request for help, or why the arguments are wrong.</summary>
public sealed record ParseResult(BootOptions? Options, bool Help, string? Error)
{
    public static ParseResult Ok(BootOptions o) => new(o, false, null);
    public static ParseResult Fail(string reason) => new(null, false, reason);
}

/// <summary>Reads <c>breachline</c>'s flags. Pure: no files are opened and nothing is printed.</summary>
public static class CommandLine
{
    /// <summary>
    /// DesktopHost.Run returns these too: usage for an input script it can't read, failed start
    /// when there is no display or window, and ok once the run has ended.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailedStart = 1;
    public const int ExitUsage = 2;

    /// <summary>
    /// Kept by hand beside the switch in Parse. Neither is built from the other, so a new flag has
    /// to be added to both.
    /// </summary>
    public const string Usage = """
        usage: breachline [flags]
          --windowed | --fullscreen   window mode (windowed by default)
          --size WxH                  window size, e.g. 1280x720
          --quality 0|1|2             graphics quality: resolution scale, anti-aliasing, shadows, draw distance
          --data-dir DIR              where settings, saves and the log live
          --seed N                    seed of all game randomness
          --offline                   treat the network as unreachable
          --scene NAME|INDEX          start in that scene (Showcase: the renderer's test yard)
          --level N                   choose mission N first
          --headless                  no window: fixed 1/60 s steps, as fast as it can
          --frames N                  stop after N frames
          --input FILE                scripted input, one command per line: FRAME click|press|release|axis|dump|screenshot|quit ...
                                      or a recording made by --record, played back offline on a copy of its profile
          --record FILE               write the run as it is played (seed, options, profile, every input by frame)
          --dump-state                print the game state and profile as one JSON line at exit
          --screenshot FILE           with --frames, in a window: save the last frame as PNG
          --bench SECONDS             frame-time harness: one second of empty frames, then the scene
          --bot                       let the bot play
          --verbose                   print the game's info lines on the console too (they always go to breachline.log)
          --help                      this text
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new BootOptions();
        // Held apart from the options until the loop ends, because o.Fullscreen alone could not
        // show that both flags were given.
        bool windowed = false, fullscreen = false;
        // Ordinal, so flags are case-sensitive. Besides catching repeats, the set later tells
        // whether --size was given.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            // Must come before the "--" test, which would refuse "-h". Help wins over whatever
            // follows it, but not over an earlier mistake: "--help --bogus" shows the help,
            // "--bogus --help" reports the unknown flag.
            if (flag is "--help" or "-h") return new ParseResult(null, true, null);
            if (!flag.StartsWith("--", StringComparison.Ordinal)) return ParseResult.Fail("unexpected argument '" + flag + "'");
            if (!seen.Add(flag)) return ParseResult.Fail(flag + " given twice");

            // Takes the next argument and moves the loop's own index past it, so the value isn't
            // read again as a flag. At the end of the list it returns null and leaves the index
            // alone. It accepts anything, even another flag, so each case has to judge what it
            // gets.
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }

            string? error = null;
            switch (flag)
            {
                case "--windowed": windowed = true; break;
                case "--fullscreen": fullscreen = true; break;
                case "--offline": o.Offline = true; break;
                case "--headless": o.Headless = true; break;
                case "--dump-state": o.DumpState = true; break;
                case "--bot": o.Bot = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--size":
                {
                    var v = Value();
                    if (v == null) error = "--size needs a value WxH";
                    else if (!TryParseSize(v, out var w, out var h)) error = "--size wants WxH with width 320..16384 and height 200..16384, got '" + v + "'";
                    else { o.Width = w; o.Height = h; }
                    break;
                }
                case "--quality":
                {
                    var v = Value();
                    // The pattern also turns away null, so v[0] below is always one of three
                    // digits: '2' - '0' gives 2.
                    if (v is not ("0" or "1" or "2")) error = "--quality wants 0, 1 or 2, got " + Shown(v);
                    else o.Quality = v[0] - '0';
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    // A value starting with "--" is taken for the next flag: "--data-dir --bot"
                    // reports a missing folder instead of using one named "--bot".
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) error = "--data-dir needs a folder";
                    else o.DataDir = v;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // A leading minus is allowed, so -5 is a valid seed. A missing value (null),
                    // spaces, or a number outside int's range all fail the parse.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) error = "--seed wants a whole number, got " + Shown(v);
                    else o.Seed = seed;
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) error = "--scene needs a scene name or build index";
                    else o.Scene = v;
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    // NumberStyles.None takes digits only, so "-1" fails to parse and no separate
                    // test for negatives is needed.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var level)) error = "--level wants a mission number 0 or more, got " + Shown(v);
                    else o.Level = level;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // Digits only, as for --level, but 0 does parse and needs its own test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1) error = "--frames wants a number of frames 1 or more, got " + Shown(v);
                    else o.Frames = frames;
                    break;
                }
                case "--input":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) error = "--input needs a script file";
                    else o.InputFile = v;
                    break;
                }
                case "--record":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) error = "--record needs a file name";
                    else o.RecordFile = v;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) error = "--screenshot needs a file name";
                    else o.Screenshot = v;
                    break;
                }
                case "--bench":
                {
                    var v = Value();
                    // Written as !(s > 0) so that NaN is refused as well; s <= 0 would let it
                    // through.
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 3600) error = "--bench wants seconds above 0 (at most 3600), got " + Shown(v);
                    else o.BenchSeconds = s;
                    break;
                }
                default:
                    error = "unknown flag " + flag;
                    break;
            }
            if (error != null) return ParseResult.Fail(error);
        }
        if (windowed && fullscreen) return ParseResult.Fail("--windowed and --fullscreen exclude each other");
        o.Fullscreen = fullscreen;
        // When this is true, DesktopHost.Run ignores the saved window mode and size together. So
        // --size alone also means windowed, even if the saved settings say fullscreen.
        o.WindowFromCommandLine = windowed || fullscreen || seen.Contains("--size");
        if (o.Headless && o.Screenshot != null) return ParseResult.Fail("--screenshot needs a window; drop --headless");
        if (o.Headless && o.BenchSeconds != null) return ParseResult.Fail("--bench measures drawn frames; drop --headless");
        if (o.Headless && fullscreen) return ParseResult.Fail("--fullscreen needs a window; drop --headless");
        // The frame loops find the last frame by comparing with this count; without it they could
        // not tell when to save.
        if (o.Screenshot != null && o.Frames == null) return ParseResult.Fail("--screenshot saves the last frame, so it needs --frames N");
        return ParseResult.Ok(o);
    }

    /// <summary>
    /// The quotes keep an empty value ('') distinct from a missing one (nothing).
    /// </summary>
    private static string Shown(string? v) => v == null ? "nothing" : "'" + v + "'";

    /// <summary>
    /// Splits at the first x: "1280x720" gives 1280 and 720, while "1280x720x2" fails because
    /// "720x2" isn't a number. On false, w and h may hold partial or out-of-range numbers, so use
    /// them only on true.
    /// </summary>
    private static bool TryParseSize(string v, out int w, out int h)
    {
        w = h = 0;
        var x = v.IndexOfAny(['x', 'X']);
        // Covers no x at all (-1), nothing before it ("x720") and nothing after it ("1280x").
        if (x <= 0 || x == v.Length - 1) return false;
        return int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 320 and <= 16384 && h is >= 200 and <= 16384;
    }
}
