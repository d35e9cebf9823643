using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Services;

/// <summary>
/// The cross-promotion screen fed damaged feeds and pictures by a seeded mutator: for each one the screen
/// shows exactly the promotions a reader of the feed expects, or gives way to the game when none is left,
/// and never logs a fault. A fixed number of feeds, the same on every machine.
/// </summary>
public class FeedFuzzTests
{
    const string Feed =
        "A,,,com.other.app,,a.png,https://store.example/a,,FF8000,,Go,000000,,,10\n" +
        "A,1,,com.third.app,,b.png,https://store.example/b,1,00FF00,1,Play,FFFFFF,1,1,4\n" +
        "B,,1,com.fourth.app,,c.png,https://store.example/c,,,,,,,,\n";
    static readonly string[] Pictures = { "/img/a.png", "/img/b.png", "/img/c.png" };

    static byte[] Picture()
    {
        var t = new Texture("p", 8, 6);
        for (var y = 0; y < 6; y++) for (var x = 0; x < 8; x++) t.SetPixel(x, y, new Color(x / 8f, y / 6f, 0.5f, 1));
        return Png.Encode(t);
    }

    [Fact]
    public void Fuzzed_feeds_and_pictures_show_exactly_the_promotions_the_feed_gives()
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
            foreach (var path in Pictures) run.Server.Serve(path, damaged);
            var decodes = Png.Decode(damaged, "fuzzed", CrossPromo.MaxImageSide, CrossPromo.MaxImageSide, out _) != null;
            var expected = Expected(feed, seed: i, address => decodes && Served(address, run.Server));
            GameRandom.Seed(i);
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.First);
            var promo = World.FindComponent<CrossPromo>();

            Assert.True(run.StepUntil(() => promo.IsReady || Scenes.ActiveScene == GameScenes.Game), $"feed {i} neither showed nor left the screen:\n{feed}");
            var outcome = promo.IsReady ? promo.pbTexts.Take(promo.ItemCount).ToArray() : null;
            Assert.True(Enumerable.SequenceEqual(expected ?? Array.Empty<string>(), outcome ?? Array.Empty<string>()) && (expected == null) == (outcome == null),
                $"feed {i} (pictures {(decodes ? "whole" : "damaged")}) showed [{(outcome == null ? "nothing" : string.Join("|", outcome))}], expected [{(expected == null ? "nothing" : string.Join("|", expected))}]:\n{feed}");
            Assert.DoesNotContain(run.Host.Errors, e => e.Contains("failed"));
            if (promo.IsReady) shown++; else left++;
        }
        Assert.True(shown > 0 && left > 0, $"the mutations should both keep and break feeds ({shown} shown, {left} left for the game)");
    }

    /// <summary>Whether the picture address reaches one of the pictures the server holds.</summary>
    static bool Served(string address, LoopbackServer server) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.UserInfo == ""
        && uri.Authority == $"127.0.0.1:{server.Port}" && Pictures.Contains(uri.PathAndQuery);

    /// <summary>
    /// The play-button texts of the promotions a reader of the feed expects on the screen, in order, with the
    /// screen's random pick and shuffle replayed from <paramref name="seed"/>; null when the screen is to give
    /// way to the game (an empty or malformed group, or no picture arrived).
    /// </summary>
    static string[] Expected(string feed, int seed, Func<string, bool> pictureArrives)
    {
        var random = new Random(seed);
        var lines = feed.Split('\n').Select(l => l.Replace("\r", "")).Where(l => l.Trim() != "").ToList();
        if (lines.Count == 0) return null;
        var key = lines[random.Next(0, lines.Count)].Split(',')[0];
        var group = lines.Where(l => l.Split(',')[0] == key).ToList();
        var first = group[0].Split(',');
        if (first.Length < 3) return null;
        if (group.Any(l => l.Split(',').Length < 4)) return null;
        group.RemoveAll(l => l.Split(',')[3].ToLowerInvariant() == CrossPromoScene.OwnAppIdentifier);
        if (group.Count == 0) return null;
        if (first[1] != "")
            for (var i = 0; i < group.Count; i++)
            {
                var j = random.Next(i, group.Count);
                (group[i], group[j]) = (group[j], group[i]);
            }
        var used = group.Take(CrossPromoScene.Slots).Select(l => l.Trim().Split(',')).ToList();
        if (used.Any(cells => cells.Length > 14 && cells[14] != "" && !int.TryParse(cells[14], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)))
            return null;
        string Cell(string[] cells, int column, string scene) => column < cells.Length && cells[column] != "" ? cells[column] : scene;
        var images = ServiceSettings.Images;
        var shown = used
            .Where(cells => pictureArrives(Cell(cells, 4, "") != "" ? Cell(cells, 5, "") : images + Cell(cells, 5, "")))
            .Select(cells => Cell(cells, 10, CrossPromoScene.DefaultPlayText))
            .ToArray();
        return shown.Length == 0 ? null : shown;
    }
}
