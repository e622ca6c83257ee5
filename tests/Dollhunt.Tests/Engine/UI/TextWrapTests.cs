/*
 * Checks where TextWrap breaks lines, using a fixed-pitch measure so widths can be counted by
 * hand.
 */
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

public sealed class TextWrapTests
{
    // Ten pixels a character, spaces included.
    private static float Pitch(string s) => s.Length * 10f;

    /// <summary>
    /// "walk into" measures exactly 90 and still fits 90. A word wider than the line stays whole,
    /// repeated spaces collapse to one, and empty text gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("walk into a gun", 100f, new[] { "walk into", "a gun" })]
    [InlineData("walk into a gun", 150f, new[] { "walk into a gun" })]
    [InlineData("walk into a gun", 90f, new[] { "walk into", "a gun" })]
    [InlineData("a cannon's ring", 40f, new[] { "a", "cannon's", "ring" })]
    [InlineData("one\ntwo three", 60f, new[] { "one", "two", "three" })]
    [InlineData("two  spaces", 200f, new[] { "two spaces" })]
    [InlineData("", 100f, new[] { "" })]
    public void Lines_break_at_the_last_space_that_fits(string content, float width, string[] expected) =>
        Assert.Equal(expected, TextWrap.Lines(content, width, Pitch));
}
