/*
 * Checks the optional set pieces of a mission, both how the parser reads or refuses them and what
 * they do in a running scene. Two JSON missions feed the tests: Table with Pieces, started through
 * Play, and Campaign, started through PlayCampaignPieces. The play tests place the player
 * directly, step the host so that triggers and timers can act, and then read scene objects and the
 * static state in GlobalConstant. That state is shared, so a test must read it while its own run
 * is the current one.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.Mission;
using Breachline.Game.MissionObjects;
using Breachline.Game.Scenes.Mission;
using Breachline.Game.State;
using Breachline.Kits.Soldiers;
using Breachline.Kits.Tactical;

namespace Breachline.Game.Tests.Scenes.Mission;

public sealed class SetPieceTests : GameTest
{
    private const string Look = """{ "name": "noon", "sun": [50, 0], "sunColor": "#ffffff", "sunIntensity": 1, "ambient": "#404040", "skyTop": "#2040a0", "skyHorizon": "#c0d0e0", "skyBottom": "#605040", "fog": "#c0c0c0", "fogStart": 30, "fogEnd": 200, "ground": "#807050" }""";

    /// <summary>
    /// The fragment carries its own trailing comma because Table pastes it between "look" and
    /// "layout". An empty string in its place therefore still gives valid JSON.
    /// </summary>
    private const string Pieces = """
        "setPieces": {
          "coinChests": [ [0, -4] ],
          "shelling": [ [30, 30] ],
          "parachutists": [ [6, 20, 0] ],
          "helicopter": { "from": [-60, 14, 10], "to": [60, 14, 10], "speed": 20, "dropZone": [0, 14, 10], "armedBy": [-20, -20],
                          "drops": [ { "kind": "soldier", "at": [2, 10], "limit": 1 }, { "kind": "supplies", "at": [-4, 10], "limit": 2 } ] },
          "fires": [ { "at": [10, -8], "extinguishers": [ [8, -10], [12, -10] ] } ],
          "codeBoard": { "at": [3, -7], "yaw": 0 },
          "waves": { "teamA": [ { "at": [-25, 25], "yaw": 180 } ], "countA": 2, "teamB": [ { "at": [25, 25] } ], "countB": 1 }
        },
        """;

    /// <summary>One small mission; <paramref name="pieces"/> goes into its object list.</summary>
    private static string Table(string pieces = Pieces) => "{ \"looks\": [" + Look + "], \"missions\": [" + """
        { "levelName": "Yard", "levelType": "KillBase", "tagetkill": 2, "Numc4explosion": 0, "numOfDiffuse": 0, "levelTime": 0,
          "Objective": "Clear the yard.", "playerPosition": { "at": [0, -10], "yaw": 0 },
          "enemiesSpwanPoint": [ { "at": [0, 25], "yaw": 180 }, { "at": [5, 28], "yaw": 180 } ],
          "c4PointList": [], "bombDiffuseList": [], "destructiveObject": [],
          "levelObjectList": { "look": "noon",
        """ + pieces + """
          "layout": [ { "kind": "crate", "at": [-8, 0] } ] } }
        """ + "] }";

    [Fact]
    public void The_set_pieces_of_a_mission_are_read_with_their_defaults()
    {
        var m = Assert.Single(MissionTable.Parse(Table()).Missions);
        var s = m.SetPieces!;
        Assert.Equal(new Vector3(0f, 0f, -4f), Assert.Single(s.CoinChests));
        // Parachutists need three numbers, [x, height, z], unlike the chests, where two are enough
        // and the height becomes 0.
        Assert.Equal(new Vector3(6f, 20f, 0f), Assert.Single(s.Parachutists));
        Assert.Equal(["soldier", "supplies"], s.Helicopter!.Drops.Select(d => d.Kind));
        Assert.Equal(new Vector3(-20f, 0f, -20f), s.Helicopter.ArmedBy);
        // The JSON gives the fire no size, so 1.2 is the default.
        Assert.Equal(1.2f, Assert.Single(s.Fires).Size);
        Assert.Equal(2, s.Fires[0].Extinguishers.Count);
        Assert.Equal((2, 1), (s.Waves!.CountA, s.Waves.CountB));
        // Without a "setPieces" object the property is null and not an empty record, so code that
        // reads it must allow for null.
        Assert.Null(Assert.Single(MissionTable.Parse(Table("")).Missions).SetPieces);
    }

    /// <summary>
    /// Each row changes one text of Pieces. Shortening "from" to [-60, 10] is still a legal
    /// position, read as x and z with height 0, so it is refused for flying too low and not for its
    /// shape. The "teamB" row leaves the good list in place and adds a second, empty "teamB" after
    /// it; the expected message shows that the later duplicate is the one read.
    /// </summary>
    [Theory]
    [InlineData("\"coinChests\": [ [0, -4] ]", "\"coinChests\": [ [0] ]", "levelObjectList.setPieces.coinChests[0]\" must be a list of 2 to 3 numbers")]
    [InlineData("[6, 20, 0]", "[6, 0]", "levelObjectList.setPieces.parachutists[0]\" must be [x, height, z]")]
    [InlineData("\"kind\": \"supplies\"", "\"kind\": \"tank\"", "levelObjectList.setPieces.helicopter.drops[1].kind\" is \"tank\"")]
    [InlineData("\"limit\": 1", "\"limit\": 0", "levelObjectList.setPieces.helicopter.drops[0].limit\" is 0")]
    [InlineData("\"from\": [-60, 14, 10]", "\"from\": [-60, 10]", "levelObjectList.setPieces.helicopter\" flies too low")]
    [InlineData("\"extinguishers\": [ [8, -10], [12, -10] ]", "\"extinguishers\": []", "levelObjectList.setPieces.fires[0].extinguishers\" must list at least one")]
    [InlineData("\"countB\": 1", "\"countB\": 1, \"teamB\": []", "levelObjectList.setPieces.waves.teamB\" needs spawn points")]
    [InlineData("\"codeBoard\": { \"at\": [3, -7], \"yaw\": 0 }", "\"codeBoard\": [3, -7]", "levelObjectList.setPieces.codeBoard\" must be an object")]
    public void A_bad_set_piece_fails_naming_its_field(string find, string replace, string expected)
    {
        var json = Table(Pieces.Replace(find, replace, StringComparison.Ordinal));
        var e = Assert.Throws<MissionTableException>(() => MissionTable.Parse(json, "missions.json"));
        Assert.StartsWith("missions.json: mission 0", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Starts the small mission with its objective panel already dismissed, and steps one frame so
    /// the click takes effect. The caller owns the run and must dispose it, since that is what
    /// clears the static table override.
    /// </summary>
    private static MissionRun Play()
    {
        var run = new MissionRun(0, bot: false, seed: 4, table: MissionTable.Parse(Table()));
        run.Engine.Ui.ClickButton("btnGotIt");
        run.Host.Step();
        return run;
    }

    private static SceneObject Player(MissionRun run) => run.Engine.FindWithTag("Player")!;

    /// <summary>
    /// Puts the player at the spot without walking there, so nothing in between is touched. The
    /// four frames give triggers time to notice the new position.
    /// </summary>
    private static void MoveTo(MissionRun run, Vector3 at)
    {
        Player(run).Transform.Position = at;
        run.Host.Step(4);
    }

    [Fact]
    public void The_player_walking_over_the_chest_brings_up_the_coins_splash_once()
    {
        using var run = Play();
        var splash = run.Controller.coinsAddedSplash!;
        Assert.False(splash.ActiveInHierarchy);
        MoveTo(run, new Vector3(0f, 0.05f, -4f));
        Assert.True(splash.ActiveInHierarchy);
        // By now the trigger flag is down and the chest is gone, which leaves nothing to bring the
        // splash up a second time.
        Assert.False(GlobalConstant.coinsBoxTrigger);
        Assert.Null(run.Engine.FindByName("Chest"));
    }

    [Fact]
    public void A_parachutist_comes_down_and_fights_as_a_counted_enemy()
    {
        using var run = Play();
        var drop = run.Engine.FindByName("Parachutist 0")!;
        // The soldier hangs below the drop with its component disabled until landing, so the
        // search has to include inactive ones.
        var soldier = drop.GetComponentInChildren<TacticalSoldier>(includeInactive: true)!;
        Assert.False(soldier.Enabled);
        // The drop object disappears on landing, which makes its end the signal to wait for. The
        // limit is in frames: 60 * 10 is ten seconds.
        Assert.True(run.Host.RunUntil(() => !SceneObject.Alive(drop), 60 * 10), "the drop never landed");
        Assert.True(soldier.Enabled);
        // The soldier must have left the drop's hierarchy, as it goes on fighting after the drop
        // object is gone.
        Assert.Null(soldier.Transform.Parent);
        Assert.InRange(soldier.Transform.Position.Y, -0.3f, 0.3f);
        var roster = CombatRoster.For(run.Engine);
        Assert.Contains(Enumerable.Range(0, roster.Count), i => ReferenceEquals(roster[i], soldier) && roster[i].Side == Side.Enemy);

        // Reading the count first lets the test check that this one death adds exactly one kill.
        var kills = GlobalConstant.totalKill;
        soldier.Health!.ApplyDamage(new Breachline.Kits.Combat.DamageInfo { Amount = 1000f, FromPlayer = true });
        Assert.Equal(kills + 1, GlobalConstant.totalKill);
    }

    [Fact]
    public void The_helicopter_drops_nothing_until_the_arming_spot_is_reached_then_fills_its_drops()
    {
        using var run = Play();
        var zone = run.Engine.FindObjectOfType<HeliGenObj>()!;
        // Two passes of the helicopter over the zone with the player at the start: nothing.
        run.Host.StepSeconds(25f);
        Assert.Equal(0, zone.genObjectCount);

        MoveTo(run, new Vector3(-20f, 0.05f, -20f));
        Assert.True(run.Host.RunUntil(() => zone.genObjectCount == 2, 60 * 30), "no drop after arming");
        // Another 30 seconds must add nothing: the count stays at 2, with one live supply crate
        // and the soldier already out of its parachute.
        run.Host.StepSeconds(30f);
        Assert.Equal(2, zone.genObjectCount);
        Assert.Equal(1, run.Engine.AllObjects.Count(o => o.Name == "Supply Crate" && SceneObject.Alive(o)));
        // The dropped soldier lands like any parachutist.
        Assert.Equal(0, run.Engine.AllObjects.Count(o => o.Name == "Parachute Drop" && SceneObject.Alive(o)));
    }

    [Fact]
    public void The_code_board_types_its_code_and_drops_a_harmless_charge_at_the_player()
    {
        using var run = Play();
        var writer = run.Engine.FindObjectOfType<TypeWriter>()!;
        Assert.True(run.Host.RunUntil(() => writer.DroppedCharge != null, 60 * 10));
        // When the charge appears the shown text already equals the whole story, so the drop does
        // not come before the typing is done.
        Assert.Equal(writer.story, writer.txt!.Text);
        // Harmless means that the dropped object has no C4controller on it or on its children.
        Assert.Null(writer.DroppedCharge!.GetComponentInChildren<C4controller>());
        Assert.True(Vector3.Distance(Player(run).Transform.Position, writer.DroppedCharge.Transform.Position) < 0.5f);
    }

    [Fact]
    public void The_fire_needs_both_extinguishers_and_the_waves_fill_both_teams()
    {
        using var run = Play();
        var fire = run.Engine.FindObjectOfType<FireHooks>()!;
        // The fire in Pieces lists two extinguishers, and the counter starts at that number.
        Assert.Equal(2, fire.numberFireExtinguisher);
        var targets = run.Engine.FindAllWithTag("fireex");
        Assert.Equal(2, targets.Count);
        Assert.All(targets, t => Assert.True(t.GetComponent<FireExtinController>()!.flashingController!.IsFlashing));

        var waves = run.Engine.FindObjectOfType<EnemySpawnManager>()!;
        run.Host.StepSeconds(4f);
        // The sizes match "countA" and "countB" in Pieces, though each team has a single spawn
        // point: team A places two members from one point.
        Assert.Equal((2, 1), (waves.GenObjTeamA.Count, waves.GenObjTeamB.Count));
    }

    [Fact]
    public void A_wave_member_killed_is_cleared_away_and_replaced()
    {
        using var run = Play();
        var waves = run.Engine.FindObjectOfType<EnemySpawnManager>()!;
        run.Host.StepSeconds(4f);
        // Team B has one member, so whoever is in the list after the kill and the wait must be the
        // replacement.
        var victim = waves.GenObjTeamB[0];
        victim.GetComponent<TacticalHealth>()!.ApplyDamage(new Breachline.Kits.Combat.DamageInfo { Amount = 1000f, FromPlayer = true });
        Assert.True(victim.GetComponent<TacticalSoldier>()!.IsDead);

        // The body must still be there after 7 seconds and be gone within 3 more, so it is cleared
        // between about 7 and 10 seconds after death.
        run.Host.StepSeconds(7f);
        Assert.True(SceneObject.Alive(victim));
        Assert.True(run.Host.RunUntil(() => !SceneObject.Alive(victim), 60 * 3), "the body stayed");
        // Read after the body is cleared and before the replacement comes, so that the difference
        // of one below belongs to that replacement.
        var reused = waves.MembersReused;
        run.Host.StepSeconds(3.1f);
        var replacement = Assert.Single(waves.GenObjTeamB);
        // The replacement is made from the cleared body's objects, back on its feet at full health.
        Assert.Equal(reused + 1, waves.MembersReused);
        Assert.True(SceneObject.Alive(replacement));
        Assert.False(replacement.GetComponent<TacticalSoldier>()!.IsDead);
        var health = replacement.GetComponent<TacticalHealth>()!;
        Assert.Equal(health.MaxHealth, health.Health);
    }

    // ------------------------------------------------------------------ squads, partner, route, pressure

    private const string Campaign = """
        { "levelName": "Lanes", "levelType": "TimeBase", "difficulty": "regular", "tagetkill": 0, "Numc4explosion": 0, "numOfDiffuse": 0, "levelTime": 300,
          "Objective": "Reach them.", "playerPosition": { "at": [0, -30], "yaw": 0 },
          "enemiesSpwanPoint": [ { "at": [30, 30], "yaw": 180 } ],
          "c4PointList": [], "bombDiffuseList": [], "destructiveObject": [],
          "levelObjectList": { "look": "noon",
            "setPieces": {
              "squads": [ { "at": [-25, 25], "yaw": 180, "followers": 3 } ],
              "partner": { "at": [3, -30], "yaw": 0, "joinAt": [3, -27] },
              "route": [ [0, -20], [10, -20] ], "routeHold": 4
            },
            "layout": [ { "kind": "crate", "at": [-8, 0] } ],
            "hostages": [ [0, 10] ], "rescueZone": { "at": [0, 10], "size": [4, 4] } } }
        """;

    /// <summary>
    /// Starts the campaign mission. With dismiss false the objective panel stays up, which lets a
    /// test look at the time before play begins.
    /// </summary>
    private static MissionRun PlayCampaignPieces(bool dismiss = true)
    {
        var table = MissionTable.Parse("{ \"looks\": [" + Look + "], \"missions\": [" + Campaign + "] }");
        var run = new MissionRun(0, bot: false, seed: 4, table: table);
        if (dismiss)
        {
            run.Engine.Ui.ClickButton("btnGotIt");
            run.Host.Step();
        }
        return run;
    }

    [Fact]
    public void A_squad_is_wired_to_its_leader_and_every_member_counts_as_a_kill()
    {
        using var run = PlayCampaignPieces();
        var leader = run.Engine.FindObjectOfType<SquadLeader>()!;
        Assert.Equal(3, leader.Followers.Count);
        var members = run.Engine.FindByName("Squad A")!.GetComponentsInChildren<TacticalSoldier>();
        // One leader and the 3 followers from the JSON make four soldiers under the squad object.
        Assert.Equal(4, members.Count);
        foreach (var m in members) m.Health!.ApplyDamage(new Breachline.Kits.Combat.DamageInfo { Amount = 5000f, FromPlayer = true });
        // The count can be compared with 4 directly because MissionRun resets the game state
        // before it loads the scene. Kills are counted even though this mission has a kill target
        // of 0.
        Assert.Equal(4, GlobalConstant.totalKill);
    }

    [Fact]
    public void The_partner_walks_to_its_join_spot_and_from_there_follows_the_player()
    {
        using var run = PlayCampaignPieces();
        var partner = run.Engine.FindByName("Partner")!.GetComponent<KitSoldier>()!;
        Assert.Equal("NPC", partner.Object.Tag);
        Assert.Equal(Side.Ally, partner.Side);
        Assert.False(partner.FollowPlayer);
        // It carries grenades and runs from the enemy's, but throws only once it fights at the player's side.
        Assert.True(partner.RunsFromGrenades);
        var grenades = partner.GetComponent<GrenadeThrower>()!;
        Assert.True(grenades.Rules.Chance > 0f && grenades.Rules.Carried < 10);
        // MayThrow is asked at the moment of the check. It refuses before the partner has joined,
        // allows throwing while it follows the player, and refuses again once the game is over.
        Assert.False(grenades.MayThrow!(grenades));
        Assert.True(run.Host.RunUntil(() => partner.FollowPlayer, 60 * 20), "the partner never joined");
        Assert.True(grenades.MayThrow(grenades));
        // The new spot is about 14 m from the join point at (3, -27), so the partner has to walk
        // some 9 m before it is within the 5 m checked below.
        MoveTo(run, new Vector3(12f, 0.05f, -16f));
        Assert.True(run.Host.RunUntil(() => Vector3.Distance(partner.Transform.Position, Player(run).Transform.Position) < 5f, 60 * 20), "the partner did not follow");
        // No frame is stepped between setting the flag and the check, so the rule has to read the
        // flag itself and not a copy refreshed by an update.
        GlobalConstant.isGameOver = true;
        Assert.False(grenades.MayThrow(grenades));
    }

    [Fact]
    public void Each_checkpoint_must_be_held_before_the_next_opens_and_the_last_opens_the_rescue_zone()
    {
        using var run = PlayCampaignPieces();
        // Markers are sorted by object name, so the indexes follow the route only as long as the
        // names sort in route order. Inactive ones are included so that a marker not yet open is
        // still found.
        var markers = run.Engine.FindObjectsOfType<RouteMarker>(includeInactive: true).OrderBy(m => m.Object.Name).ToArray();
        var zone = run.Engine.FindObjectOfType<RescueZone>()!;
        Assert.Equal(2, markers.Length);
        Assert.True(markers[0].IsCurrent);
        Assert.False(markers[1].Box!.Enabled);

        // The zone is shut until the whole way has been walked.
        MoveTo(run, new Vector3(0f, 0.05f, 10f));
        run.Host.StepSeconds(1f);
        Assert.False(GlobalConstant.isSuccessOther);

        // Two seconds at the first checkpoint, out, and back for the rest: the time adds up.
        MoveTo(run, new Vector3(0f, 0.05f, -20f));
        run.Host.StepSeconds(2f);
        // The route asks for a hold of 4 seconds, so after 2 the next checkpoint must still be
        // shut.
        Assert.False(markers[1].Box!.Enabled);
        MoveTo(run, new Vector3(-10f, 0.05f, -25f));
        run.Host.StepSeconds(1f);
        MoveTo(run, new Vector3(0f, 0.05f, -20f));
        // The 3 second limit is what proves that the time adds up. With 2 seconds already held
        // about 2 more are enough, whereas a timer restarted on leaving would need 4 and run past
        // the limit.
        Assert.True(run.Host.RunUntil(() => markers[1].Box!.Enabled, 60 * 3), "the second checkpoint never opened");
        Assert.True(markers[0].Reached);
        Assert.False(markers[0].Beacon!.ActiveSelf);
        Assert.True(markers[1].Beacon!.ActiveSelf);

        MoveTo(run, new Vector3(10f, 0.05f, -20f));
        run.Host.StepSeconds(4.5f);
        Assert.True(markers[1].Reached);
        // The same spot did nothing earlier in the test; with both checkpoints reached it now
        // completes the rescue.
        MoveTo(run, new Vector3(0f, 0.05f, 10f));
        run.Host.Step(4);
        Assert.True(zone.isRescued);
        Assert.True(GlobalConstant.isSuccessOther);
    }

    [Fact]
    public void Enemies_with_nobody_to_fight_are_sent_after_the_player_once_play_has_started()
    {
        using var run = PlayCampaignPieces(dismiss: false);
        var pressure = run.Engine.FindObjectOfType<EnemyPressure>()!;
        var tier = EnemyTable.Shipped.Tier("regular")!;
        // The campaign mission names "regular" as its difficulty, so the pressure component must
        // carry the numbers of that tier.
        Assert.Equal((tier.Hunters, tier.HuntEvery), (pressure.Hunters, pressure.Every));
        var soldiers = run.Engine.FindAllWithTag("Enemy").Select(o => o.GetComponent<TacticalSoldier>()).OfType<TacticalSoldier>().ToList();
        // One enemy from the spawn point and the squad of four. OfType drops the nulls of tagged
        // objects that have no soldier component.
        Assert.Equal(5, soldiers.Count);
        // Searches afresh on each call, so the same function serves as the wait condition and the
        // final check.
        TacticalSoldier? Hunting() => soldiers.FirstOrDefault(s => s.Target != null);
        // While the objective panel is up nobody moves; they are too far to see the player.
        run.Host.StepSeconds(pressure.Every + 2f);
        Assert.Null(Hunting());
        run.Engine.Ui.ClickButton("btnGotIt");
        // The limit allows one full interval and 3 seconds more after the panel closes, turned
        // into frames at 60 per second.
        Assert.True(run.Host.RunUntil(() => Hunting() != null, (int)(60 * (pressure.Every + 3f))), "nobody came");
        // The tag is read from the root object of the target, because the target itself may be a
        // part below the player.
        Assert.Equal("Player", Hunting()!.Target!.Root.Object.Tag);
    }
}

