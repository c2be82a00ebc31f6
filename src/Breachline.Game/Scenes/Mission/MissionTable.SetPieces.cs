using System.Numerics;
using System.Text.Json;

namespace Breachline.Game.Scenes.Mission;

/// <summary>A fire and the extinguishers that put it out, one hit each.</summary>
public sealed record FireRecord(Vector3 Position, float Size, IReadOnlyList<Vector3> Extinguishers);

/// <summary>What a helicopter's drop zone lets down: a parachuting soldier or a supply crate, until the zone has dropped Limit in all.</summary>
public sealed record DropRecord(string Kind, Vector3 Position, int Limit);

/// <summary>
/// A helicopter crossing the mission from From to To (and round again); its drop zone at DropZone only goes live once
/// something walks into the trigger at ArmedBy, when that is given.
/// </summary>
public sealed record HelicopterRecord(Vector3 From, Vector3 To, float Speed, Vector3 DropZone, IReadOnlyList<DropRecord> Drops, Vector3? ArmedBy);

/// <summary>An enemy squad: a leader and its followers in a wedge behind it, wired so the leader orders flank, suppress and cover.</summary>
public sealed record SquadRecord(Placement At, int Followers);

/// <summary>A squad partner waiting at At; it joins the player (and follows from then on) once it reaches JoinAt.</summary>
public sealed record PartnerRecord(Placement At, Vector3 JoinAt);

/// <summary>Two teams kept topped up at their own spawn points.</summary>
public sealed record WavesRecord(IReadOnlyList<Placement> TeamA, int CountA, IReadOnlyList<Placement> TeamB, int CountB);

/// <summary>
/// A mission's set pieces: coin chests, shelling spots, parachutists (with their drop height), a helicopter drop,
/// fires with extinguishers, a charge code board, enemy waves. Every part is optional.
/// </summary>
public sealed record SetPieceRecord(
    IReadOnlyList<Vector3> CoinChests,
    IReadOnlyList<Vector3> Shelling,
    IReadOnlyList<Vector3> Parachutists,
    HelicopterRecord? Helicopter,
    IReadOnlyList<FireRecord> Fires,
    Placement? CodeBoard,
    WavesRecord? Waves,
    IReadOnlyList<SquadRecord>? SquadList = null,
    PartnerRecord? Partner = null,
    IReadOnlyList<Vector3>? RouteList = null,
    float RouteHold = 0f)
{
    public IReadOnlyList<SquadRecord> Squads => SquadList ?? [];

    /// <summary>
    /// Checkpoints of a trigger chain: each one reached opens the next; the last opens the rescue zone. With
    /// <see cref="RouteHold"/> above 0 the player must hold each checkpoint that many seconds.
    /// </summary>
    public IReadOnlyList<Vector3> Route => RouteList ?? [];
}

public sealed partial class MissionTable
{
    /// <summary>What a drop zone can let down.</summary>
    public static readonly IReadOnlyList<string> DropKinds = ["soldier", "supplies"];

