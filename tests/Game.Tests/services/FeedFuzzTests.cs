/// <summary>
/// The cross-promotion screen fed damaged feeds and pictures by a seeded mutator: each run ends with the
/// screen shown or left for the game, never with a fault in the log. A fixed number of feeds, the same on every machine.
/// </summary>
public class FeedFuzzTests
{
    const string Feed =
        "A,,,com.other.app,,a.png,https://store.example/a,,FF8000,,Go,000000,,,10\n" +
        "A,1,,com.third.app,,b.png,https://store.example/b,1,00FF00,1,Play,FFFFFF,1,1,4\n" +
        "B,,1,com.fourth.app,,c.png,https://store.example/c,,,,,,,,\n";

    static byte[] Picture()
    {
        var t = new Texture("p", 8, 6);
        for (var y = 0; y < 6; y++) for (var x = 0; x < 8; x++) t.SetPixel(x, y, new Color(x / 8f, y / 6f, 0.5f, 1));
        return Png.Encode(t);
    }

    [Fact]
    public void FuzzedFeedsAndPicturesEndInTheScreenOrTheGame()
    {
        var random = new Random(1223);
        var picture = Picture();
        int shown = 0, left = 0;
        for (var i = 0; i < 300; i++)
        {
            using var run = new ServiceRun();
            var feed = Fuzz.Mutate(Feed, random);
            run.Server.Serve("/feed.txt", feed);
            var damaged = (byte[])picture.Clone();
            for (var n = random.Next(0, 8); n > 0; n--) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            if (random.Next(4) == 0) damaged = damaged[..random.Next(damaged.Length)];
            foreach (var name in new[] { "a.png", "b.png", "c.png" }) run.Server.Serve("/img/" + name, damaged);
            GameRandom.Seed(i);
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.First);
            var promo = World.FindComponent<CrossPromo>();
            Assert.True(run.StepUntil(() => promo.IsReady || Scenes.ActiveScene == GameScenes.Game), $"feed {i} neither showed nor left the screen:\n{feed}");
            Assert.DoesNotContain(run.Host.Errors, e => e.Contains("failed"));
            if (promo.IsReady) shown++; else left++;
        }
        Assert.True(shown > 0 && left > 0, $"the mutations should both keep and break feeds ({shown} shown, {left} left for the game)");
    }
}
