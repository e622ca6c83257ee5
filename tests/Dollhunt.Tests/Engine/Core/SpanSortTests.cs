/*
 * Fills an array of keys in the named shape, sorts it with SpanSort.Sort, and compares it with a
 * copy sorted by Array.Sort.
 */
using Dollhunt.Engine.Core;

namespace Dollhunt.Tests.Engine.Core;

/// <summary>The engine's own sort gives the framework's order, on the shapes of input that take its different paths.</summary>
public class SpanSortTests
{
    [Theory]
    [InlineData("random", 0)]
    [InlineData("random", 1)]
    [InlineData("random", 2)]
    [InlineData("random", 16)]
    [InlineData("random", 17)]
    [InlineData("random", 1000)]
    [InlineData("few values", 500)]
    [InlineData("sorted", 300)]
    [InlineData("reversed", 300)]
    [InlineData("all equal", 100)]
    [InlineData("organ pipe", 5000)]
    public void Sorts_as_the_framework_does(string shape, int count)
    {
        // Seeding with the count gives each row the same data on every run, so a failure can be
        // repeated.
        var random = new Random(count);
        // The last arm is the organ pipe: for 5000 items the values climb from 0 to 2500 and fall
        // back to 1.
        ulong[] items = Enumerable.Range(0, count).Select(i => shape switch
        {
            "random" => (ulong)random.NextInt64(),
            "few values" => (ulong)random.Next(4),
            "sorted" => (ulong)i,
            "reversed" => (ulong)(count - i),
            "all equal" => 7ul,
            _ => (ulong)System.Math.Min(i, count - i),
        }).ToArray();
        // Copied before SpanSort.Sort reorders items in place.
        ulong[] expected = items.ToArray();
        Array.Sort(expected);

        SpanSort.Sort(items.AsSpan());

        Assert.Equal(expected, items);
    }
}
