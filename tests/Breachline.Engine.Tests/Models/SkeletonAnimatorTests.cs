/*
 * Checks how SkeletonAnimator turns clips into joint poses, and how ClipLibrary reports bad clip
 * data. `Fixture` parses a small body and four clips, builds the model and binds an animator to
 * it. A test then plays clips on layers, steps the host and reads local joint rotations. Layer 0
 * is there from the start, and further ones come from AddLayer, which returns the index that Play
 * and SetWeight take.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Engine.Tests.Models;

public class SkeletonAnimatorTests
{
    /// <summary>
    /// Arm hangs under Chest while Leg hangs under Hips, so a mask on Chest can take in one and
    /// leave out the other.
    /// </summary>
    private const string Body = """
        { "materials": [ { "name": "m", "color": [0.5, 0.5, 0.5] } ],
          "models": [ { "name": "Body",
            "joints": [ { "name": "Hips", "offset": [0, 1, 0] }, { "name": "Leg", "parent": "Hips" }, { "name": "Chest", "parent": "Hips", "offset": [0, 0.4, 0] },
                        { "name": "Arm", "parent": "Chest" } ],
            "parts": [ { "name": "Torso", "shape": "box", "size": [0.4, 0.6, 0.2], "material": "m", "joint": "Chest" } ] } ] }
        """;

    /// <summary>
    /// Each key is [time, x, y, z], in degrees for rotations. The walk's Leg has no key at time 1:
    /// from 30 at 0.5 it runs back to the first key as the loop closes. A track with a single key
    /// holds its value throughout.
    /// </summary>
    private const string Clips = """
        { "clips": [
          { "name": "walk", "length": 1, "loop": true, "stride": 1.5,
            "tracks": [ { "joint": "Leg", "rotation": [[0, -30, 0, 0], [0.5, 30, 0, 0]] }, { "joint": "Arm", "rotation": [[0, 20, 0, 0]] } ],
            "events": [ { "time": 0.25, "name": "Step" }, { "time": 0.75, "name": "Step" } ] },
          { "name": "aim", "length": 1, "tracks": [ { "joint": "Arm", "rotation": [[0, -90, 0, 0]] }, { "joint": "Leg", "rotation": [[0, 0, 0, 45]] } ] },
          { "name": "flinch", "length": 0.4, "tracks": [ { "joint": "Chest", "rotation": [[0, 0, 0, 0], [0.2, 10, 0, 0], [0.4, 0, 0, 0]] } ] },
          { "name": "duck", "length": 1, "tracks": [ { "joint": "Hips", "position": [[0, 0, 0, 0], [1, 0, -0.4, 0]] } ] }
        ] }
        """;

    /// <summary>
    /// Frames last 0.05 s, so Step(n) moves the clips on by n × 0.05 s. The animator is bound
    /// before it is handed out, and CheckAgainst confirms that the clips name only joints the body
    /// has.
    /// </summary>
    private static (HeadlessHost Host, BuiltModel Model, SkeletonAnimator Anim, ClipLibrary Clips) Fixture()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var lib = ModelLibrary.Parse(Body, "body.json");
        var model = ModelBuilder.Build(host.Engine, lib, "Body", null);
        var anim = model.Root.AddComponent<SkeletonAnimator>();
        anim.Bind(model);
        var clips = ClipLibrary.Parse(Clips, "clips.json");
        clips.CheckAgainst(lib.Get("Body"), "clips.json");
        return (host, model, anim, clips);
    }

    /// <summary>
    /// Brings the X angle into a signed range so it compares with the clip data: 330 becomes -30,
    /// while 20 stays 20. The other branch converts again because `x` is only definitely assigned
    /// when the condition is true.
    /// </summary>
    private static float PitchOf(Transform t) => MathUtil.ToEulerDegrees(t.LocalRotation).X is var x && x > 180f ? x - 360f : MathUtil.ToEulerDegrees(t.LocalRotation).X;

    [Fact]
    public void A_looping_clip_poses_between_keys_wraps_and_fires_its_events_each_cycle()
    {
        var (host, model, anim, clips) = Fixture();
        var steps = 0;
        anim.ClipEvent += (_, _, name) => { if (name == "Step") steps++; };
        anim.Play(0, clips.Get("walk"), fade: 0f);
        // Time 0.25 lies midway between the keys at 0 and 0.5, so the leg's pitch is 0.
        host.Step(5); // 0.25 s: a quarter of the way from -30 to 30 and back
        Assert.Equal(0f, PitchOf(model.Joint("Leg")), 1);
        host.Step(15); // 1.0 s: back at the first key
        Assert.Equal(-30f, PitchOf(model.Joint("Leg")), 1);
        // One cycle passes the events at 0.25 and 0.75 once each; the second cycle brings the
        // count to 4.
        Assert.Equal(2, steps);
        host.Step(20);
        Assert.Equal(4, steps);
    }

    [Fact]
    public void A_masked_layer_overrides_only_its_joints_and_fades_in_by_weight()
    {
        var (host, model, anim, clips) = Fixture();
        var upper = anim.AddLayer("Upper", PoseBlend.Override, ["Chest"]);
        anim.Play(0, clips.Get("walk"), fade: 0f);
        anim.Play(upper, clips.Get("aim"), fade: 0f);
        anim.SetWeight(upper, 0.5f);
        host.Step(1);
        // The arm is under the chest: halfway from the walk's 20 to the aim's -90. The leg is not: the aim's roll is ignored.
        Assert.Equal(-35f, PitchOf(model.Joint("Arm")), 1);
        // Aim rolls Leg by 45, so a leaking mask would show about 22.5 here at half weight.
        Assert.Equal(0f, MathUtil.ToEulerDegrees(model.Joint("Leg").LocalRotation).Z, 1);
    }

    [Fact]
    public void A_cross_fade_blends_the_old_clip_into_the_new_and_joints_only_the_old_moved_ease_to_rest()
    {
        var (host, model, anim, clips) = Fixture();
        anim.Play(0, clips.Get("aim"), fade: 0f);
        host.Step(1);
        // The fade of 0.2 s spans four frames. Duck has no Arm track, so after two of them the arm
        // is halfway from -90 to its rest at 0, which is -45.
        anim.Play(0, clips.Get("duck"), fade: 0.2f);
        host.Step(2); // halfway through the fade
        Assert.Equal(-45f, PitchOf(model.Joint("Arm")), 1);
        host.Step(10);
        Assert.Equal(0f, PitchOf(model.Joint("Arm")), 1);
        // Clip positions add to the joint's own offset: 0.6 s into duck, Hips has sunk by about
        // 0.24 from its height of 1.
        Assert.True(model.Joint("Hips").LocalPosition.Y < 1f);
    }

    [Fact]
    public void An_additive_layer_adds_to_the_pose_under_it_and_extra_turns_go_on_last()
    {
        var (host, model, anim, clips) = Fixture();
        var hit = anim.AddLayer("Hit", PoseBlend.Additive);
        anim.Play(0, clips.Get("aim"), fade: 0f);
        anim.Play(hit, clips.Get("flinch"), fade: 0f);
        // Set once, the turn holds over the four frames without piling up: Arm ends at -90 + 10 =
        // -80. Chest's flinch does not show in that figure, because the pitch read is local to
        // each joint.
        anim.SetExtraTurn(anim.JointIndex("Arm"), MathUtil.Euler(10f, 0f, 0f));
        host.Step(4); // 0.2 s: the flinch's peak
        Assert.Equal(10f, PitchOf(model.Joint("Chest")), 1);
        Assert.Equal(-80f, PitchOf(model.Joint("Arm")), 1);
    }

    [Theory]
    [InlineData("""{ "clips": [ { "name": "a", "length": 0 } ] }""", "c.json: clip 0 (\"a\"): field \"length\": must be above 0")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "joint": "Leg", "rotation": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } ] } ] }""",
        "c.json: clip 0 (\"a\"): track 0 (\"Leg\"): field \"rotation\": key 1: times must rise")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "joint": "Leg", "rotation": [[2, 0, 0, 0]] } ] } ] }""",
        "c.json: clip 0 (\"a\"): track 0 (\"Leg\"): field \"rotation\": key 0: time 2 is outside the clip (0 to 1)")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "joint": "Leg", "rotation": [[0, 0, 0]] } ] } ] }""",
        "c.json: clip 0 (\"a\"): track 0 (\"Leg\"): field \"rotation\": key 0 must be [time, x, y, z]")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "events": [ { "time": 3, "name": "x" } ] } ] }""",
        "c.json: clip 0 (\"a\"): event 0: field \"time\": must be from 0 to the clip's length 1")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "tracks": [ { "joint": "Tail", "rotation": [[0, 0, 0, 0]] } ] } ] }""",
        "c.json: clip \"a\": field \"joint\": model \"Body\" has no joint \"Tail\"")]
    public void A_bad_clip_names_the_file_clip_and_field(string json, string message)
    {
        var body = ModelLibrary.Parse(Body, "body.json").Get("Body");
        // Both calls sit in one lambda because the mistakes surface at different stages: the
        // "Tail" clip is well formed and fails only when compared with the body's joints.
        var e = Assert.Throws<ModelDataException>(() => ClipLibrary.Parse(json, "c.json").CheckAgainst(body, "c.json"));
        Assert.Equal(message, e.Message);
    }
}
