/*
 * Generates random tables, serialises each to bytes and parses them back. One test requires the
 * full text to give an equal table, the other tries every shorter prefix. Both draw from gen_table
 * and compare through assertSame, which also checks that integers and floats keep their kind.
 */
using Beatbound.Platform.Storage;
using CsCheck;

namespace Beatbound.Platform.Tests.Storage;

/// <summary>Properties of the progress file's text over arbitrary contents.</summary>
public sealed class PreferenceFileTest
{
    /// <summary>
    /// Covers the empty table too. Non-finite floats are filtered out because JSON has no number
    /// for them.
    /// </summary>
    private static readonly Gen<PreferenceTable> gen_table =
        Gen.Select(Gen.String, Gen.Bool, Gen.Int, Gen.Float.Where(float.IsFinite))
           .Array[0, 12]
           .Select(entries =>
           {
               var table = new PreferenceTable();
               foreach (var (key, isFloat, i, f) in entries)
                   table.Set(key, isFloat ? PreferenceValue.FromFloat(f) : PreferenceValue.FromInt(i));
               return table;
           });

    [Fact]
    public void TestAnyContentReadsBackExactly()
    {
        gen_table.Sample(table =>
        {
            Assert.True(PreferenceFile.TryParse(PreferenceFile.Serialize(table), out var values, out string error), error);
            assertSame(table, values);
        });
    }

    [Fact]
    public void TestEveryTruncationIsDetected()
    {
        // Whatever the content and wherever a write is cut short, the reader never takes a
        // partial file for a complete one: it either refuses it or reads exactly the whole.
        gen_table.Sample(table =>
        {
            byte[] bytes = PreferenceFile.Serialize(table);
            // Stops one short of the full length. Cutting off just the final line end still leaves
            // a complete object, which is why a successful parse is allowed if its values match.
            for (int length = 0; length < bytes.Length; length++)
            {
                if (PreferenceFile.TryParse(bytes.AsSpan(0, length), out var values, out _))
                    assertSame(table, values);
            }
        }, iter: 200);
    }

    private static void assertSame(PreferenceTable table, Dictionary<string, PreferenceValue> values)
    {
        // The count catches extra keys; the loop catches missing ones, as the lookup throws, and
        // changed values.
        Assert.Equal(table.Count, values.Count);
        foreach (var (key, expected) in table.Values)
        {
            var actual = values[key];
            Assert.Equal(expected.IsFloat, actual.IsFloat);
            if (expected.IsFloat)
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.Float), BitConverter.SingleToInt32Bits(actual.Float));
            else
                Assert.Equal(expected.Int, actual.Int);
        }
    }
}
