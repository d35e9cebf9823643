using Velmora.Audio;


/// <summary>A frame in steady play makes no garbage: collections would show as stutter in a long session.</summary>
public class SteadyPlayAllocationTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    [Fact]
    public void A_bubble_in_flight_allocates_nothing_per_frame()
    {
        using var play = new PlayBoard(60, "1,2,1,2,1,2,1,2", Empty, Empty, Empty, Empty);
        WarmUpSounds(play);
        long allocated = 0;
        var frames = 0;
        for (var shot = 0; frames < 300 && shot < 40; shot++)
        {
            play.Load(3 + shot % 2);
            // Alternately off either wall, so flights bounce as well as rise.
            play.TouchAt(play.LauncherPosition + new Vector3(shot % 2 == 0 ? 1.5f : -1.5f, 2, 0));
            Assert.True(play.Game.fired);
            // The frame that parks is not a flight frame: it may grow the board.
            while (play.Game.fired)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                play.Host.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!play.Game.fired) break;
                allocated += bytes;
                frames++;
            }
            // Past the parked bubble's first breath with the board.
            play.Host.StepSeconds(6);
        }

        Assert.True(frames >= 300, $"only {frames} flight frames");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Falling_bubbles_allocate_nothing_per_frame_from_the_frame_that_cuts_them_loose()
    {
        // The group of colour 1 holds up the column under (0, 6): bursting it drops the column.
        using var play = new PlayBoard(10, "2,2,2,2,2,0,1,1", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0",
            "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0", "0,0,0,0,0,0,3,0", Empty);
        WarmUpSounds(play);
        // The same shot twice, the first unmeasured: what a burst and a fall run for the first time is made then.
        long allocated = 0;
        var frames = 0;
        var dropping = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1) play.Play();
            play.Load(1);
            play.TouchAt(play.Centre(0, 5));
            Assert.True(play.Game.fired);
            // The flight, the frame that parks the bubble, bursts its group and cuts the column loose, and the fall.
            (allocated, frames, dropping) = (0, 0, 0);
            while ((play.Game.fired || play.FallingCount > 0) && frames < 2000)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                play.Host.Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                dropping = Math.Max(dropping, play.FallingCount);
            }
        }

        Assert.Equal(5, dropping);
        Assert.True(frames >= 20, $"the fall lasted only {frames} frames");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_board_dropped_whole_by_its_first_parking_allocates_nothing_from_the_shot_through_the_fall()
    {
        // Twelve rows hanging from a colour-1 spine down the left edge: a colour-1 bubble parked under the spine
        // bursts it and drops the other 76. The first parking of the level, the first fall of that size.
        var random = new Random(7);
        var rows = Enumerable.Range(0, 12).Select(r => string.Join(",", Enumerable.Range(0, 8)
            .Select(c => r % 2 == 1 && c == 7 ? 0 : c == 0 ? 1 : r == 0 ? 0 : random.Next(2, 6)))).Append(Empty).ToArray();
        using var play = new PlayBoard(30, rows);
        WarmUpSounds(play);
        var spineEnd = new Velmora.Rules.Index(11, 0);
        var aim = Enumerable.Range(0, 300).Select(a => play.Game.shooterMinAngle + 0.5f + a * 0.5f).Where(a => a < 180 - play.Game.shooterMinAngle)
            .First(a => Velmora.Levels.Authoring.LevelBot.Landing(play.Game, a) is { } cell && Velmora.Rules.Misc.GetNeighbours(cell).Contains(spineEnd));
        play.Load(1);
        play.Game.shooterAngle = aim;
        var report = new System.Text.StringBuilder(4096);
        var before = GC.GetAllocatedBytesForCurrentThread();
        play.Game.Shot();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes > 0) report.Append($"the shot: {bytes} bytes\n");
        var (frames, dropping) = (0, 0);
        while ((play.Game.fired || play.FallingCount > 0 || frames < 30) && frames < 3000)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            play.Host.Step();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) report.Append($"frame {frames} ({play.FallingCount} falling): {bytes} bytes\n");
            frames++;
            dropping = Math.Max(dropping, play.FallingCount);
        }
        Assert.True(dropping >= 70, $"only {dropping} bubbles fell");
        Assert.True(report.Length == 0, "frames allocated:\n" + report);
    }

    // Every sound played once and ended: the first end of a clip keeps its voice for later plays, once. And the
    // headless audio device records every play: its list must not grow during the measured frames.
    static void WarmUpSounds(PlayBoard play)
    {
        foreach (var clip in play.Game.soundEffects.Concat(play.Game.popSounds))
            for (var i = 0; i < 8; i++) SoundManager.instance.Play(clip, 0.2f);
        play.Host.StepSeconds(5);
        play.Host.Audio.Played.Capacity = play.Host.Audio.Played.Count + 2000;
    }
}
