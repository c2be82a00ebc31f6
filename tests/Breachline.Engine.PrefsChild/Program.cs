using Breachline.Engine;

// Usage: Breachline.Engine.PrefsChild <data-dir>
// Carries on from the state it finds, then saves states n+1, n+2, ... until killed, printing
// "start n;" once and "saved n;" after each save returns. Every state is a pure function of n
// (the test builds the same states), so any file left behind must be one whole state.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Breachline.Engine.PrefsChild <data-dir>");
    return 2;
}

Log.ConsoleEnabled = false;
var store = PreferenceStore.Open(args[0]);
int n = store.GetInt("n");
Console.WriteLine("start " + n + ";");
while (true)
{
    n++;
    ApplyState(store, n);
    if (!store.Save())
    {
        Console.Error.WriteLine("save failed at " + n);
        return 1;
    }
    Console.WriteLine("saved " + n + ";");
}

static void ApplyState(PreferenceStore store, int n)
{
    store.SetInt("n", n);
    for (int i = 0; i < 40; i++) store.SetInt("k" + i.ToString("D2"), n * 40 + i);
    store.SetFloat("half", n + 0.5f);
    // About 24 KB, so a write spans several disk blocks.
    store.SetString("blob", string.Concat(Enumerable.Repeat(n.ToString("D8") + ";", 2700)));
}
