/*
 * Checks the JSON object that GameStateJson.WriteState makes from the static fields of
 * GlobalConstant. Write captures the output as text, and the tests set fields first, then parse or
 * search that text. Reflection supplies the expected names and values, so a field added to
 * GlobalConstant is covered without editing the list here.
 */
using System.Buffers;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Breachline.Game.State;

namespace Breachline.Game.Tests.State;

public class GameStateJsonTests : GameTest
{
    private static string Write()
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes its pending bytes into the buffer, so it must happen before
        // WrittenSpan is read.
        using (var w = new Utf8JsonWriter(buffer)) GameStateJson.WriteState(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    [Fact]
    public void The_state_object_holds_every_game_state_field_by_its_own_name_and_value()
    {
        GlobalConstant.selectedlevel = 7;
        GlobalConstant.levelTime = 90.5f;
        GlobalConstant.isGameOver = true;
        GlobalConstant.isAutoFire = false;
        GlobalConstant.c4pointId = 2;

        using var doc = JsonDocument.Parse(Write());

        var fields = typeof(GlobalConstant).GetFields(BindingFlags.Public | BindingFlags.Static);
        Assert.Equal(fields.Select(f => f.Name).Order(StringComparer.Ordinal),
            doc.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        foreach (var f in fields)
        {
            var json = doc.RootElement.GetProperty(f.Name);
            // The JSON value is read as the field's own type because Equals on boxed values needs
            // matching types; a new field type needs a branch here.
            object? read = f.FieldType == typeof(int) ? json.GetInt32()
                : f.FieldType == typeof(float) ? json.GetSingle()
                : f.FieldType == typeof(bool) ? json.GetBoolean()
                : throw new InvalidOperationException(f.Name + " has a type the state writer test does not read: " + f.FieldType);
            Assert.True(Equals(f.GetValue(null), read), f.Name + ": " + json.GetRawText());
        }
    }

    [Theory]
    [InlineData(0.8f, "0.8")]
    [InlineData(15f, "15")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_are_written_in_their_shortest_form_and_non_finite_ones_as_text(float value, string text)
    {
        GlobalConstant.C4DestroyTime = value;

        var json = Write();

        // The trailing comma marks the end of the value: 15 must appear as 15 and not 15.0. It
        // also requires another property after C4DestroyTime.
        Assert.Contains("\"C4DestroyTime\":" + text + ",", json);
        using var _ = JsonDocument.Parse(json);
    }
}
