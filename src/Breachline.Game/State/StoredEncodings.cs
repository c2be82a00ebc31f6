using System.Buffers.Binary;
using Breachline.Engine;

namespace Breachline.Game.State;

/// <summary>
/// How the profile keeps the two shapes the preference store has no entry type for.
/// A bool is the int entry 1 or 0. An int array is the string entry holding the Base64 text (standard alphabet,
/// '=' padding, no line breaks) of the type byte 1 followed by each element as a 32-bit little-endian int.
/// </summary>
internal static class StoredEncodings
{
    /// <summary>The array type byte of an int array. (0 float, 2 bool, 3 string, 4–7 vectors, rotation, colour.)</summary>
    internal const byte IntArrayTag = 1;
    internal const string IntTypeName = "Int32";

    public static bool SetBool(PreferenceStore prefs, string key, bool value)
    {
        try
        {
            return prefs.SetInt(key, value ? 1 : 0);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>True exactly when the int entry is 1; any other stored int is false.</summary>
    public static bool GetBool(PreferenceStore prefs, string key, bool defaultValue) =>
        prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static bool SetIntArray(PreferenceStore prefs, string key, int[] items)
    {
        try
        {
            return prefs.SetString(key, Convert.ToBase64String(EncodeIntArray(items, BitConverter.IsLittleEndian)));
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The stored array, or <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/> when the key is
    /// absent (nothing is stored then). A damaged entry logs one error and reads as an empty array; the entry is left
    /// as it is until the next write replaces it.
    /// </summary>
    public static int[] GetIntArray(PreferenceStore prefs, string key, int defaultValue, int defaultSize)
    {
        if (!prefs.HasKey(key))
        {
            var fallback = new int[defaultSize];
            Array.Fill(fallback, defaultValue);
            return fallback;
        }
        return DecodeIntArray(key, prefs.GetString(key), BitConverter.IsLittleEndian);
    }

    /// <summary>
    /// The byte block of <paramref name="items"/>. Each element is laid down in the host's order, as a plain copy of
    /// its memory would be, and turned round on a big-endian host so the block reads the same on every device.
    /// </summary>
    internal static byte[] EncodeIntArray(int[] items, bool isLittleEndian)
    {
        var block = new byte[1 + 4 * items.Length];
        block[0] = IntArrayTag;
        for (var i = 0; i < items.Length; i++)
        {
            var slot = block.AsSpan(1 + 4 * i, 4);
            WriteHostOrder(slot, items[i], isLittleEndian);
            if (!isLittleEndian) slot.Reverse();
        }
        return block;
    }

    /// <summary>Decodes the stored text of <paramref name="key"/>; an empty array and one error line when it is damaged.</summary>
    internal static int[] DecodeIntArray(string key, string text, bool isLittleEndian)
    {
        byte[] block;
        try
        {
            block = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            // Not Base64 at all: as damaged as a block of the wrong length.
            block = [];
        }
        if (block.Length == 0 || (block.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }
        if (block[0] != IntArrayTag)
        {
            Log.Error(key + " is not a " + IntTypeName + " array");
            return [];
        }
        var items = new int[(block.Length - 1) / 4];
        Span<byte> element = stackalloc byte[4];
        for (var i = 0; i < items.Length; i++)
        {
            block.AsSpan(1 + 4 * i, 4).CopyTo(element);
            if (!isLittleEndian) element.Reverse();
            items[i] = ReadHostOrder(element, isLittleEndian);
        }
        return items;
    }

    private static void WriteHostOrder(Span<byte> slot, int value, bool isLittleEndian)
    {
        if (isLittleEndian) BinaryPrimitives.WriteInt32LittleEndian(slot, value);
        else BinaryPrimitives.WriteInt32BigEndian(slot, value);
    }

    private static int ReadHostOrder(ReadOnlySpan<byte> slot, bool isLittleEndian) =>
        isLittleEndian ? BinaryPrimitives.ReadInt32LittleEndian(slot) : BinaryPrimitives.ReadInt32BigEndian(slot);
}
