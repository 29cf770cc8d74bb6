/*
 * Checks how TextBlock turns tagged text into plain text with a style per character, and how it
 * lays that text out. The parsing tests read the block straight after Text is set, while the
 * layout tests must call Layout before they look at Lines and Glyphs. Two fake fonts stand behind
 * the layout tests, both with an advance of half the font size, so expected positions are simple
 * sums. One of them also counts its calls, which shows whether a layout was worked out again or
 * reused.
 */
using Beatbound.Platform.Graphics;

namespace Beatbound.Platform.Tests.Graphics;

public class TextBlockTests
{
    // Each case: the text, what shows, and the colour of every visible character as a string of
    // letters (- = the label's own colour, then one letter per distinct tag colour in order of appearance).
    [Theory]
    [InlineData("Play", "Play", "----")]
    [InlineData("<color=#FF0000>Hi</color> you", "Hi you", "aa----")]
    [InlineData("<color=#00FF0080>a</color>b", "ab", "a-")]
    [InlineData("<color=\"green\"> Studio </color>!", " Studio !", "aaaaaaaa-")]
    [InlineData("<COLOR=red>x<color=#0000ff>y</color>z</COLOR>", "xyz", "aba")] // nesting restores the outer colour
    [InlineData("a</color>b", "ab", "--")] // a stray closing tag is dropped
    [InlineData("<b>Best</b> 12", "Best 12", "-------")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "---------")] // not a tag
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x", "----------------")] // malformed stays as written
    [InlineData("<unknown>x", "<unknown>x", "----------")]
    [InlineData("<size=40>big</size>", "big", "---")]
    [InlineData("line 1\r\nline 2", "line 1\nline 2", "-------------")]
    public void ParsesColourTags(string text, string plain, string colours)
    {
        var block = new TextBlock { Text = text };
        Assert.Equal(plain, block.PlainText);

        // A colour's letter is its place in this list, so a colour that comes back gets its old
        // letter. Red x, blue y, red z fills the list with two entries and gives "aba".
        var seen = new List<Color>();
        var letters = new char[block.Codepoints.Count];
        for (int i = 0; i < letters.Length; i++)
        {
            var c = block.Styles[block.StyleOfCodepoint[i]].Color;
            // A null colour means that no colour tag applies to the character, which is different
            // from a tag that happens to name the label's own colour.
            if (c is not { } col) { letters[i] = '-'; continue; }
            if (!seen.Contains(col)) seen.Add(col);
            letters[i] = (char)('a' + seen.IndexOf(col));
        }
        Assert.Equal(colours, new string(letters));
    }

    /// <summary>
    /// Six digits leave alpha at 255, and eight give it last, so 40 is 64. In the three-digit form
    /// each digit is doubled: F80 becomes FF, 88, 00, which is 255, 136, 0. Names and hex digits
    /// are read in either case.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800040", 255, 128, 0, 64)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("green", 0, 128, 0, 255)]
    [InlineData("White", 255, 255, 255, 255)]
    public void ReadsColourValues(string value, byte r, byte g, byte b, byte a)
    {
        Assert.True(TextBlock.TryParseColor(value, out var c));
        Assert.Equal(Color.FromBytes(r, g, b, a), c);
    }

    [Fact]
    public void BoldTagsSwitchTheFace()
    {
        var block = new TextBlock { Text = "a<b>b</b>c" };
        // Each character holds an index into Styles, so the bold flag is looked up through it. The
        // closing tag has to bring c back to the regular face.
        var bold = block.StyleOfCodepoint.Select(i => block.Styles[i].Bold).ToArray();
        Assert.Equal(new[] { false, true, false }, bold);
    }

    [Fact]
    public void RichTextOffShowsTagsAsWritten()
    {
        var block = new TextBlock { Text = "<color=red>x</color>", RichText = false };
        Assert.Equal("<color=red>x</color>", block.PlainText);
    }

    private sealed class FixedMetrics : IFontMetrics
    {
        public float LineHeight => 1f;
        public float Advance(int codepoint, FontStyle style) => 0.5f; // every glyph half the font size wide
    }

    /// <summary>
    /// At 10 per glyph, "aaa " takes 40 and the next word would end at 70, which is past both 50
    /// and 60, so it moves to a new line. Two line breaks in a row must leave an empty line between
    /// them.
    /// </summary>
    [Theory]
    // text, box width (glyphs are 10 wide at size 20), expected lines
    [InlineData("aaa bbb", 1000, new[] { "aaa bbb" })]
    [InlineData("aaa bbb", 50, new[] { "aaa ", "bbb" })] // the space stays at the end of the first line
    [InlineData("aaa bbb ccc", 60, new[] { "aaa ", "bbb ", "ccc" })]
    [InlineData("aaaaaaa", 30, new[] { "aaa", "aaa", "a" })] // one word too long breaks where it overflows
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    public void WrapsAtSpacesWithinTheBox(string text, float width, string[] expected)
    {
        var block = new TextBlock { Text = text };
        block.Layout(new FixedMetrics(), 20, width, 0, TextAnchor.UpperLeft, wrap: true, FontStyle.Regular);
        // A line is only a range of glyphs, given by its first index and a count, so its text is
        // rebuilt from the glyphs' codepoints.
        var lines = block.Lines.Select(l => new string(Enumerable.Range(l.FirstGlyph, l.GlyphCount).Select(g => (char)block.Glyphs[g].Codepoint).ToArray())).ToArray();
        Assert.Equal(expected, lines);
        // Lines stack downward one line height apart and start at the box's left.
        foreach (var l in block.Lines)
        {
            // An empty line has no glyph of its own, so reading the one at FirstGlyph would give
            // another line's glyph or run past the end.
            if (l.GlyphCount == 0) continue;
            var first = block.Glyphs[l.FirstGlyph];
            Assert.Equal(0, first.X, 3);
            Assert.Equal(first.Line * 20f, first.Y, 3);
        }
    }

    /// <summary>
    /// The text is three glyphs of 10 wide and one line of 20 high in a box of 100 by 100, so the
    /// lower right case starts at 100 - 30 and 100 - 20.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 40)] // (100 - 30) / 2, (100 - 20) / 2
    [InlineData(TextAnchor.LowerRight, 70, 80)]
    public void AlignsInTheBox(TextAnchor anchor, float x, float y)
    {
        var block = new TextBlock { Text = "abc" };
        block.Layout(new FixedMetrics(), 20, 100, 100, anchor, wrap: true, FontStyle.Regular);
        Assert.Equal(x, block.Glyphs[0].X, 3);
        Assert.Equal(y, block.Glyphs[0].Y, 3);
        Assert.Equal(30, block.LaidWidth, 3);
    }

    [Fact]
    public void LayoutIsCachedUntilSomethingChanges()
    {
        var metrics = new CountingMetrics();
        var block = new TextBlock { Text = "Score 12" };
        block.Layout(metrics, 20, 100, 40, TextAnchor.MiddleCenter, true, FontStyle.Regular);
        // The first layout has to ask for advances, and this count is the mark that the later ones
        // are held against.
        int calls = metrics.Calls;
        block.Layout(metrics, 20, 100, 40, TextAnchor.MiddleCenter, true, FontStyle.Regular);
        // Setting a text equal to the old one must not throw the cached layout away.
        block.Text = "Score 12";
        block.Layout(metrics, 20, 100, 40, TextAnchor.MiddleCenter, true, FontStyle.Regular);
        Assert.Equal(calls, metrics.Calls);

        block.Text = "Score 13";
        block.Layout(metrics, 20, 100, 40, TextAnchor.MiddleCenter, true, FontStyle.Regular);
        Assert.True(metrics.Calls > calls);

        // The layout for "Score 13" is already cached by the call above, so these hundred repeats
        // measure the cached path alone, which must allocate nothing.
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++) block.Layout(metrics, 20, 100, 40, TextAnchor.MiddleCenter, true, FontStyle.Regular);
        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    private sealed class CountingMetrics : IFontMetrics
    {
        public int Calls;
        public float LineHeight => 1f;
        public float Advance(int codepoint, FontStyle style) { Calls++; return 0.5f; }
    }
}
