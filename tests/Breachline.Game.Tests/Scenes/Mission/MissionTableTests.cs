/*
 * Checks how MissionTable.Parse turns mission JSON into records and how it refuses bad input. Most
 * cases start from the small valid mission that Table builds, swap one piece of its text and
 * expect a MissionTableException whose message locates the fault. The valid case pins the values
 * read from the unchanged mission, so a refusal elsewhere can be put down to the swapped text. The
 * last test loads the shipped table and checks that its missions cover the needed mix of goals.
 */
using Breachline.Game.Mission;
using Breachline.Game.Scenes.Mission;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class MissionTableTests
{
    /// <summary>
    /// The look that the mission names as "noon". Table adds it after the replacement is done, so a
    /// find text can't alter it by accident.
    /// </summary>
    private const string Look = """{ "name": "noon", "sun": [50, 0], "sunColor": "#ffffff", "sunIntensity": 1, "ambient": "#404040", "skyTop": "#2040a0", "skyHorizon": "#c0d0e0", "skyBottom": "#605040", "fog": "#c0c0c0", "fogStart": 30, "fogEnd": 200, "ground": "#807050" }""";

    /// <summary>A small valid mission; <paramref name="edit"/> replaces one text of it to break it.</summary>
    private static string Table(string? find = null, string? replace = null)
    {
        // The counts must agree with the lists: two kills for two spawn points, one charge for one
        // charge point and one wall for that point. Changing one side alone makes the parser
        // refuse the table, and several rows below depend on that.
        var mission = """
            { "levelName": "Yard", "levelType": "KillBase", "tagetkill": 2, "Numc4explosion": 1, "numOfDiffuse": 0, "levelTime": 0,
              "Objective": "Clear the yard.", "playerPosition": { "at": [0, -10], "yaw": 0 },
              "enemiesSpwanPoint": [ { "at": [0, 5] }, { "at": [3, 8], "yaw": 180 } ],
              "c4PointList": [ [5, 0] ], "bombDiffuseList": [],
              "destructiveObject": [ { "at": [5, 2], "width": 4, "height": 2.5 } ],
              "levelObjectList": { "look": "noon", "layout": [ { "kind": "crate", "at": [1, 1] } ] } }
            """;
        // The match is exact, spaces included. A find text that does not occur changes nothing, so
        // the mission stays valid and the test fails because no exception is thrown.
        if (find != null) mission = mission.Replace(find, replace, StringComparison.Ordinal);
        return "{ \"looks\": [" + Look + "], \"missions\": [" + mission + "] }";
    }

    [Fact]
    public void A_valid_table_reads_every_field_of_the_record()
    {
        var t = MissionTable.Parse(Table());
        var m = Assert.Single(t.Missions);
        Assert.Equal("Yard", m.levelName);
        Assert.Equal(LevelType.KillBase, m.levelType);
        Assert.Equal(2, m.tagetkill);
        Assert.Equal(1, m.Numc4explosion);
        // A two-number "at" is read as [x, z] with height 0, so [0, -10] becomes (0, 0, -10).
        Assert.Equal(new System.Numerics.Vector3(0, 0, -10), m.playerPosition.Position);
        Assert.Equal(180f, m.enemiesSpwanPoint[1].Yaw);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), Assert.Single(m.c4PointList));
        Assert.Equal(4f, Assert.Single(m.destructiveObject).Width);
        Assert.Equal("crate", Assert.Single(m.Layout).Kind);
        Assert.Same(t.Looks[0], t.LookOf(m));
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and a part of the expected message. For
    /// example, raising "tagetkill" to 3 leaves two spawn points, which gives "asks for 3 kills but
    /// only 2 enemies spawn". The "levelType" row with "1" matters because .NET enum parsing
    /// accepts numeric text, while the table must accept names alone. The last row sets both goals
    /// to 0, which would leave a KillBase mission with nothing to do.
    /// </summary>
    [Theory]
    [InlineData("\"levelType\": \"KillBase\"", "\"levelType\": \"KillBase\", \"difficulty\": \"nightmare\"", "field \"difficulty\" names \"nightmare\", which is not a tier of enemies.json")]
    [InlineData("\"look\": \"noon\"", "\"look\": \"noon\", \"setPieces\": { \"squads\": [ { \"at\": [0, 9] } ] }", "field \"levelObjectList.setPieces.squads[0].followers\" is missing")]
    [InlineData("\"look\": \"noon\"", "\"look\": \"noon\", \"setPieces\": { \"route\": [ [0, 9] ] }", "field \"levelObjectList.setPieces.route\" needs a rescue zone")]
    [InlineData("\"tagetkill\": 2", "\"tagetkill\": \"two\"", "mission 0 (\"Yard\"): field \"tagetkill\" must be a whole number")]
    [InlineData("\"tagetkill\": 2", "\"tagetkill\": 3", "field \"tagetkill\" asks for 3 kills but only 2 enemies spawn")]
    [InlineData("\"Numc4explosion\": 1", "\"Numc4explosion\": 2", "field \"Numc4explosion\" asks for 2 charges but there are 1 charge points")]
    [InlineData("\"levelType\": \"KillBase\"", "\"levelType\": \"Kill\"", "field \"levelType\" is \"Kill\"")]
    [InlineData("\"levelType\": \"KillBase\"", "\"levelType\": \"1\"", "field \"levelType\" is \"1\"")]
    [InlineData("\"levelType\": \"KillBase\"", "\"levelType\": \"TimeBase\"", "field \"levelTime\" must be above 0")]
    [InlineData("\"Objective\": \"Clear the yard.\"", "\"Objective\": \"  \"", "field \"Objective\" must not be empty")]
    [InlineData("\"playerPosition\": { \"at\": [0, -10], \"yaw\": 0 },", "", "field \"playerPosition\" is missing")]
    [InlineData("{ \"at\": [3, 8], \"yaw\": 180 }", "{ \"at\": [3], \"yaw\": 180 }", "field \"enemiesSpwanPoint[1].at\" must be a list of 2 to 3 numbers")]
    [InlineData("\"look\": \"noon\"", "\"look\": \"dawn\"", "field \"levelObjectList.look\" names \"dawn\"")]
    [InlineData("\"kind\": \"crate\"", "\"kind\": \"castle\"", "field \"levelObjectList.layout[0].kind\" is \"castle\"")]
    [InlineData("\"c4PointList\": [ [5, 0] ]", "\"c4PointList\": [ [5, 0], [6, 0] ]", "field \"destructiveObject\" has 1 walls for 2 charge points")]
    [InlineData("\"width\": 4", "\"width\": 40", "field \"destructiveObject[0].width\" is 40")]
    [InlineData("\"tagetkill\": 2, \"Numc4explosion\": 1", "\"tagetkill\": 0, \"Numc4explosion\": 0", "would be won at once")]
    public void A_bad_record_fails_naming_the_file_the_record_and_the_field(string find, string replace, string expected)
    {
        var e = Assert.Throws<MissionTableException>(() => MissionTable.Parse(Table(find, replace), "missions.json"));
        // Missions are numbered from 0 in messages, and the table here has just one.
        Assert.StartsWith("missions.json: mission 0", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_timed_mission_without_a_rescue_zone_cannot_be_won_and_is_refused()
    {
        // The find text spans five fields in one piece, so reformatting that part of the base
        // mission breaks this test. The time is set to 60 to get past the rule that "levelTime"
        // must be above 0 and reach the one about the rescue zone.
        var json = Table("\"levelType\": \"KillBase\", \"tagetkill\": 2, \"Numc4explosion\": 1, \"numOfDiffuse\": 0, \"levelTime\": 0",
            "\"levelType\": \"TimeBase\", \"tagetkill\": 2, \"Numc4explosion\": 0, \"numOfDiffuse\": 0, \"levelTime\": 60");
        var e = Assert.Throws<MissionTableException>(() => MissionTable.Parse(json));
        Assert.Contains("field \"levelObjectList.rescueZone\" is needed", e.Message);
    }

    /// <summary>
    /// These faults belong to the table as a whole, so the message starts with the file name and no
    /// mission is expected after it. The truncated row also shows that a JSON syntax error surfaces
    /// as a MissionTableException.
    /// </summary>
    [Theory]
    [InlineData("{ \"looks\": [], \"missions\": [] }", "field \"looks\" needs at least one look")]
    [InlineData("[1, 2]", "must be an object")]
    [InlineData("{ \"looks\": [ ", "not valid JSON")]
    public void A_bad_table_fails_naming_the_file(string json, string expected)
    {
        var e = Assert.Throws<MissionTableException>(() => MissionTable.Parse(json, "missions.json"));
        Assert.StartsWith("missions.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_shipped_table_holds_every_kind_the_missions_need()
    {
        var t = MissionTable.Load(MissionTable.ShippedPath);
        var missions = t.Missions;
        Assert.True(missions.Count >= 12, "missions: " + missions.Count);
        Assert.Contains(missions, m => m.levelType == LevelType.KillBase && m.Numc4explosion == 0);
        Assert.Contains(missions, m => m.levelType == LevelType.KillBase && m.Numc4explosion == 1);
        Assert.Contains(missions, m => m.levelType == LevelType.KillBase && m.Numc4explosion >= 2);
        Assert.Contains(missions, m => m.levelType == LevelType.Both);
        Assert.Contains(missions, m => m.levelType == LevelType.TimeBase);
        // Missions 10 and above field the tougher enemies, so the table must reach past 10.
        Assert.True(missions.Count > LevelHandler.HighDamageFromLevel);
        // Distinct drops repeats, so equal counts mean that no two missions share an objective
        // text; the next line does the same for names.
        Assert.Equal(missions.Count, missions.Select(m => m.Objective).Distinct().Count());
        Assert.Equal(missions.Count, missions.Select(m => m.levelName).Distinct().Count());
    }
}
