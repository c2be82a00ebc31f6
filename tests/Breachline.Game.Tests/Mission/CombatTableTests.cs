/*
 * Checks the weapon, enemy and mission tables that set the numbers of combat. Most tests parse
 * small JSON texts built from the records below, either intact or with one fragment replaced, and
 * look at the values or at the error message. Others follow a tier's factors into a spawned
 * soldier, or read the shipped tables, so editing the game's content can break those as well.
 */
using Breachline.Game.Armoury;
using Breachline.Game.Mission;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;
using Breachline.Kits.Soldiers;

namespace Breachline.Game.Tests.Mission;

public sealed class CombatTableTests
{
    private const string Rifle = """{ "gun": 0, "damage": 30, "roundsPerMinute": 600, "automatic": true, "spread": 1.5, "zoomSpread": 0.3, "range": 300, "magazine": 30, "reserve": 180, "reload": 2, "kick": 0.9 }""";

    /// <summary>
    /// Replaces a fragment of the record, or returns it intact when no fragment is given. The
    /// fragment must match the text exactly, spaces included: a miss leaves the table valid, and
    /// the test then fails because nothing is thrown.
    /// </summary>
    private static string Weapons(string? find = null, string? replace = null)
    {
        var rec = find == null ? Rifle : Rifle.Replace(find, replace, StringComparison.Ordinal);
        return "{ \"weapons\": [" + rec + "] }";
    }

    private const string Soldier = """{ "name": "Rifleman", "pool": "regular", "hitPoints": 100, "shields": 25, "damage": 6, "accuracyNear": 0.7, "accuracyFar": 0.05, "reaction": 0.7, "walkSpeed": 1.7, "runSpeed": 3.4, "burst": 3, "sight": 40 }""";
    private const string Heavy = """{ "name": "Gunner", "pool": "highDamage", "hitPoints": 150, "shields": 30, "damage": 12, "accuracyNear": 0.7, "accuracyFar": 0.05, "reaction": 0.7, "walkSpeed": 1.6, "runSpeed": 3.2, "burst": 4, "sight": 40 }""";
    private const string Tier = """{ "name": "regular", "hitPoints": 1, "damage": 1, "accuracy": 1, "reaction": 1, "speed": 1, "dodge": 0.2, "cover": false, "hearRange": 8, "hunters": 1, "huntEvery": 20, "grenades": 0.3, "grenadeCooldown": 15, "grenadeDamage": 150 }""";

    /// <summary>
    /// Replacement runs over the joined text, so a fragment found in both soldiers changes both.
    /// The accuracyFar row does this, and its error names soldier 0, the first one read.
    /// </summary>
    private static string Enemies(string? find = null, string? replace = null)
    {
        var text = "{ \"soldiers\": [" + Soldier + ", " + Heavy + "], \"tiers\": [" + Tier + "] }";
        return find == null ? text : text.Replace(find, replace, StringComparison.Ordinal);
    }

    [Fact]
    public void A_gun_record_lays_its_statistics_over_the_kit_gun_and_keeps_its_look()
    {
        var t = WeaponTable.Parse(Weapons(), [WeaponData.AssaultRifle]);
        var g = Assert.Single(t.Guns);
        Assert.Equal(30f, g.Damage);
        // 600 rounds a minute leave 60 / 600 = 0.1 s between shots. The barrel length and the
        // sound have no field in the record and must come from the kit gun.
        Assert.Equal(0.1f, g.FireInterval, 4);
        Assert.Equal(180, g.ReserveMax);
        Assert.Equal(WeaponData.AssaultRifle.BarrelLength, g.BarrelLength);
        Assert.Equal(WeaponData.AssaultRifle.Sound, g.Sound);
        // The slots the player carries: hands, the gun, the grenade.
        Assert.Equal(3, t.Slots.Count);
    }

