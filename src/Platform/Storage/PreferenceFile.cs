using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Beatbound.Platform.Storage;

/// <summary>
/// The progress file's format: one JSON object of key to number, keys in ordinal order so that
/// two saves of the same progress are byte for byte the same file. Integers are written as
/// integers; floats always carry a decimal point or an exponent, which is how the reader tells
/// them apart again.
/// </summary>
internal static class PreferenceFile
{
    private static readonly JsonWriterOptions writer_options = new JsonWriterOptions
    {
        Indented = true,
        // Keys are shown as typed; the file is meant to be read by a person.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions reader_options = new JsonReaderOptions
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static byte[] Serialize(PreferenceTable table)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + table.Count * 32);

        using (var writer = new Utf8JsonWriter(buffer, writer_options))
        {
            writer.WriteStartObject();

            foreach (string key in table.SortedKeys())
            {
                var value = table.Values[key];
                if (value.IsFloat)
                {
                    writer.WritePropertyName(key);
                    writer.WriteRawValue(FormatFloat(value.Float));
                }
                else
                    writer.WriteNumber(key, value.Int);
            }

            writer.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Shortest text that reads back as the same float, always recognisable as a float.</summary>
    public static string FormatFloat(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    /// <summary>
    /// Reads a progress file. Anything that is not exactly a flat object of numbers with distinct,
    /// well-formed keys is refused with a reason a person can act on, so a damaged file is set aside
    /// rather than half-loaded. For keys that <paramref name="holdsInteger"/> says hold integers, a
    /// whole number in another form (<c>38.0</c>, <c>3.8e1</c>) reads as that integer and any other
    /// number refuses the file: such a value is never quietly read as 0.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out Dictionary<string, PreferenceValue> values, out string error, Func<string, bool>? holdsInteger = null)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        error = string.Empty;

        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];

        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            error = "the file is empty";
            return false;
        }

        try
        {
            // Not the final block: running out of bytes then shows as Read() returning false,
            // which tells a truncated file apart from one that is malformed.
            var reader = new Utf8JsonReader(bytes, isFinalBlock: false, new JsonReaderState(reader_options));

            if (!reader.Read())
            {
                error = "the file ends before its first value (truncated)";
                return false;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                error = $"expected a JSON object, found {describe(reader.TokenType)}";
                return false;
            }

            while (true)
            {
                if (!reader.Read())
                {
                    error = "the file ends inside the object (truncated)";
                    return false;
                }

                if (reader.TokenType == JsonTokenType.EndObject)
                    break;

                if (!tryReadKey(ref reader, out string key))
                {
                    error = $"a key is not valid text (bad bytes near byte {reader.TokenStartIndex})";
                    return false;
                }

                if (values.ContainsKey(key))
                {
                    error = $"the key \"{key}\" appears twice";
                    return false;
                }

                if (!reader.Read())
                {
                    error = $"the file ends at the value of \"{key}\" (truncated)";
                    return false;
                }

                if (reader.TokenType != JsonTokenType.Number)
                {
                    error = $"the value of \"{key}\" is {describe(reader.TokenType)}, not a number";
                    return false;
                }

                if (holdsInteger != null && holdsInteger(key) && isFloatForm(reader.ValueSpan))
                {
                    if (!TryReadWholeNumber(reader.ValueSpan, out int whole))
                    {
                        error = $"the value of \"{key}\" ({System.Text.Encoding.UTF8.GetString(reader.ValueSpan)}) is not a whole number that fits a 32-bit integer";
                        return false;
                    }

                    values[key] = PreferenceValue.FromInt(whole);
                    continue;
                }

                if (!tryReadNumber(ref reader, out var value))
                {
                    error = $"the value of \"{key}\" ({System.Text.Encoding.UTF8.GetString(reader.ValueSpan)}) does not fit a 32-bit integer or a finite float";
                    return false;
                }

                values[key] = value;
            }

            // Anything after the object (a second object, stray text) means this is not a file we wrote.
            if (!bytes[(int)reader.BytesConsumed..].Trim(" \t\r\n"u8).IsEmpty)
            {
                error = "unexpected text after the object";
                return false;
            }

            return true;
        }
        catch (JsonException e)
        {
            error = $"malformed JSON: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // The reader's other complaints about text it cannot decode: damage all the same.
            error = $"unreadable text: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// A key as text. Invalid UTF-8 or an escaped half of a surrogate pair cannot become a string:
    /// that is damage, and the file takes the same path as any other damaged file.
    /// </summary>
    private static bool tryReadKey(ref Utf8JsonReader reader, out string key)
    {
        try
        {
            key = reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            key = string.Empty;
            return false;
        }

        return IsValidText(key);
    }

    /// <summary>Whether <paramref name="text"/> is well-formed UTF-16 (every surrogate in a pair), so it can be written back.</summary>
    public static bool IsValidText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return false;
        }

