/*
 * Checks the typewriter that picks a code on waking, types it out on a text mesh and then drops a
 * charge at the player's position. Build creates the player first and wires the writer while
 * waking is suspended, so ResumeWake starts the sequence with the fields set. The first character
 * is there at once, the ninth after 4 s, and the charge follows at 4.5 s. The engine's seed
 * decides which code is picked.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;

namespace Breachline.Game.Tests.Hud;

public class TypewriterTests : GameTest
{
    /// <summary>
    /// Kept as strings, since a number would lose the leading zero of the last entry. The length of
    /// the array also sets how many different codes the seeds must produce.
    /// </summary>
    private static readonly string[] Codes =
    [
        "243678091", "443778091", "573678094", "743678080", "843678088",
        "554367800", "943698099", "113618011", "343673031", "044678090",
    ];

    private sealed record Fixture(HeadlessHost Host, TypeWriter Writer, TextMesh Text, Animator Anim, SceneObject? Player);

    /// <summary>A player standing somewhere and a typewriter wired as a scene is, waking at once.</summary>
    private static Fixture Build(int seed, bool withPlayer = true)
    {
        var host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = seed }));
        var e = host.Engine;
        SceneObject? player = null;
        if (withPlayer)
        {
            player = e.CreateObject("Player", new Vector3(4f, 0f, -3f));
            player.Tag = "Player";
        }
        e.SuspendWake();
        var o = e.CreateObject("Code Board", new Vector3(0f, 2f, 3f));
        var text = o.AddComponent<TextMesh>();
        var anim = o.AddComponent<Animator>();
        var w = o.AddComponent<TypeWriter>();
        w.txt = text;
        w.anim = anim;
        w.C4Model = new Template("C4", en => en.CreateObject("C4"));
        e.ResumeWake();
        return new Fixture(host, w, text, anim, player);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_code_is_one_of_the_list_typed_left_to_right_one_character_per_half_second(int seed)
    {
        var f = Build(seed);
        Assert.Contains(f.Writer.story, Codes);
        // The first sample is taken before any step, because waking already shows one character.
        // Eight waits of half a second add the other eight.
        var shown = new List<string> { f.Text.Text };
        for (var i = 1; i < 9; i++)
        {
            f.Host.StepSeconds(0.5f);
            shown.Add(f.Text.Text);
        }
        var expected = Enumerable.Range(1, 9).Select(n => f.Writer.story[..n]).ToList();
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Every_code_of_the_list_comes_up_including_the_one_with_a_leading_zero()
    {
        var seen = new HashSet<string>();
        // Stops as soon as the full number of codes has turned up; 200 seeds is the upper limit,
        // so a code that is never picked fails the count instead of looping on.
        for (var seed = 1; seed <= 200 && seen.Count < Codes.Length; seed++) seen.Add(Build(seed).Writer.story);
        Assert.Equal(Codes.Length, seen.Count);
        Assert.Contains("044678090", seen);
    }

    [Fact]
    public void The_charge_drops_at_the_player_s_feet_4_5_seconds_after_waking()
    {
        var f = Build(7);
        // At 4.45 s the text is complete but nothing has dropped; 0.1 s later the charge exists.
        // The pair of checks brackets the 4.5 s mark.
        f.Host.StepSeconds(4.45f);
        Assert.Null(f.Writer.DroppedCharge);
        Assert.False(f.Anim.GetBool("IsDrop"));
        Assert.Equal(f.Writer.story, f.Text.Text);

        f.Host.StepSeconds(0.1f);
        var charge = f.Writer.DroppedCharge;
        Assert.NotNull(charge);
        Assert.True(f.Anim.GetBool("IsDrop"));
        Assert.Equal(f.Player!.Transform.Position, charge!.Transform.Position);
        Assert.Equal(Quaternion.Identity, charge.Transform.Rotation);

        // A long further wait shows that the drop happens once and does not repeat.
        f.Host.StepSeconds(10f);
        Assert.Equal(1, f.Host.Engine.AllObjects.Count(o => o.Name == "C4" && SceneObject.Alive(o)));
    }

    [Fact]
    public void Without_a_player_the_code_is_still_typed_and_the_missing_player_is_logged()
    {
        // Capturing starts before Build, so an error logged during waking is counted too.
        using var cap = Log.Capture();
        var f = Build(8, withPlayer: false);
        f.Host.StepSeconds(5f);
        Assert.Equal(f.Writer.story, f.Text.Text);
        Assert.Null(f.Writer.DroppedCharge);
        Assert.Single(cap.Errors, l => l.Contains("Player"));
    }
}
