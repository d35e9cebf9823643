using Velmora.Levels;
using Velmora.Levels.Authoring;
using Xunit.Abstractions;

public class LayoutKindsTests(ITestOutputHelper output)
{
    static int Bubbles(char[][] board) => board.Sum(r => r.Count(c => c != '-'));

    [Fact]
    public void EveryKindDrawsShapedBoardsThatHangFromTheTop()
    {
        foreach (var (name, make) in LevelLayouts.Kinds)
        {
            var random = new Random(7);
            var shapes = new HashSet<string>();
            for (var n = 0; n < 40; n++)
            {
                var depth = n % 6;
                var raw = make(random, 3 + n % 4, depth);
                var dropped = Bubbles(raw);
                var board = LevelLayouts.Draw((_, _, _) => raw, random, 0, depth);
                if (n < 2) output.WriteLine(name + "\n" + LevelLayouts.Text(board, 0));
                Assert.True(Bubbles(board) >= dropped * 0.7, $"{name}: the layout leaves {dropped - Bubbles(board)} of {dropped} bubbles hanging from nothing");
                Assert.False(LevelDesigner.PlainBlock(board), $"{name}: a plain block of rows\n{LevelLayouts.Text(board, 0)}");
                shapes.Add(LevelDesigner.Silhouette(board));
            }
            Assert.True(shapes.Count >= 10, $"{name}: only {shapes.Count} silhouettes in 40 boards");
        }
    }
}

public class DesignedSetTests
{
    [Theory]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(LevelDesigner.FourColoursFrom - 1, 3)]
    [InlineData(15, 4)]
    [InlineData(40, 5)]
    [InlineData(70, 6)]
    [InlineData(LevelDesigner.SetLength, 6)]
    public void ColoursComeInTimeAlongTheSet(int position, int colours) => Assert.Equal(colours, LevelDesigner.Colours(position));

    [Theory]
    // A lesson: three times as many again; level 6: as many again; from the last twenty on: a fifth more.
    [InlineData(3, 10, 10, 40)]
    [InlineData(6, 10, 10, 20)]
    [InlineData(LevelDesigner.SetLength, 10, 10, 12)]
    // The grant never falls under what the skilled player needed in nearly all of its won plays.
    [InlineData(LevelDesigner.SetLength, 10, 16, 16)]
    public void TheGrantIsTightButNeverDownToLuck(int position, int usually, int sometimes, int grant)
    {
        var used = Enumerable.Repeat(usually, 20).Concat(Enumerable.Repeat(sometimes, 10)).ToList();
        Assert.Equal(grant, LevelGrant.Grant(position, used));
    }

    [Fact]
    public void TheDesignerNeverPlaysADrawTheCheckPlays()
    {
        // The designer's choosing and trying plays at a few seeds against the check's at others, 64 plays a level.
        var seeds = new[] { 0, 1, 7, -3, int.MaxValue };
        var design = (from seed in seeds from level in Enumerable.Range(0, LevelDesigner.SetLength) from play in Enumerable.Range(0, 128)
                      select LevelPlays.DesignSeed(seed, level, play)).ToHashSet();
        var check = from seed in seeds.Append(2) from level in Enumerable.Range(0, LevelDesigner.SetLength) from play in Enumerable.Range(0, 64)
                    select LevelPlays.Seed(seed, level, play);
        Assert.DoesNotContain(check, design.Contains);
    }
}
