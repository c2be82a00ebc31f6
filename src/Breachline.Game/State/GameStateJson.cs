/*
 * Turns the static mission state into one flat JSON object on a writer that the caller supplies.
 * The property names are encoded once, when the type initialises, and WriteState then pairs each
 * name with the current value of the matching GlobalConstant field. Ints and bools go straight to
 * the writer, while floats pass through WriteFloat, which picks between a number and a text.
 * Nothing is cached between calls, so each object shows the fields as they stand at that moment.
 * GlobalConstant is for the main thread only, so WriteState belongs there too.
 */
using System.Globalization;
using System.Text.Json;
namespace Breachline.Game.State;

/// <summary>
/// Writes the game state for the command line's state lines: one JSON object holding every
/// <see cref="GlobalConstant"/> field under its own name; ints as numbers, bools as true/false, floats as
/// numbers (a non-finite float as the text "NaN", "Infinity" or "-Infinity", which JSON numbers cannot hold).
/// Allocates nothing: the host may write a line every frame.
/// </summary>
public static class GameStateJson
{
    /// <summary>
    /// Each name here hides nothing but looks like its source: the bare identifier is the encoded
    /// JSON key, and the value needs the GlobalConstant prefix. Because nameof supplies the text,
    /// renaming a state field also renames its key in the output. The list is kept by hand, unlike
    /// the reflection in StateSnapshot: a new state field needs an entry here and a write in
    /// WriteState, and the compiler does not notice if either is left out.
    /// </summary>
    private static readonly JsonEncodedText selectedlevel = JsonEncodedText.Encode(nameof(GlobalConstant.selectedlevel));
    private static readonly JsonEncodedText currentChapterPlay = JsonEncodedText.Encode(nameof(GlobalConstant.currentChapterPlay));
    private static readonly JsonEncodedText isTimeBaseLevel = JsonEncodedText.Encode(nameof(GlobalConstant.isTimeBaseLevel));
    private static readonly JsonEncodedText levelTime = JsonEncodedText.Encode(nameof(GlobalConstant.levelTime));
    private static readonly JsonEncodedText targetKill = JsonEncodedText.Encode(nameof(GlobalConstant.targetKill));
    private static readonly JsonEncodedText totalKill = JsonEncodedText.Encode(nameof(GlobalConstant.totalKill));
    private static readonly JsonEncodedText targetc4exploded = JsonEncodedText.Encode(nameof(GlobalConstant.targetc4exploded));
    private static readonly JsonEncodedText totalc4exploded = JsonEncodedText.Encode(nameof(GlobalConstant.totalc4exploded));
    private static readonly JsonEncodedText rewardCount = JsonEncodedText.Encode(nameof(GlobalConstant.rewardCount));
    private static readonly JsonEncodedText isGameOver = JsonEncodedText.Encode(nameof(GlobalConstant.isGameOver));
    private static readonly JsonEncodedText isSuccess = JsonEncodedText.Encode(nameof(GlobalConstant.isSuccess));
    private static readonly JsonEncodedText isSuccessOther = JsonEncodedText.Encode(nameof(GlobalConstant.isSuccessOther));
    private static readonly JsonEncodedText isPause = JsonEncodedText.Encode(nameof(GlobalConstant.isPause));
    private static readonly JsonEncodedText c4pointId = JsonEncodedText.Encode(nameof(GlobalConstant.c4pointId));
    private static readonly JsonEncodedText isInC4State = JsonEncodedText.Encode(nameof(GlobalConstant.isInC4State));
    private static readonly JsonEncodedText isC4buttonPress = JsonEncodedText.Encode(nameof(GlobalConstant.isC4buttonPress));
    private static readonly JsonEncodedText C4DestroyTime = JsonEncodedText.Encode(nameof(GlobalConstant.C4DestroyTime));
    private static readonly JsonEncodedText C4Exlosion = JsonEncodedText.Encode(nameof(GlobalConstant.C4Exlosion));
    private static readonly JsonEncodedText senstivity = JsonEncodedText.Encode(nameof(GlobalConstant.senstivity));
    private static readonly JsonEncodedText isAutoFire = JsonEncodedText.Encode(nameof(GlobalConstant.isAutoFire));
    private static readonly JsonEncodedText numOfGarnad = JsonEncodedText.Encode(nameof(GlobalConstant.numOfGarnad));
    private static readonly JsonEncodedText numOfGarnadUsed = JsonEncodedText.Encode(nameof(GlobalConstant.numOfGarnadUsed));
    private static readonly JsonEncodedText isGarnadeFinished = JsonEncodedText.Encode(nameof(GlobalConstant.isGarnadeFinished));
    private static readonly JsonEncodedText isNearToDie = JsonEncodedText.Encode(nameof(GlobalConstant.isNearToDie));
    private static readonly JsonEncodedText watchVideo = JsonEncodedText.Encode(nameof(GlobalConstant.watchVideo));
    private static readonly JsonEncodedText coinsBoxTrigger = JsonEncodedText.Encode(nameof(GlobalConstant.coinsBoxTrigger));
    private static readonly JsonEncodedText isHited = JsonEncodedText.Encode(nameof(GlobalConstant.isHited));
    private static readonly JsonEncodedText smokeShoot = JsonEncodedText.Encode(nameof(GlobalConstant.smokeShoot));
    private static readonly JsonEncodedText deathCountPartner = JsonEncodedText.Encode(nameof(GlobalConstant.deathCountPartner));
    private static readonly JsonEncodedText isPartnerDie = JsonEncodedText.Encode(nameof(GlobalConstant.isPartnerDie));
    private static readonly JsonEncodedText tutorail = JsonEncodedText.Encode(nameof(GlobalConstant.tutorail));
    private static readonly JsonEncodedText tutorailPannelIndex = JsonEncodedText.Encode(nameof(GlobalConstant.tutorailPannelIndex));
    private static readonly JsonEncodedText isFromGameplay = JsonEncodedText.Encode(nameof(GlobalConstant.isFromGameplay));
    private static readonly JsonEncodedText isGunStor = JsonEncodedText.Encode(nameof(GlobalConstant.isGunStor));
    private static readonly JsonEncodedText ammoCount = JsonEncodedText.Encode(nameof(GlobalConstant.ammoCount));