    /// <summary>
    /// Covers a wrong type, values out of range, a missing field and an unknown gun number. In the
    /// last row the kit holds one gun, so the allowed numbers run from 0 to 0.
    /// </summary>
    [Theory]
    [InlineData("\"damage\": 30", "\"damage\": \"lots\"", "weapons.json: record 0 (gun 0): field \"damage\" must be a number")]
    [InlineData("\"magazine\": 30", "\"magazine\": 0", "weapons.json: record 0 (gun 0): field \"magazine\" is 0; expected 1 to 500")]
    [InlineData("\"zoomSpread\": 0.3", "\"zoomSpread\": 4", "weapons.json: record 0 (gun 0): field \"zoomSpread\" is 4")]
    [InlineData(", \"reload\": 2", "", "weapons.json: record 0 (gun 0): field \"reload\" is missing")]
    [InlineData("\"automatic\": true", "\"automatic\": 1", "weapons.json: record 0 (gun 0): field \"automatic\" must be true or false")]
    [InlineData("\"gun\": 0", "\"gun\": 4", "weapons.json: record 0: field \"gun\" is 4; expected 0 to 0")]
    public void A_broken_gun_table_fails_at_load_naming_the_file_the_record_and_the_field(string find, string replace, string expected)
    {
        var e = Assert.Throws<ContentTableException>(() => WeaponTable.Parse(Weapons(find, replace), [WeaponData.AssaultRifle]));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_gun_of_the_kit_without_a_record_is_refused()
    {
        // The kit has two guns and the table one record, so gun 1 is left over. The whole message
        // is compared here, not a part of it.
        var e = Assert.Throws<ContentTableException>(() => WeaponTable.Parse(Weapons(), [WeaponData.AssaultRifle, WeaponData.Pistol]));
        Assert.Equal("weapons.json: gun 1 (Pistol) has no record", e.Message);
    }

    /// <summary>
    /// Some limits depend on the rest of the data. The far accuracy may not exceed the near one,
    /// hence "0 to 0.7", and moving the Gunner to the regular pool is refused because it leaves
    /// highDamage empty. The reaction row matches the tier alone, as the soldiers have 0.7 there.
    /// </summary>
    [Theory]
    [InlineData("\"hitPoints\": 100", "\"hitPoints\": -5", "enemies.json: soldier 0 (\"Rifleman\"): field \"hitPoints\" is -5")]
    [InlineData("\"accuracyFar\": 0.05", "\"accuracyFar\": 0.9", "enemies.json: soldier 0 (\"Rifleman\"): field \"accuracyFar\" is 0.9; expected 0 to 0.7")]
    [InlineData("\"pool\": \"regular\"", "\"pool\": \"elite\"", "enemies.json: soldier 0 (\"Rifleman\"): field \"pool\" is \"elite\"")]
    [InlineData("\"pool\": \"highDamage\"", "\"pool\": \"regular\"", "enemies.json: the pool \"highDamage\" has no soldier")]
    [InlineData(", \"reaction\": 1,", ",", "enemies.json: tier 0 (\"regular\"): field \"reaction\" is missing")]
    [InlineData("\"huntEvery\": 20", "\"huntEvery\": 0", "enemies.json: tier 0 (\"regular\"): field \"huntEvery\" must be 1 or more")]
    [InlineData("\"cover\": false", "\"cover\": \"no\"", "enemies.json: tier 0 (\"regular\"): field \"cover\" must be true or false")]
    [InlineData("\"grenades\": 0.3", "\"grenades\": 1.5", "enemies.json: tier 0 (\"regular\"): field \"grenades\" is 1.5; expected 0 to 1")]
    [InlineData(", \"grenadeDamage\": 150", "", "enemies.json: tier 0 (\"regular\"): field \"grenadeDamage\" is missing")]
    [InlineData("\"grenadeCooldown\": 15", "\"grenadeCooldown\": 1", "enemies.json: tier 0 (\"regular\"): field \"grenadeCooldown\" must be 4 or more")]
    [InlineData("\"grenadeDamage\": 150", "\"grenadeDamage\": 0", "enemies.json: tier 0 (\"regular\"): field \"grenadeDamage\" must be above 0")]
    public void A_broken_enemy_table_fails_at_load_naming_the_file_the_record_and_the_field(string find, string replace, string expected)
    {
        var e = Assert.Throws<ContentTableException>(() => EnemyTable.Parse(Enemies(find, replace)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_tier_scales_what_it_spawns()
    {
        var table = EnemyTable.Parse(Enemies());
        // The copy made by "with" leaves the table's own tier unchanged. The Gunner's figures are
        // multiplied: 150 * 1.5 = 225 hit points, 12 * 2 = 24 damage and 0.7 * 0.5 = 0.35 s to
        // aim.
        var tier = table.Tiers[0] with { HitPoints = 1.5f, Damage = 2f, Reaction = 0.5f };
        var stats = table.Pool("highDamage")[0];
        var host = new Breachline.Engine.Hosting.HeadlessHost(new Breachline.Engine.Core.GameEngine(new Breachline.Engine.Core.EngineOptions { Seed = 1 }));
        var s = EnemyTemplates.Create(host.Engine, stats, tier, follower: false);
        Assert.Equal(225f, s.Health!.MaxHealth);
        Assert.Equal(24f, s.Damage);
        Assert.Equal(0.35f, s.AimTime, 4);
        // The tier's grenades go with its soldiers; a tier without them leaves the soldiers without a thrower.
        var thrower = s.Object.GetComponent<GrenadeThrower>();
        Assert.NotNull(thrower);
        Assert.Equal(new GrenadeRules(0.3f, 15f, 150f), thrower.Rules);
        var unarmed = EnemyTemplates.Create(host.Engine, stats, tier with { Grenades = 0f, GrenadeCooldown = 0f }, follower: false);
        Assert.Null(unarmed.Object.GetComponent<GrenadeThrower>());
    }

    [Fact]
    public void Grenades_start_with_the_hardened_tier_and_grow_to_the_last_mission()
    {
        var enemies = EnemyTable.Shipped;
        var missions = MissionTable.Load(MissionTable.ShippedPath).Missions;
        // Goes from a mission to its tier by the difficulty name. An unknown name would give null
        // and throw here; the test of the shipped tables checks that there is none.
        float Chance(int i) => enemies.Tier(missions[i].Difficulty)!.Grenades;
        // Mission 0 and the early tiers carry none.
        Assert.Equal(0f, Chance(0));
        Assert.Equal(0f, enemies.Tier("recruit")!.Grenades);
        Assert.Equal(0f, enemies.Tier("regular")!.Grenades);
        var first = Enumerable.Range(0, missions.Count).First(i => Chance(i) > 0f);
        Assert.True(first >= 5, "grenades from mission " + first);
        // From there on every mission has them, and none more than the last.
        for (var i = first; i < missions.Count; i++) Assert.True(Chance(i) > 0f, "mission " + i + " has no grenades");
        // The last mission must reach the highest chance, though others may equal it. Its grenade
        // damage has to be strictly above that of the first mission with grenades.
        Assert.Equal(Enumerable.Range(0, missions.Count).Max(Chance), Chance(missions.Count - 1));
        Assert.True(enemies.Tier(missions[^1].Difficulty)!.GrenadeDamage > enemies.Tier(missions[first].Difficulty)!.GrenadeDamage);
    }

    [Fact]
    public void The_shipped_tables_load_and_every_mission_names_a_known_tier()
    {
        // The shipped table must hold as many guns as the kit. The loop then looks up each
        // mission's difficulty, so a misspelt tier name fails here and not when the mission is
        // played.
        Assert.Equal(WeaponData.StockGuns.Count, WeaponTable.Shipped.Guns.Count);
        var enemies = EnemyTable.Shipped;
        foreach (var m in MissionTable.Load(MissionTable.ShippedPath).Missions) Assert.NotNull(enemies.Tier(m.Difficulty));
    }
}
