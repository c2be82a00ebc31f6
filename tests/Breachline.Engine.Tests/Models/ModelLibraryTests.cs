/*
 * Checks the path from model JSON to objects in the engine. ModelLibrary.Parse reads one or more
 * named texts, resolves materials, joints and base models, and throws ModelDataException with an
 * exact location when something is wrong. ModelBuilder.Build then turns a named model into
 * transforms, renderers and colliders on a HeadlessHost's engine. The first tests cover parsing
 * alone; the later ones build a model and check how quality level, camera distance and build
 * options change what is shown.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Engine.Tests.Models;

public class ModelLibraryTests
{
    /// <summary>
    /// A bare property without outer braces, because `Lib` splices it in ahead of the models. It
    /// has no "gold", which the failing cases rely on, and only "steel" gives a specular value, so
    /// that field may be left out.
    /// </summary>
    private const string Materials = """
        "materials": [
          { "name": "steel", "color": [0.2, 0.2, 0.22], "specular": 0.6 },
          { "name": "olive", "color": [0.3, 0.4, 0.2] },
          { "name": "sand", "color": [0.7, 0.6, 0.4] }
        ]
        """;

    /// <summary>
    /// Takes the inside of the models array, so several models are passed as objects separated by
    /// commas. The name "test.json" serves only as the label that error messages start with.
    /// </summary>
    private static ModelLibrary Lib(string models) => ModelLibrary.Parse("{" + Materials + ", \"models\": [" + models + "]}", "test.json");

    /// <summary>
    /// Record numbers count from 0, and the quoted name is left out when the record has none. Some
    /// cases hold two mistakes and so pin which is reported: `{ "parts": [] }` lacks a name and any
    /// content, yet the name is named, and "farFrom": 0 without far parts gives the range error. A
    /// joint's parent must come before it, but a base model may come later: A extending B, defined
    /// after it, fails only because of the loop.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A" }""", "test.json: model 0 (\"A\"): has no parts and no joints")]
    [InlineData("""{ "parts": [] }""", "test.json: model 0: field \"name\" is missing")]
    [InlineData("""{ "name": "A", "parts": [ { "name": "P", "shape": "cone", "size": [1,1,1], "material": "steel" } ] }""",
        "test.json: model 0 (\"A\"): part 0 (\"P\"): field \"shape\": \"cone\" is not one of box, cylinder, sphere, capsule, wedge")]
    [InlineData("""{ "name": "A", "parts": [ { "name": "P", "shape": "box", "size": [1,0,1], "material": "steel" } ] }""",
        "test.json: model 0 (\"A\"): part 0 (\"P\"): field \"size\": every size must be above 0, got [1, 0, 1]")]
    [InlineData("""{ "name": "A", "parts": [ { "name": "P", "shape": "box", "size": [1,1], "material": "steel" } ] }""",
        "test.json: model 0 (\"A\"): part 0 (\"P\"): field \"size\": must be an array of 3 numbers")]
    [InlineData("""{ "name": "A", "parts": [ { "name": "P", "shape": "box", "size": [1,1,1], "material": "gold" } ] }""",
        "test.json: model 0 (\"A\"): part 0 (\"P\"): field \"material\": no material named \"gold\"")]
    [InlineData("""{ "name": "A", "parts": [ { "name": "P", "shape": "box", "size": [1,1,1], "material": "steel", "joint": "Hand" } ] }""",
        "test.json: model 0 (\"A\"): part 0 (\"P\"): field \"joint\": no joint \"Hand\" in the model")]
    [InlineData("""{ "name": "A", "joints": [ { "name": "Arm", "parent": "Shoulder" } ] }""",
        "test.json: model 0 (\"A\"): joint 0 (\"Arm\"): field \"parent\": no joint \"Shoulder\" before it in the model")]
    [InlineData("""{ "name": "A", "joints": [ { "name": "J" }, { "name": "J" } ] }""",
        "test.json: model 0 (\"A\"): joint 1 (\"J\"): field \"name\": the model has a joint \"J\" already")]
    [InlineData("""{ "name": "A", "joints": [ { "name": "J" } ] }, { "name": "A", "joints": [ { "name": "K" } ] }""",
        "test.json: model 1 (\"A\"): field \"name\": model \"A\" is defined already in test.json")]
    [InlineData("""{ "name": "A", "extends": "Nobody" }""", "test.json: model 0 (\"A\"): field \"extends\": no model named \"Nobody\"")]
    [InlineData("""{ "name": "A", "extends": "B" }, { "name": "B", "extends": "A" }""",
        "test.json: model 0 (\"A\"): field \"extends\": \"B\" leads back to \"A\" (a loop)")]
    [InlineData("""{ "name": "A", "joints": [ { "name": "J" } ] }, { "name": "B", "extends": "A", "hide": ["Cap"] }""",
        "test.json: model 1 (\"B\"): field \"hide\": the base has no part \"Cap\"")]
    [InlineData("""{ "name": "A", "joints": [ { "name": "J" } ] }, { "name": "B", "extends": "A", "swap": { "steel": "gold" } }""",
        "test.json: model 1 (\"B\"): field \"swap\": \"steel\" -> no material named \"gold\"")]
    [InlineData("""{ "name": "A", "parts": [ { "name": "P", "shape": "box", "size": [1,1,1], "material": "steel", "detail": 5 } ] }""",
        "test.json: model 0 (\"A\"): part 0 (\"P\"): field \"detail\": must be from 0 to 2, got 5")]
    [InlineData("""{ "name": "A", "parts": [ { "name": "P", "shape": "box", "size": [1,1,1], "material": "steel", "lod": "middle" } ] }""",
        "test.json: model 0 (\"A\"): part 0 (\"P\"): field \"lod\": \"middle\" is not one of near, far")]
    [InlineData("""{ "name": "A", "parts": [ { "name": "P", "shape": "box", "size": [1,1,1], "material": "steel", "lod": "far" } ] }""",
        "test.json: model 0 (\"A\"): part \"P\" is \"far\", but the model has no \"farFrom\" distance")]
    [InlineData("""{ "name": "A", "farFrom": 20, "parts": [ { "name": "P", "shape": "box", "size": [1,1,1], "material": "steel", "lod": "near" } ] }""",
        "test.json: model 0 (\"A\"): field \"farFrom\": the model has no \"far\" parts")]
    [InlineData("""{ "name": "A", "farFrom": 0, "parts": [ { "name": "P", "shape": "box", "size": [1,1,1], "material": "steel" } ] }""",
        "test.json: model 0 (\"A\"): field \"farFrom\": must be from 1 to 1000, got 0")]
    public void A_bad_model_fails_with_a_message_naming_the_file_record_and_field(string models, string message)
    {
        // Parsing alone must throw; no model is asked for, so mistakes surface at load and not at
        // first use.
        var e = Assert.Throws<ModelDataException>(() => Lib(models));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("""{ "materials": [ { "name": "x" } ] }""", "m.json: material 0 (\"x\"): field \"color\" is missing")]
    [InlineData("""{ "materials": [ { "name": "x", "color": [1, 2, 0] } ] }""", "m.json: material 0 (\"x\"): field \"color\": colour parts run from 0 to 1, got 2")]
    [InlineData("""{ "materials": [ { "name": "x", "color": [1, 1, 0] }, { "name": "x", "color": [0, 0, 0] } ] }""",
        "m.json: material 1 (\"x\"): field \"name\": material \"x\" is defined already in m.json")]
    [InlineData("""{ "models": [ """, "m.json: not valid JSON (line 1)")]
    [InlineData("""[]""", "m.json: must be an object with \"materials\" and/or \"models\" arrays")]
    public void A_bad_file_or_material_names_where(string json, string message)
    {
        // Calls Parse directly and not through `Lib`, since these cases need a broken root or
        // their own materials.
        var e = Assert.Throws<ModelDataException>(() => ModelLibrary.Parse(json, "m.json"));
        // Only the start is compared, which leaves room for further detail after the message, as
        // with the text that is not valid JSON.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Files_share_materials_and_bases_and_an_extending_model_hides_swaps_and_adds()
    {
        // One text holds only materials and the other only models, so "olive" and "tan" resolve
        // across the two.
        var lib = ModelLibrary.Parse(
        [
            ("""{ "materials": [ { "name": "olive", "color": [0.3, 0.4, 0.2] }, { "name": "tan", "color": [0.6, 0.5, 0.3] } ] }""", "a.json"),
            ("""
             { "models": [
               { "name": "Base", "joints": [ { "name": "Head", "offset": [0, 1.6, 0] } ],
                 "parts": [ { "name": "Shirt", "shape": "box", "size": [0.4, 0.6, 0.2], "material": "olive" },
                            { "name": "Cap", "shape": "sphere", "size": [0.3, 0.1, 0.3], "material": "olive", "joint": "Head" } ] },
               { "name": "Desert", "extends": "Base", "hide": ["Cap"], "swap": { "olive": "tan" },
                 "joints": [ { "name": "Brim", "parent": "Head", "offset": [0, 0.1, 0] } ],
                 "parts": [ { "name": "Hat", "shape": "cylinder", "size": [0.35, 0.1, 0.35], "material": "olive", "joint": "Brim" } ] }
             ] }
             """, "b.json"),
        ]);
        var desert = lib.Get("Desert");
        // Inherited parts come first and added ones after: Shirt stays, Cap is hidden, Hat is
        // appended.
        Assert.Equal(["Shirt", "Hat"], desert.Parts.Select(p => p.Name));
        // The swap reaches the model's own parts too: Hat is written as "olive" but ends as "tan",
        // just like the inherited Shirt.
        Assert.All(desert.Parts, p => Assert.Equal("tan", p.Material));
        Assert.Equal(["Head", "Brim"], desert.Joints.Select(j => j.Name));
        // Offsets add up along the parents: Head's 1.6 plus Brim's 0.1 gives 1.7. Brim may name
        // Head as parent although Head is defined in the base.
        Assert.Equal(new Vector3(0f, 1.7f, 0f), desert.JointPosition("Brim"));
        // Parts[1] of the base is Cap. Hiding and swapping in Desert must leave Base as it was
        // written, or other models extending it would change as well.
        Assert.Equal("olive", lib.Get("Base").Parts[1].Material);
    }

    [Fact]
    public void A_built_model_nests_parts_under_their_joints_shares_materials_and_shows_fine_parts_by_quality()
    {
        var lib = Lib("""
            { "name": "Rifle",
              "joints": [ { "name": "Bolt", "offset": [0, 0.05, 0.1] }, { "name": "Muzzle", "offset": [0, 0, 0.8] } ],
              "parts": [
                { "name": "Receiver", "shape": "box", "size": [0.06, 0.1, 0.4], "material": "steel", "solid": true },
                { "name": "Barrel", "shape": "cylinder", "size": [0.02, 0.6, 0.02], "offset": [0, 0, 0.5], "rotation": [90, 0, 0], "material": "steel" },
                { "name": "Handle", "shape": "capsule", "size": [0.02, 0.05, 0.02], "material": "olive", "joint": "Bolt", "detail": 2 }
              ] }
            """);
        var host = new HeadlessHost();
        // One below the Handle's "detail": 2, so that part is built but starts out hidden.
        host.Engine.App.QualityLevel = 1;
        var built = ModelBuilder.Build(host.Engine, lib, "Rifle", null);
        Assert.Equal("Rifle", built.Root.Name);
        var handle = built.Joint("Bolt").Find("Handle")!;
        // For capsules and cylinders the Y scale is half the written size: 0.05 becomes 0.025
        // here, and the Barrel's 0.6 becomes 0.3 below. X and Z carry over unchanged.
        Assert.Equal(new Vector3(0.02f, 0.025f, 0.02f), handle.LocalScale);
        Assert.Equal(new Vector3(0.02f, 0.3f, 0.02f), built.Root.Transform.Find("Barrel")!.LocalScale);
        // Receiver and Barrel both name "steel" and must get one Material instance between them,
        // not equal copies.
        Assert.Same(built.Renderers[0].Material, built.Renderers[1].Material);
        // A collider comes from "solid": true, with the box shape giving a BoxCollider. Barrel
        // leaves the field out and gets none.
        Assert.NotNull(built.Root.Transform.Find("Receiver")!.Object.GetComponent<BoxCollider>());
        Assert.Null(built.Root.Transform.Find("Barrel")!.Object.GetComponent<Collider>());
        var handleRenderer = handle.Object.GetComponent<MeshRenderer>()!;
        Assert.False(handleRenderer.Visible);
        // Visibility follows the quality level as soon as it is read, with no rebuild and no step
        // in between.
        host.Engine.App.QualityLevel = 2;
        Assert.True(handleRenderer.Visible);
        // Muzzle carries no parts, yet it still exists as a joint, so code can use it as an
        // attachment point.
        Assert.Equal(new Vector3(0f, 0f, 0.8f), built.Joint("Muzzle").Position);
    }

    [Fact]
    public void A_copy_takes_its_own_materials_and_can_drop_shadows()
    {
        var lib = Lib("""{ "name": "Shirt", "parts": [ { "name": "Body", "shape": "wedge", "size": [1, 1, 1], "material": "olive" } ] }""");
        var host = new HeadlessHost();
        var red = new Material(new Color(0.8f, 0.1f, 0.1f));
        // The dictionary is keyed by the material name in the model data. The Material given for
        // "olive" is used as that very instance, so a later change to it shows on the model.
        var built = ModelBuilder.Build(host.Engine, lib, "Shirt", null,
            new ModelBuildOptions { Materials = new Dictionary<string, Material> { ["olive"] = red }, CastShadows = false });
        Assert.Same(red, built.Renderers[0].Material);
        Assert.False(built.Renderers[0].CastShadows);
        Assert.Same(Mesh.Wedge, built.Renderers[0].Mesh);
    }
    [Fact]
    public void A_far_form_takes_over_beyond_its_distance_sooner_at_low_quality_later_through_a_scope()
    {
        // Torso has no "lod" and shows in both forms. Skull and Chin belong to the near form, Chin
        // also needing quality 2, and Block stands in for them in the far form.
        var lib = Lib("""
            { "name": "Man", "farFrom": 20,
              "joints": [ { "name": "Head", "offset": [0, 1.6, 0] } ],
              "parts": [
                { "name": "Torso", "shape": "box", "size": [0.4, 0.6, 0.25], "offset": [0, 1.2, 0], "material": "olive" },
                { "name": "Skull", "shape": "sphere", "size": [0.2, 0.25, 0.22], "material": "sand", "joint": "Head", "lod": "near" },
                { "name": "Chin", "shape": "box", "size": [0.1, 0.05, 0.1], "material": "sand", "joint": "Head", "lod": "near", "detail": 2 },
                { "name": "Block", "shape": "box", "size": [0.2, 0.25, 0.22], "material": "sand", "joint": "Head", "lod": "far" }
              ] },
            { "name": "Scout", "extends": "Man", "swap": { "olive": "steel" } }
            """);
        // Scout writes no "farFrom" of its own; it inherits the 20 along with the parts.
        Assert.Equal(20f, lib.Get("Scout").FarFrom);
        var host = new HeadlessHost();
        var cam = host.Engine.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        // This is the view the scope check narrows. A quarter of tan(32.5°) gives a field of view
        // of about 18 degrees, so 60 m counts as 60 / 4 = 15 m, inside the 20 m limit.
        camera.FieldOfView = 65f;
        var built = ModelBuilder.Build(host.Engine, lib, "Scout", null);
        // `Single` throws unless exactly one renderer has the name, so a part that was never built
        // fails the test and does not pass as hidden.
        bool Shown(string part) => built.Root.Transform.GetComponentsInChildren<MeshRenderer>().Single(r => r.Object.Name == part).Visible;
        (bool Torso, bool Skull, bool Chin, bool Block) At(float metres, int quality = 2, float fov = 65f)
        {
            // Quality and view are set before the step, which lets the model choose its form for
            // the new distance. The one model keeps its current form between calls, so the order
            // of the checks below matters.
            host.Engine.App.QualityLevel = quality;
            camera.FieldOfView = fov;
            cam.Transform.Position = new Vector3(0f, 1.6f, -metres);
            host.Step(1);
            return (Shown("Torso"), Shown("Skull"), Shown("Chin"), Shown("Block"));
        }

        Assert.Equal((true, true, true, false), At(5f));
        // Puts the model into its far form, which the 19.5 m check depends on: coming from the
        // near form, that distance would test nothing about the give.
        Assert.Equal((true, false, false, true), At(25f));
        // A little give either side: just inside the distance it stays far until it is clearly nearer.
        Assert.Equal((true, false, false, true), At(19.5f));
        Assert.Equal((true, true, true, false), At(17f));
        // Quality 0 keeps the cheap form from about half the distance; its fine part stays hidden near as well.
        Assert.Equal((true, false, false, true), At(14f, quality: 0));
        // Skull is back because 5 m is near even at quality 0, but Chin stays hidden as its detail
        // of 2 is above that level.
        Assert.Equal((true, true, false, false), At(5f, quality: 0));
        // Through a scope of a quarter of the view, the body at 60 m looks as near as at 15 m.
        Assert.Equal((true, true, true, false), At(60f, fov: 2f * MathF.Atan(MathF.Tan(32.5f * MathUtil.Deg2Rad) / 4f) * MathUtil.Rad2Deg));

        // Built for close use only (a gun in hand), the far form is left out and the near one always shown.
        var held = ModelBuilder.Build(host.Engine, lib, "Man", null, new ModelBuildOptions { FarForm = false });
        // Torso, Skull and Chin are left; Block is not even created. With one form there is
        // nothing to choose between, so no ModelDistanceSwitch is added either.
        Assert.Equal(3, held.Renderers.Count);
        Assert.Null(held.Root.GetComponent<ModelDistanceSwitch>());
    }
    [Fact]
    public void Thin_round_parts_can_start_at_a_coarser_mesh()
    {
        // With a limit of 0.2, Forearm is 0.08 thick and qualifies although its length is 0.27.
        // Skull's smallest side is 0.21, just over. Cuff is thinner still but is a box, not a
        // round shape.
        var lib = Lib("""
            { "name": "Arm", "parts": [
                { "name": "Forearm", "shape": "capsule", "size": [0.08, 0.27, 0.08], "material": "olive" },
                { "name": "Skull", "shape": "sphere", "size": [0.21, 0.25, 0.23], "material": "sand" },
                { "name": "Cuff", "shape": "box", "size": [0.09, 0.03, 0.09], "material": "olive" }
              ] }
            """);
        var host = new HeadlessHost();
        var built = ModelBuilder.Build(host.Engine, lib, "Arm", null, new ModelBuildOptions { CoarseRoundBelow = 0.2f });
        var forearm = built.Renderers[0];
        // The capsule's first coarser level becomes the base mesh, and the levels after it move up
        // behind it, so the far end of the chain is still the same coarsest mesh.
        Assert.Same(Mesh.Capsule.Levels[0].Mesh, forearm.Mesh);
        Assert.Equal(Mesh.Capsule.Levels[1..], forearm.Levels);
        Assert.Same(Mesh.Capsule.Levels[^1].Mesh, forearm.MeshAt(100f));
        Assert.Same(Mesh.Sphere, built.Renderers[1].Mesh);
        Assert.Same(Mesh.Box, built.Renderers[2].Mesh);
        // Without the option the same part starts at the full capsule, so the coarser start
        // applies per build and leaves the shared mesh alone.
        Assert.Same(Mesh.Capsule, ModelBuilder.Build(host.Engine, lib, "Arm", null).Renderers[0].Mesh);
    }
}
