using System.Globalization;

namespace Breachline.Desktop.Scripting;

/// <summary>What a script line does. The verbs after <see cref="Quit"/> come only in recordings (<see cref="Recording"/>).</summary>
public enum ScriptVerb { Click, Press, Release, Axis, Dump, Screenshot, Quit, Hold, Free, Set, Delta, UiClick, Focus, Dt }

/// <summary>One line of an input script: at frame <see cref="Frame"/>, do <see cref="Verb"/> with <see cref="Name"/> (and <see cref="Value"/> for an axis).
/// <see cref="Source"/> is the feeding source of a recorded hold, free or set.</summary>
public readonly record struct ScriptCommand(int Frame, ScriptVerb Verb, string Name, float Value, int Line, string? Source = null);

/// <summary>
/// Reads a scripted-input file: one command per line, <c>FRAME verb [argument]</c>, '#' starts a comment.
/// Names are the rest of the line after the verb ("Throw Grenade"); for <c>axis</c> the last word is the value.
/// Pure: parsing never touches the engine, and the first bad line stops it with its number.
/// </summary>
public static class InputScript
{
    public static (List<ScriptCommand>? Commands, string? Error) Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var lineNo = n + 1;
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;

            var (frameText, rest) = SplitFirst(line);
            if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                return (null, Where(lineNo, "'" + frameText + "' is not a frame number (0 or more)"));
            var (verbText, arg) = SplitFirst(rest);
            if (verbText.Length == 0) return (null, Where(lineNo, "a command is missing after frame " + frame));

            ScriptVerb verb;
            switch (verbText)
            {
                case "click": verb = ScriptVerb.Click; break;
                case "press": verb = ScriptVerb.Press; break;
                case "release": verb = ScriptVerb.Release; break;
                case "axis": verb = ScriptVerb.Axis; break;
                case "dump": verb = ScriptVerb.Dump; break;
                case "screenshot": verb = ScriptVerb.Screenshot; break;
                case "quit": verb = ScriptVerb.Quit; break;
                default: return (null, Where(lineNo, "unknown command '" + verbText + "' (click, press, release, axis, dump, screenshot, quit)"));
            }

            var value = 0f;
            switch (verb)
            {
                case ScriptVerb.Dump or ScriptVerb.Quit:
                    if (arg.Length > 0) return (null, Where(lineNo, verbText + " takes nothing after it, got '" + arg + "'"));
                    break;
                case ScriptVerb.Axis:
                {
                    var cut = arg.LastIndexOfAny([' ', '\t']);
                    if (cut < 0) return (null, Where(lineNo, "axis wants a name and a value"));
                    var valueText = arg[(cut + 1)..];
                    if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
                        return (null, Where(lineNo, "'" + valueText + "' is not an axis value"));
                    arg = arg[..cut].TrimEnd();
                    break;
                }
                default:
                    if (arg.Length == 0) return (null, Where(lineNo, verbText + " wants " + (verb == ScriptVerb.Screenshot ? "a file name" : "a name")));
                    break;
            }
            list.Add(new ScriptCommand(frame, verb, arg, value, lineNo));
        }
        // Stable: commands of one frame keep their file order.
        var ordered = list.Select((c, i) => (c, i)).OrderBy(t => t.c.Frame).ThenBy(t => t.i).Select(t => t.c).ToList();
        return (ordered, null);
    }

    private static string Where(int line, string reason) => "line " + line + ": " + reason;

    private static (string Head, string Tail) SplitFirst(string s)
    {
        var i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].Trim());
    }
}