        return true;
    }

    private static bool isFloatForm(ReadOnlySpan<byte> number) => number.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;

    /// <summary>
    /// Reads a JSON number as an exact integer: <c>38.0</c>, <c>3.8e1</c> and <c>3800e-2</c> are 38;
    /// <c>38.5</c>, <c>3.85e1</c> and anything outside the 32-bit range are refused. Decided on the
    /// digits themselves, never through a float, so no rounding can turn 38.000000001 into 38.
    /// </summary>
    public static bool TryReadWholeNumber(ReadOnlySpan<byte> number, out int value)
    {
        value = 0;
        int i = 0;
        bool negative = i < number.Length && number[i] == (byte)'-';
        if (negative)
            i++;

        // The digits before and after the point, as one run, and where the point sits in it.
        Span<byte> digits = stackalloc byte[number.Length];
        int count = 0, point = -1;
        for (; i < number.Length && number[i] is not ((byte)'e' or (byte)'E'); i++)
        {
            byte b = number[i];
            if (b == (byte)'.')
            {
                if (point >= 0)
                    return false;
                point = count;
            }
            else if (b is >= (byte)'0' and <= (byte)'9')
                digits[count++] = (byte)(b - '0');
            else
                return false;
        }

        if (count == 0)
            return false;
        if (point < 0)
            point = count;

        long exponent = 0;
        if (i < number.Length)
        {
            i++;
            bool negativeExponent = false;
            if (i < number.Length && number[i] is (byte)'+' or (byte)'-')
                negativeExponent = number[i++] == (byte)'-';
            if (i == number.Length)
                return false;
            for (; i < number.Length; i++)
            {
                if (number[i] is < (byte)'0' or > (byte)'9')
                    return false;
                // Past any sensible size the exact value no longer matters: only zero survives it.
                if (exponent < 1_000_000)
                    exponent = exponent * 10 + (number[i] - '0');
            }

            if (negativeExponent)
                exponent = -exponent;
        }

        // The integer part ends at point + exponent; every digit after it must be 0.
        long end = point + exponent;
        long magnitude = 0;
        for (int d = 0; d < count; d++)
        {
            if (d >= end)
            {
                if (digits[d] != 0)
                    return false;
                continue;
            }

            magnitude = magnitude * 10 + digits[d];
            if (magnitude > 1L << 31)
                return false;
        }

        // Zeros the exponent adds after the last digit.
        for (long z = count; z < end && magnitude != 0; z++)
        {
            magnitude *= 10;
            if (magnitude > 1L << 31)
                return false;
        }

        long signed = negative ? -magnitude : magnitude;
        if (signed is > int.MaxValue or < int.MinValue)
            return false;

        value = (int)signed;
        return true;
    }

    private static bool tryReadNumber(ref Utf8JsonReader reader, out PreferenceValue value)
    {
        if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0)
        {
            if (float.TryParse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            {
                value = PreferenceValue.FromFloat(f);
                return true;
            }
        }
        else if (reader.TryGetInt32(out int i))
        {
            value = PreferenceValue.FromInt(i);
            return true;
        }

        value = default;
        return false;
    }

    private static string describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.StartObject => "a nested object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.Number => "a number",
        JsonTokenType.None => "nothing",
        _ => token.ToString(),
    };
}
