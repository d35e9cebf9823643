/*
 * Checks that AlphanumComparatorFast orders names naturally, with runs of digits weighed as
 * numbers and the rest as text. Pairs are compared directly in both directions, and one list is
 * sorted through the comparer.
 */
using Velmora.Levels;

public class AlphanumComparatorFastTests
{
    [Theory]
    [InlineData("level2", "level10")]
    [InlineData("a1", "a1b")]
    [InlineData("a1", "a01")]
    [InlineData("file", "file1")]
    [InlineData("fb_2.xml", "fb_10.xml")]
    [InlineData("5", "fb_0")]
    [InlineData("x99999999999999999999", "x100000000000000000000")]
    public void SortsBefore(string first, string second)
    {
        var comparer = new AlphanumComparatorFast();
        // The cast binds the call to the overload taking objects; the list sort below needs the
        // comparer as an IComparer of string.
        Assert.True(comparer.Compare((object)first, second) < 0);
        // Swapping the arguments must flip the sign, or a sort using the comparer would have no
        // defined order.
        Assert.True(comparer.Compare((object)second, first) > 0);
    }

    [Theory]
    [InlineData("level7", "level7")]
    [InlineData(null, "a")]
    [InlineData("a", 3)]
    public void ComparesEqual(object x, object y) => Assert.Equal(0, new AlphanumComparatorFast().Compare(x, y));

    [Fact]
    public void SortsLevelFileNamesNaturally()
    {
        var names = new List<string> { "fb_10.xml", "a.xml", "fb_2.xml", "fb_1.xml" };
        names.Sort(new AlphanumComparatorFast());
        Assert.Equal(new[] { "a.xml", "fb_1.xml", "fb_2.xml", "fb_10.xml" }, names);
    }

    [Fact]
    public void ComparesOtherDecimalDigitsByValue()
    {
        // Arabic-Indic two and one-zero: "2" before "10" in any script.
        Assert.True(new AlphanumComparatorFast().Compare("n\u0662", "n\u0661\u0660") < 0);
    }
}
