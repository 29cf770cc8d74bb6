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
    /// Reads a progress file. Anything that is not exactly a flat object of numbers is refused
    /// with a reason a person can act on, so a damaged file is set aside rather than half-loaded.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out Dictionary<string, PreferenceValue> values, out string error)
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

                string key = reader.GetString()!;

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
