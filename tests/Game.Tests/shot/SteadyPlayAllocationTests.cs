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
