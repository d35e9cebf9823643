/*
 * Tests how LevelManager reads its catalogue and how a single manager stays in charge.
 * LoadCatalogue writes Levels/Files.txt under a temporary root, starts a headless host on that
 * root, adds a manager and returns its level count. The tests dispose of the host, and step it
 * before looking at LevelManager.instance or at what was destroyed.
 */
using Velmora.Levels;

public class CatalogueTests
{
    static int LoadCatalogue(string text, out LevelManager manager, out HeadlessHost host)
    {
        var root = LevelFixtures.TempFolder();
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // Null text means no catalogue file at all, while the Levels folder still exists.
        if (text != null) File.WriteAllText(Path.Combine(root, "Levels", "Files.txt"), text);
        host = new HeadlessHost(resourcesRoot: root);
        manager = new SceneObject("LevelManager").AddComponent<LevelManager>();
        return manager.GetLevelFiles();
    }

    [Theory]
    [InlineData("5\n10\n15")]
    [InlineData("5\r\n10\r\n15")]
    public void EveryLineIsALevelInOrder(string catalogue)
    {
        var count = LoadCatalogue(catalogue, out var manager, out var host);
        using (host)
        {
            Assert.Equal(3, count);
            // A carriage return is dropped before comparing, so the test fixes the number and
            // order of levels for both line endings but not whether an entry keeps its "\r".
            Assert.Equal(new[] { "5", "10", "15" }, manager.levelFiles.Select(e => e.Replace("\r", "")));
        }
    }

    [Fact]
    public void AMissingCatalogueMeansNoLevels()
    {
        var count = LoadCatalogue(null, out _, out var host);
        using (host)
        {
            Assert.Equal(0, count);
            Assert.True(host.Logged("Files.txt data is null"));
        }
    }

    [Fact]
    public void TheSecondLevelManagerGivesWay()
    {
        LoadCatalogue("5", out var first, out var host);
        using (host)
        {
            var second = new SceneObject("Another").AddComponent<LevelManager>();
            host.Step();
            Assert.Same(first, LevelManager.instance);
            Assert.True(second.IsDestroyed);
        }
    }

    [Fact]
    public void ALevelManagerTakesOverFromOneThatWasDestroyed()
    {
        LoadCatalogue("5", out var first, out var host);
        using (host)
        {
            SceneObject.Destroy(first.SceneObject);
            // The first manager's destruction is carried through by a step before the second is
            // added; otherwise this would repeat the case above, where the newcomer gives way.
            host.Step();
            var second = new SceneObject("Another").AddComponent<LevelManager>();
            host.Step();
            Assert.Same(second, LevelManager.instance);
            Assert.False(second.IsDestroyed);
            // The successor must also be usable: it reads the same one-line catalogue and finds
            // one level.
            Assert.Equal(1, second.GetLevelFiles());
        }
    }
}
