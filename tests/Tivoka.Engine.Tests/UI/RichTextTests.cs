/*
 * Checks how rich text tags become styled runs. Runs feeds a string through TextLayout in the
 * required order (set text, compute, build runs) with fixed font metrics, and the tests inspect
 * the colour, size, flags or text of the resulting runs. Shown joins the run texts, which tells a
 * consumed tag from one left in as written.
 */
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static List<TextRun> Runs(string text, bool richText = true, Color? color = null, float size = 10)
    {
        var layout = new TextLayout();
        layout.SetText(text, richText);
        layout.Compute(new TextLayoutSettings { FontSize = size }, new FixedFontMetrics());
        var runs = new List<TextRun>();
        layout.BuildRuns(runs, new List<int>(), color ?? Color.White);
        return runs;
    }

    private static string Shown(string text, bool richText = true) => string.Concat(Runs(text, richText).Select(r => r.Text));

    [Fact]
    public void ColourScopesStackAndCloseRestoresThePrevious()
    {
        // The inner close returns to red, not to the base white, so scopes must nest. The short
        // form #0F0 reads as 00FF00, and the unclosed blue lasts to the end of the text.
        var runs = Runs("a<color=#FF0000>b<color=#0F0>c</color>d</color>e<color=blue>f");
        Assert.Equal("abcdef", string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(new[]
        {
            new Color32(255, 255, 255), new Color32(255, 0, 0), new Color32(0, 255, 0),
            new Color32(255, 0, 0), new Color32(255, 255, 255), new Color32(0, 0, 255),
        }, runs.Select(r => r.Color));
    }

    [Fact]
    public void TagColourReplacesTheTextColourAndCapsItsAlpha()
    {
        // Base alpha 0.6 is 153 of 255. The tag's 0x80 is 128, below that, and is kept;
        // multiplying the two would give 77. The second tag has no alpha of its own and ends up at
        // the base's 153.
        var runs = Runs("a<color=#FF000080>b</color><color=#00FF00>c", color: new Color(0.5f, 0.5f, 0.5f, 0.6f));
        Assert.Equal(new Color32(128, 128, 128, 153), runs[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 128), runs[1].Color);
        Assert.Equal(new Color32(0, 255, 0, 153), runs[2].Color);
    }

    [Theory]
    [InlineData("<size=150%>x", 30)]
    [InlineData("<size=1.5em>x", 30)]
    [InlineData("<size=12>x", 12)]
    [InlineData("<size=12px>x", 12)]
    [InlineData("<size=150%><size=50%>x", 10)]   // relative to the text's size, not the enclosing tag
    [InlineData("<size=30><size=50%>x", 10)]
    [InlineData("<size=30></size>x", 20)]
    public void SizeTagsResolveAgainstTheTextSize(string text, float size)
    {
        // The base size is 20, so 150% and 1.5em both give 30, and a nested 50% gives 10 rather
        // than 15. Single also requires that tags with no text between them yield no empty run.
        Assert.Equal(size, Runs(text, size: 20).Single().Size, 3);
    }

    [Fact]
    public void StyleTagsSetTheRunFlags()
    {
        var runs = Runs("<b>a</b><i>b</i><u>c</u><s>d</s>e");
        // Each style is closed before the next opens, so a flag leaking into a later run would
        // show as a second true. Bold is read from the run's font, the other styles from the run
        // itself.
        Assert.Equal(new[] { true, false, false, false, false }, runs.Select(r => r.Font.Bold));
        Assert.Equal(new[] { false, true, false, false, false }, runs.Select(r => r.Italic));
        Assert.Equal(new[] { false, false, true, false, false }, runs.Select(r => r.Underline));
        Assert.Equal(new[] { false, false, false, true, false }, runs.Select(r => r.Strikethrough));
    }

    [Theory]
    [InlineData("<foo>bar", "<foo>bar")]
    [InlineData("a<b", "a<b")]
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("</b>x", "x")]                           // a stray closing tag is still a tag
    [InlineData("a < b > c", "a < b > c")]
    public void UnknownOrMalformedTagsShowAsWritten(string text, string shown)
    {
        // Spaces are removed from both sides, so the comparison covers how tags are handled and
        // not how spaces are kept in runs.
        Assert.Equal(shown.Replace(" ", ""), Shown(text).Replace(" ", ""));
    }

    [Fact]
    public void TagsLongerThanTheLimitShowAsWritten()
    {
        // The digits alone reach the limit, so with "size=" in front the tag must exceed it.
        string value = new('1', RichTextParser.MaxTagLength);
        Assert.Equal($"<size={value}>x", Shown($"<size={value}>x"));
        // Padding of 100 spaces before the closing bracket still leaves a working tag.
        Assert.Equal("x", Shown("<size=10" + new string(' ', 100) + ">x"));
    }

    [Fact]
    public void WithRichTextOffTagsShowAsWritten()
    {
        Assert.Equal("<b>x</b>", Shown("<b>x</b>", richText: false));
        // The literal text is not enough: the tags must have no effect on style either.
        Assert.False(Runs("<b>x</b>", richText: false).Single().Font.Bold);
    }

    [Fact]
    public void BrBreaksTheLine()
    {
        var runs = Runs("a<br>b");
        // At size 10 the second baseline lies 12 below the first, so Y grows downwards in run
        // coordinates.
        Assert.Equal(new[] { 8f, 20f }, runs.Select(r => r.Baseline.Y));
    }
}
