using Velmora.Clearing;

/// <summary>Falling bubbles pass behind the launcher, its whirl and bubble, and the next bubble: every frame of the fall.</summary>
public class FallDrawingTests
{
    [Fact]
    public void Falling_bubbles_are_drawn_beneath_the_launcher_and_its_controls()
    {
        const string Empty = "0,0,0,0,0,0,0,0";
        // The group of colour 1 holds up the column under (0, 6): bursting it drops the column past the launcher.
        using var play = new PlayBoard(10, "2,2,2,2,2,0,1,1", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0",
            "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0", "0,0,0,0,0,0,3,0", Empty);
        play.ShootAt(0, 5, id: 1);
        Assert.Equal(5, play.FallingCount);
        var game = play.Game;
        var above = new List<Component> { game.bubbleShooter.Find("Seat").GetComponent<SpriteRenderer>(), game.whirl.GetComponent<SpriteRenderer>(), game.next.GetComponent<SpriteRenderer>() };
        above.AddRange(game.bubbleShooter.GetComponentsInChildren<SpriteRenderer>());
        var frames = 0;
        while (play.FallingCount > 0 && frames++ < 2000)
        {
            play.Host.Step();
            var commands = play.Host.Drawn.Commands;
            int lastFalling = -1, firstLauncher = int.MaxValue;
            for (var i = 0; i < commands.Length; i++)
            {
                if (commands[i].Owner is not SpriteRenderer r) continue;
                if (r.SceneObject.GetComponent<Fall>() != null || r.SceneObject.Parent?.GetComponent<Fall>() != null) lastFalling = i;
                if (above.Contains(r)) firstLauncher = Math.Min(firstLauncher, i);
            }
            Assert.True(firstLauncher < int.MaxValue, "the launcher was not drawn");
            Assert.True(lastFalling < firstLauncher, $"a falling bubble is drawn over the launcher in frame {frames}");
        }
    }
}
