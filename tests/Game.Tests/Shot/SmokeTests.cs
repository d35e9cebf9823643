/// <summary>
/// Fires one bubble at a free cell of a small board and checks that the cell then holds that same
/// object.
/// </summary>
public class SmokeTests
{
    [Fact]
    public void ABubbleFiredAtAFreeCellParksThere()
    {
        using var play = new PlayBoard(10, "1,1,2,2,3,3,4,4", "0,0,0,0,0,0,0,0");
        var shot = play.ShootAt(1, 2, id: 1);
        Assert.Same(shot, play.At(1, 2));
    }
}
