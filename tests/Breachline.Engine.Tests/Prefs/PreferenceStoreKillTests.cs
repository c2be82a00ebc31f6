/*
 * Runs a child program that saves numbered states over and over, kills it at random moments, and
 * checks that the file holds either the last state reported saved or the one after it. The
 * children of a run share one folder, so each must start from the state the previous kill left,
 * which the test carries along in expected. ChildRun starts the process, collects its output in
 * the background and hands back the last reported number on Kill. IsState then decides whether the
 * file is a given state in full. At the end the game's own loaders open the prefs or bindings
 * folder and must log nothing.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Breachline.Engine.Tests.Prefs;

public class PreferenceStoreKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// The fewest kills in a run, and also the fewest finished saves the run must add up to.
    /// </summary>
    private const int Kills = 40;

    // On a loaded machine saves are slow and few kills land mid-save; keep going until the run has
    // exercised both, up to this many kills.
    private const int MaxKills = 400;

    [Theory]
    [InlineData("prefs", "prefs.json")]
    [InlineData("bindings", "bindings.json")]
    [InlineData("display", "display.json")]
    public void AProcessKilledAtRandomMomentsWhileSavingAlwaysLeavesTheStateBeforeOrAfterTheSaveInProgress(string kind, string fileName)
    {
        string child = ChildPath();
        using var dir = new TempDirectory();
        // A fixed seed repeats a failing run; KILL_TEST_SEED tries another.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KILL_TEST_SEED"), out var chosen) ? chosen : 1225;
        var random = new Random(seed);
        output.WriteLine("seed " + seed);

        int expected = 0; // the state the file must hold when the next child starts
        int totalSaves = 0, killsMidSave = 0, killsAfterRename = 0;
        int kills = 0;
        // Goes on past 40 kills while fewer than 40 saves have finished or no kill has left a temp
        // file, and gives up at 400.
        for (int kill = 0; kill < MaxKills && (kill < Kills || totalSaves < Kills || killsMidSave == 0); kill++)
        {
            kills++;
            var run = ChildRun.Start(child, dir.Path, kind);
            int start = run.WaitForStart();
            // A child that ends without reporting a start yields -1, which also fails here because
            // expected is never negative.
            Assert.True(start == expected, $"seed {seed}, kill {kill}: child started from state {start}, the file held {expected}");

            // Waits 0 to 39 ms during the first 40 kills and up to 119 ms after them, giving a
            // slow machine more time to get into a save.
            Thread.Sleep(random.Next(0, kill < Kills ? 40 : 120));
            int lastSaved = run.Kill();
            Assert.True(run.Errors.Length == 0, $"seed {seed}, kill {kill}: child wrote errors: {run.Errors}");
            // The start report sets lastSaved too, so a child killed before its first save adds 0.
            totalSaves += lastSaved - start;

            // Saves up to lastSaved returned; at most one more was under way when the kill landed.
            bool tempLeft = File.Exists(dir.File(fileName + ".tmp"));
            byte[]? file = File.Exists(dir.File(fileName)) ? File.ReadAllBytes(dir.File(fileName)) : null;
            // If the child reported 12, the file may hold 12, or 13 when the kill came after the
            // rename but before the report. In the second case the next child must start from 13.
            if (IsState(kind, file, lastSaved)) expected = lastSaved;
            else if (IsState(kind, file, lastSaved + 1)) { expected = lastSaved + 1; killsAfterRename++; }
            else Assert.Fail($"seed {seed}, kill {kill}: after save {lastSaved} the file holds neither state {lastSaved} nor {lastSaved + 1}: "
                + (file == null ? "no file" : Encoding.UTF8.GetString(file[..Math.Min(200, file.Length)])));
            if (tempLeft) killsMidSave++;
        }

        output.WriteLine($"{kills} kills, {totalSaves} saves, {killsMidSave} left a temp file, {killsAfterRename} after the rename before the report");
        // The run only proves something if the children really were saving when killed.
        Assert.True(totalSaves >= Kills, $"only {totalSaves} saves in {kills} runs");
        Assert.True(killsMidSave > 0, "no kill landed during a save");

        using var cap = Log.Capture();
        if (kind == "prefs")
        {
            var store = PreferenceStore.Open(dir.Path);
            Assert.Equal(expected, store.GetInt("n"));
            Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        }
        else if (kind == "bindings")
        {
            Assert.Contains(InputBindings.Load(dir.Path).All, b => b.Device == "K" + expected);
            Assert.False(File.Exists(dir.File("bindings.json.tmp")));
        }
        // The folder has been through all the kills, so a file set aside as damaged by any child
        // would still be lying here.
        Assert.Empty(cap.Errors);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    /// <summary>True when the file is whole state n of that kind (no file is state 0).</summary>
    private static bool IsState(string kind, byte[]? file, int n)
    {
        // Prefs are compared byte by byte; the other kinds are parsed and checked for values that
        // carry the state number, such as a display width of 325 for state 5.
        if (kind == "prefs") return SameBytes(file, n);
        // A missing file is right for state 0 alone, so losing the file after a save fails the
        // test.
        if (n == 0) return file == null;
        if (file == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(file);
            if (kind == "display") return doc.RootElement.GetProperty("width").GetInt32() == 320 + n;
            // Bindings: the whole table of state n, parsed by the game's own reader.
            var table = InputBindings.Parse(Encoding.UTF8.GetString(file), out _);
            // Picks the Fire bindings whose device is N followed by a digit. Their number divided
            // by 1000 gives the state, so N12299 belongs to state 12. All 300 must agree, which
            // exposes a table mixed from two states.
            var numbered = table?.All.Where(b => b.Name == "Fire" && b.Device.Length > 1 && b.Device[0] == 'N' && char.IsAsciiDigit(b.Device[1])).ToList();
            return table != null && numbered != null && table.All.Any(b => b.Device == "K" + n) && numbered.Count == 300
                && numbered.All(b => int.Parse(b.Device.AsSpan(1)) / 1000 == n);
        }
        catch (JsonException)
        {
            // A file cut off part way does not parse; it counts as not being this state, so the
            // caller can fail with the seed and the content.
            return false;
        }
    }

    /// <summary>The file text of state n, built the way the child builds it.</summary>
    private static bool SameBytes(byte[]? file, int n)
    {
        if (n == 0) return file == null;
        if (file == null) return false;
        var store = PreferenceStore.InMemory();
        store.SetInt("n", n);
        // Neighbouring states share none of these values: state 2 has k00 = 80 up to k39 = 119,
        // and state 3 starts at 120. These keys and values must stay in step with what the child
        // writes, or whole files will be rejected.
        for (int i = 0; i < 40; i++) store.SetInt("k" + i.ToString("D2"), n * 40 + i);
        store.SetFloat("half", n + 0.5f);
        // Nine characters 2700 times are 24,300, which makes up most of the file.
        store.SetString("blob", string.Concat(Enumerable.Repeat(n.ToString("D8") + ";", 2700)));
        return file.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(store.ToJson()));
    }

    private static string ChildPath()
    {
        // The child is built beside this project, in the same configuration and framework.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // A base folder ending in bin/Debug/X gives configuration Debug and framework X.
        string framework = output.Name, configuration = output.Parent!.Name;
        for (var d = output; d != null; d = d.Parent)
        {
            // Climbs until it finds the folder holding the solution file, which is the repository
            // root.
            if (!File.Exists(Path.Combine(d.FullName, "Breachline.slnx"))) continue;
            string path = Path.Combine(d.FullName, "tests", "Breachline.Engine.PrefsChild", "bin", configuration, framework,
                "Breachline.Engine.PrefsChild.dll");
            Assert.True(File.Exists(path), "child program not built: " + path);
            return path;
        }
        throw new InvalidOperationException("repository root not found above " + output.FullName);
    }

    /// <summary>
    /// One child process with its two output streams. WaitForStart comes first, then Kill once;
    /// Errors stays readable afterwards because it is kept apart from the process.
    /// </summary>
    private sealed class ChildRun
    {
        private readonly Process _process;
        private readonly Task _reader;
        private readonly StringBuilder _errors = new();
        private readonly TaskCompletionSource<int> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Written by the reader task and read in Kill after that task has ended, so it needs no
        /// lock.
        /// </summary>
        private int _lastSaved = -1;

        private ChildRun(Process process)
        {
            _process = process;
            // Error lines arrive on another thread, hence the lock; null marks the end of the
            // stream. Reading them as they come also keeps the child from blocking on a full pipe.
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data); };
            _process.BeginErrorReadLine();
            _reader = Task.Run(ReadOutput);
        }

        public string Errors { get { lock (_errors) return _errors.ToString(); } }

        public static ChildRun Start(string dll, string dataDir, string kind)
        {
            // Prefers the dotnet host that is running the tests, when the variable names it, over
            // the one found on the path.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(dataDir);
            info.ArgumentList.Add(kind);
            return new ChildRun(Process.Start(info)!);
        }

        public int WaitForStart()
        {
            if (!_started.Task.Wait(TimeSpan.FromSeconds(20)))
            {
                _process.Kill();
                throw new TimeoutException("child did not start: " + Errors);
            }
            return _started.Task.Result;
        }

        /// <summary>Kills the child outright and returns the last save it reported finished.</summary>
        public int Kill()
        {
            _process.Kill();
            _process.WaitForExit();
            // Reports still in the pipe when the child died must be read before _lastSaved is
            // returned. Otherwise the number could lag more than one save behind the file and a
            // good run would fail.
            _reader.Wait();
            _process.Dispose();
            return _lastSaved;
        }

        private void ReadOutput()
        {
            string? line;
            while ((line = _process.StandardOutput.ReadLine()) != null)
            {
                // Reports end in ';' so a line a kill cut short ("saved 12" of "saved 123;") is not taken.
                if (!line.EndsWith(';')) continue;
                // The length leaves out the six characters of the prefix and the closing
                // semicolon: "start 12;" has 9 characters, so 2 are parsed.
                if (line.StartsWith("start ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6, line.Length - 7), out int s))
                {
                    _lastSaved = s;
                    _started.TrySetResult(s);
                }
                else if (line.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6, line.Length - 7), out int n))
                {
                    _lastSaved = n;
                }
            }
            // Output that ends without a start report releases the waiting test at once instead of
            // after 20 seconds; if a start was already set, this does nothing.
            _started.TrySetResult(-1);
        }
    }
}
