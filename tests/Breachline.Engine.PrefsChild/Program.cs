using Breachline.Engine;
using Breachline.Game.Frontend;

// Usage: Breachline.Engine.PrefsChild <data-dir> [prefs|bindings|display]
// Carries on from the state it finds, then saves states n+1, n+2, ... of one data file until killed, printing
// "start n;" once and "saved n;" after each save returns. Every state is a pure function of n (the test reads the
// same n back), so any file left behind must be one whole state.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Breachline.Engine.PrefsChild <data-dir> [prefs|bindings|display]");
    return 2;
}

Log.ConsoleEnabled = false;
var dir = args[0];
var kind = args.Length > 1 ? args[1] : "prefs";
switch (kind)
{
    case "prefs":
    {
        var store = PreferenceStore.Open(dir);
        int n = store.GetInt("n");
        Console.WriteLine("start " + n + ";");
        while (true)
        {
            n++;
            ApplyState(store, n);
            if (!store.Save()) return Fail(n);
            Console.WriteLine("saved " + n + ";");
        }
    }
    case "bindings":
    {
        int n = BindingsState(InputBindings.Load(dir));
        Console.WriteLine("start " + n + ";");
        while (true)
        {
            n++;
            var table = InputBindings.CreateDefault();
            // The state's number as a key name, and enough bindings that a write spans several disk blocks.
            table.Add(new InputBinding("K" + n, "Jump"));
            for (int i = 0; i < 300; i++) table.Add(new InputBinding("N" + (n * 1000 + i), "Fire"));
            if (!table.Save(dir)) return Fail(n);
            Console.WriteLine("saved " + n + ";");
        }
    }
    case "display":
    {
        var start = DisplaySettings.Load(dir);
        int n = File.Exists(Path.Combine(dir, DisplaySettings.FileName)) ? start.Width - 320 : 0;
        Console.WriteLine("start " + n + ";");
        while (true)
        {
            n++;
            var s = new DisplaySettings();
            s.SetResolution(320 + n, 200 + n % 1000);
            if (!s.Save(dir)) return Fail(n);
            Console.WriteLine("saved " + n + ";");
        }
    }
    default:
        Console.Error.WriteLine("unknown file kind " + kind);
        return 2;
}

static int Fail(int n)
{
    Console.Error.WriteLine("save failed at " + n);
    return 1;
}

static int BindingsState(InputBindings table)
{
    foreach (var b in table.All)
        if (b.Name == "Jump" && b.Device.StartsWith('K') && int.TryParse(b.Device.AsSpan(1), out int n)) return n;
    return 0;
}

static void ApplyState(PreferenceStore store, int n)
{
    store.SetInt("n", n);
    for (int i = 0; i < 40; i++) store.SetInt("k" + i.ToString("D2"), n * 40 + i);
    store.SetFloat("half", n + 0.5f);
    // About 24 KB, so a write spans several disk blocks.
    store.SetString("blob", string.Concat(Enumerable.Repeat(n.ToString("D8") + ";", 2700)));
}
