/*
 * Guards the starting values of the GlobalConstant fields and the StateReset that restores them
 * between uses. ProcessStart is the written-down expectation, and FreshProcessSnapshot obtains the
 * real initial values from a second, untouched load of the game assembly. One test compares those
 * two; the other changes the live fields, resets them and compares the result with a fresh
 * snapshot. Adding a field therefore means updating both the table and the reset.
 */
using System.Reflection;
using System.Runtime.Loader;
using Breachline.Game.State;

namespace Breachline.Game.Tests.State;

public class GlobalConstantTests : GameTest
{
    /// <summary>Every field with the value a new process gives it; the boxed type is the field's type.</summary>
    private static readonly Dictionary<string, object> ProcessStart = new()
    {
        ["selectedlevel"] = 0, ["currentChapterPlay"] = 1, ["isTimeBaseLevel"] = false, ["levelTime"] = 0f,
        ["targetKill"] = 0, ["totalKill"] = 0, ["targetc4exploded"] = 0, ["totalc4exploded"] = 0, ["rewardCount"] = 0,
        ["isGameOver"] = false, ["isSuccess"] = false, ["isSuccessOther"] = false, ["isPause"] = false,
        ["c4pointId"] = -1, ["isInC4State"] = false, ["isC4buttonPress"] = false, ["C4DestroyTime"] = 0f, ["C4Exlosion"] = false,
        ["senstivity"] = 1f, ["isAutoFire"] = true, ["numOfGarnad"] = 3, ["numOfGarnadUsed"] = 0,
        ["isGarnadeFinished"] = false, ["isNearToDie"] = false, ["watchVideo"] = 1, ["coinsBoxTrigger"] = false,
        ["isHited"] = false, ["smokeShoot"] = 0, ["deathCountPartner"] = 0, ["isPartnerDie"] = false,
        ["tutorail"] = false, ["tutorailPannelIndex"] = 0,
        ["isFromGameplay"] = false, ["isGunStor"] = false, ["ammoCount"] = 0,
    };

    private static FieldInfo[] Fields(Type holder) => holder.GetFields(BindingFlags.Public | BindingFlags.Static);

    /// <summary>
    /// Passing null to GetValue reads a static field. Values are boxed, so the snapshot is a copy
    /// that later writes to the fields don't alter.
    /// </summary>
    private static Dictionary<string, object?> Snapshot(Type holder) =>
        Fields(holder).ToDictionary(f => f.Name, f => f.GetValue(null));

    /// <summary>
    /// The holder as a process that has never touched it sees it: the game assembly loaded afresh into its own
    /// load context, so nothing any test has written is visible.
    /// </summary>
    private static Dictionary<string, object?> FreshProcessSnapshot()
    {
        // Static fields exist once per loaded assembly, so a separate context runs the
        // initialisers again. Being collectible lets it be unloaded after the values are read.
        var context = new AssemblyLoadContext("fresh-game-state", isCollectible: true);
        try
        {
            var assembly = context.LoadFromAssemblyPath(typeof(GlobalConstant).Assembly.Location);
            var holder = assembly.GetType(typeof(GlobalConstant).FullName!)!;
            // If the context handed back the already loaded type, the snapshot would show values
            // left by other tests, so this stops the test first.
            Assert.NotSame(typeof(GlobalConstant), holder);
            return Snapshot(holder);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void A_fresh_process_has_exactly_the_documented_fields_with_their_starting_values()
    {
        var fresh = FreshProcessSnapshot();

        Assert.Equal(ProcessStart.Keys.Order(StringComparer.Ordinal), fresh.Keys.Order(StringComparer.Ordinal));
        // Equals on boxed values compares type as well as value: an int 0 does not equal a float
        // 0f, so a changed field type fails too.
        foreach (var (name, expected) in ProcessStart)
            Assert.True(Equals(expected, fresh[name]), name + ": expected " + expected + " (" + expected.GetType().Name
                + "), got " + fresh[name] + " (" + fresh[name]?.GetType().Name + ")");
    }

    [Fact]
    public void The_test_reset_puts_every_field_back_to_a_fresh_processs_value_and_forgets_the_profile()
    {
        var fields = Fields(typeof(GlobalConstant));
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // Numbers start at 100, clear of the table's values, and bools are inverted, so a
            // field the reset misses stays visibly different. Field 2, if an int, becomes 102.
            object changed = f.FieldType == typeof(int) ? 100 + i
                : f.FieldType == typeof(float) ? 100.5f + i
                : f.FieldType == typeof(bool) ? !(bool)ProcessStart[f.Name]
                : throw new InvalidOperationException(f.Name + " has a type this test does not change: " + f.FieldType);
            f.SetValue(null, changed);
            Assert.NotEqual(ProcessStart[f.Name], f.GetValue(null));
        }
        var engine = new Breachline.Engine.Core.GameEngine();
        engine.CreateObject("GameData").AddComponent<GameData>();
        Assert.NotNull(GameData.Instance);

        StateReset.ToProcessStart();

        Assert.Equal(FreshProcessSnapshot(), Snapshot(typeof(GlobalConstant)));
        Assert.Null(GameData.Instance);
    }
}