    /// <summary>
    /// The writer stays the caller's: it is neither flushed nor disposed here, and it must stand
    /// where a JSON value may begin.
    /// </summary>
    public static void WriteState(Utf8JsonWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteStartObject();
        // Keys come out in the order of these calls, which follows the declaration order in
        // GlobalConstant.
        w.WriteNumber(selectedlevel, GlobalConstant.selectedlevel);
        w.WriteNumber(currentChapterPlay, GlobalConstant.currentChapterPlay);
        w.WriteBoolean(isTimeBaseLevel, GlobalConstant.isTimeBaseLevel);
        // WriteNumber throws on NaN or an infinity, so a float field goes through WriteFloat
        // instead; one odd value then cannot cut the object short.
        WriteFloat(w, levelTime, GlobalConstant.levelTime);
        w.WriteNumber(targetKill, GlobalConstant.targetKill);
        w.WriteNumber(totalKill, GlobalConstant.totalKill);
        w.WriteNumber(targetc4exploded, GlobalConstant.targetc4exploded);
        w.WriteNumber(totalc4exploded, GlobalConstant.totalc4exploded);
        w.WriteNumber(rewardCount, GlobalConstant.rewardCount);
        w.WriteBoolean(isGameOver, GlobalConstant.isGameOver);
        w.WriteBoolean(isSuccess, GlobalConstant.isSuccess);
        w.WriteBoolean(isSuccessOther, GlobalConstant.isSuccessOther);
        w.WriteBoolean(isPause, GlobalConstant.isPause);
        // Can be negative: with no target place the object holds "c4pointId":-1.
        w.WriteNumber(c4pointId, GlobalConstant.c4pointId);
        w.WriteBoolean(isInC4State, GlobalConstant.isInC4State);
        w.WriteBoolean(isC4buttonPress, GlobalConstant.isC4buttonPress);
        WriteFloat(w, C4DestroyTime, GlobalConstant.C4DestroyTime);
        // Reading a one-shot signal here does not clear it, so its consumer still sees it. A
        // signal raised and cleared between two calls never shows in the output.
        w.WriteBoolean(C4Exlosion, GlobalConstant.C4Exlosion);
        WriteFloat(w, senstivity, GlobalConstant.senstivity);
        w.WriteBoolean(isAutoFire, GlobalConstant.isAutoFire);
        w.WriteNumber(numOfGarnad, GlobalConstant.numOfGarnad);
        w.WriteNumber(numOfGarnadUsed, GlobalConstant.numOfGarnadUsed);
        w.WriteBoolean(isGarnadeFinished, GlobalConstant.isGarnadeFinished);
        w.WriteBoolean(isNearToDie, GlobalConstant.isNearToDie);
        w.WriteNumber(watchVideo, GlobalConstant.watchVideo);
        w.WriteBoolean(coinsBoxTrigger, GlobalConstant.coinsBoxTrigger);
        w.WriteBoolean(isHited, GlobalConstant.isHited);
        w.WriteNumber(smokeShoot, GlobalConstant.smokeShoot);
        w.WriteNumber(deathCountPartner, GlobalConstant.deathCountPartner);
        w.WriteBoolean(isPartnerDie, GlobalConstant.isPartnerDie);
        w.WriteBoolean(tutorail, GlobalConstant.tutorail);
        w.WriteNumber(tutorailPannelIndex, GlobalConstant.tutorailPannelIndex);
        w.WriteBoolean(isFromGameplay, GlobalConstant.isFromGameplay);
        w.WriteBoolean(isGunStor, GlobalConstant.isGunStor);
        w.WriteNumber(ammoCount, GlobalConstant.ammoCount);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one property whose JSON type depends on the value, so a reader of these keys must
    /// accept a text as well as a number.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, JsonEncodedText name, float value)
    {
        if (float.IsFinite(value))
        {
            // Shortest text that reads back as the same float, so 0.8 stays "0.8" and not 0.800000011920929.
            Span<byte> text = stackalloc byte[32];
            // The result is not checked because the text always fits: a float needs at most nine
            // significant digits, plus sign, point and exponent, well under 32 bytes. The
            // invariant culture keeps the decimal separator a point; a comma would break the JSON.
            value.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
            w.WritePropertyName(name);
            // Validation can be skipped because a finite float in this format is already a JSON
            // number, exponent form such as 1E+10 included. The raw call writes only a value,
            // hence the separate property name before it.
            w.WriteRawValue(text[..length], skipInputValidation: true);
        }
        else if (float.IsNaN(value)) w.WriteString(name, "NaN");
        else w.WriteString(name, value > 0 ? "Infinity" : "-Infinity");
    }
}