    /// <summary>Reads the optional "setPieces" of a mission's "levelObjectList".</summary>
    private static SetPieceRecord? ReadSetPieces(Reader r, JsonElement objects)
    {
        if (!objects.TryGetProperty("setPieces", out var el)) return null;
        const string f = "levelObjectList.setPieces";
        if (el.ValueKind != JsonValueKind.Object) throw r.Fail(f, "must be an object");

        var chests = Points(r, el, "coinChests", f);
        var shelling = Points(r, el, "shelling", f);
        var chutes = Points(r, el, "parachutists", f);
        for (var i = 0; i < chutes.Count; i++)
            if (chutes[i].Y < 4f || chutes[i].Y > 80f) throw r.Fail(f + ".parachutists[" + i + "]", "must be [x, height, z] with a height of 4 to 80");

        HelicopterRecord? heli = null;
        if (el.TryGetProperty("helicopter", out var h))
        {
            var hf = f + ".helicopter";
            if (h.ValueKind != JsonValueKind.Object) throw r.Fail(hf, "must be an object");
            var from = r.Point(r.Property(h, "from", hf + ".from"), hf + ".from");
            var to = r.Point(r.Property(h, "to", hf + ".to"), hf + ".to");
            var zone = r.Point(r.Property(h, "dropZone", hf + ".dropZone"), hf + ".dropZone");
            if (from.Y < 6f || to.Y < 6f) throw r.Fail(hf, "flies too low: \"from\" and \"to\" must be [x, height, z] with a height of 6 or more");
            var speed = r.OptionalNumber(h, "speed", hf + ".speed", 9f, 1f, 60f);
            var dropsEl = r.Property(h, "drops", hf + ".drops");
            if (dropsEl.ValueKind != JsonValueKind.Array || dropsEl.GetArrayLength() == 0) throw r.Fail(hf + ".drops", "must be a non-empty array");
            var drops = new List<DropRecord>();
            for (var i = 0; i < dropsEl.GetArrayLength(); i++)
            {
                var df = hf + ".drops[" + i + "]";
                var d = dropsEl[i];
                var kind = r.StringAt(d, "kind", df + ".kind");
                if (!DropKinds.Contains(kind)) throw r.Fail(df + ".kind", "is \"" + kind + "\"; expected one of " + string.Join(", ", DropKinds));
                var at = r.Point(r.Property(d, "at", df + ".at"), df + ".at");
                var limit = (int)r.NumberAt(d, "limit", df + ".limit", 1f, 50f);
                drops.Add(new DropRecord(kind, at, limit));
            }
            Vector3? armed = h.TryGetProperty("armedBy", out var a) ? r.Point(a, hf + ".armedBy") : null;
            heli = new HelicopterRecord(from, to, speed, zone, drops, armed);
        }

        var fires = new List<FireRecord>();
        if (el.TryGetProperty("fires", out var firesEl))
        {
            if (firesEl.ValueKind != JsonValueKind.Array) throw r.Fail(f + ".fires", "must be an array");
            for (var i = 0; i < firesEl.GetArrayLength(); i++)
            {
                var ff = f + ".fires[" + i + "]";
                var fire = firesEl[i];
                var at = r.Point(r.Property(fire, "at", ff + ".at"), ff + ".at");
                var size = r.OptionalNumber(fire, "size", ff + ".size", 1.2f, 0.3f, 5f);
                var ext = Points(r, fire, "extinguishers", ff);
                // A fire nothing can put out would hold its kill forever.
                if (ext.Count == 0) throw r.Fail(ff + ".extinguishers", "must list at least one extinguisher");
                fires.Add(new FireRecord(at, size, ext));
            }
        }

        Placement? board = el.TryGetProperty("codeBoard", out var b) ? r.PlaceOf(b, f + ".codeBoard") : null;

        WavesRecord? waves = null;
        if (el.TryGetProperty("waves", out var w))
        {
            var wf = f + ".waves";
            if (w.ValueKind != JsonValueKind.Object) throw r.Fail(wf, "must be an object");
            var teamA = Places(r, w, "teamA", wf);
            var teamB = Places(r, w, "teamB", wf);
            var countA = (int)r.OptionalNumber(w, "countA", wf + ".countA", 0f, 0f, 20f);
            var countB = (int)r.OptionalNumber(w, "countB", wf + ".countB", 0f, 0f, 20f);
            if (countA > 0 && teamA.Count == 0) throw r.Fail(wf + ".teamA", "needs spawn points for countA " + countA);
            if (countB > 0 && teamB.Count == 0) throw r.Fail(wf + ".teamB", "needs spawn points for countB " + countB);
            waves = new WavesRecord(teamA, countA, teamB, countB);
        }

        var squads = new List<SquadRecord>();
        if (el.TryGetProperty("squads", out var squadsEl))
        {
            if (squadsEl.ValueKind != JsonValueKind.Array) throw r.Fail(f + ".squads", "must be an array");
            for (var i = 0; i < squadsEl.GetArrayLength(); i++)
            {
                var sf = f + ".squads[" + i + "]";
                var place = r.PlaceOf(squadsEl[i], sf);
                var followers = (int)r.NumberAt(squadsEl[i], "followers", sf + ".followers", 1f, 6f);
                squads.Add(new SquadRecord(place, followers));
            }
        }

        PartnerRecord? partner = null;
        if (el.TryGetProperty("partner", out var p))
        {
            var pf = f + ".partner";
            partner = new PartnerRecord(r.PlaceOf(p, pf), r.Point(r.Property(p, "joinAt", pf + ".joinAt"), pf + ".joinAt"));
        }

        var route = Points(r, el, "route", f);
        var hold = r.OptionalNumber(el, "routeHold", f + ".routeHold", 0f, 0f, 60f);

        return new SetPieceRecord(chests, shelling, chutes, heli, fires, board, waves, squads, partner, route, hold);
    }

    private static List<Vector3> Points(Reader r, JsonElement el, string name, string parent)
    {
        var list = new List<Vector3>();
        if (!el.TryGetProperty(name, out var a)) return list;
        var field = parent + "." + name;
        if (a.ValueKind != JsonValueKind.Array) throw r.Fail(field, "must be an array");
        for (var i = 0; i < a.GetArrayLength(); i++) list.Add(r.Point(a[i], field + "[" + i + "]"));
        return list;
    }

    private static List<Placement> Places(Reader r, JsonElement el, string name, string parent)
    {
        var list = new List<Placement>();
        if (!el.TryGetProperty(name, out var a)) return list;
        var field = parent + "." + name;
        if (a.ValueKind != JsonValueKind.Array) throw r.Fail(field, "must be an array");
        for (var i = 0; i < a.GetArrayLength(); i++) list.Add(r.PlaceOf(a[i], field + "[" + i + "]"));
        return list;
    }
}
