using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Board;

// Parking: the round parks the bubble that stopped and says what burst, what fell and how the ceiling
// moves; the scene snaps the picture into its cell, pops and drops the others and reloads the launcher.
public partial class GameManager
{
    /// <summary>Parks the flying bubble at the cell under the stop point of its final flight step.</summary>
    public void ParkBubble(Vector3 currentPosition)
    {
        var parking = round.Park(currentPosition.X, currentPosition.Y, lastParking);
        foreach (var note in parking.notes) Log.Info(note);
        if (!parking.parked) return;
        ShowScore(parking);
        view.ShowParking(parking);
    }

    /// <summary>The score board hears what the parking burst and dropped, and where: it never changes the board.</summary>
    void ShowScore(Parking parking)
    {
        if (score == null) return;
        if (parking.kind == Removal.None)
        {
            var centre = IndexToPosition(parking.cell);
            score.Parked(0, 0, centre, centre);
            return;
        }
        burstCells.Clear();
        foreach (var b in parking.burst) burstCells.Add(b.cell);
        droppedCells.Clear();
        foreach (var d in parking.dropped) droppedCells.Add(d.cell);
        score.Parked(burstCells.Count, droppedCells.Count, ScoreBoard.Centre(this, burstCells), ScoreBoard.Centre(this, droppedCells));
    }

    /// <summary>Kept from shot to shot: a parking makes no new lists.</summary>
    readonly Parking lastParking = new();
    readonly List<Index> burstCells = new(), droppedCells = new();

    /// <summary>
    /// The cell a bubble that stopped at this point parks in: the cell there, or, for a bubble that backed
    /// off along a path just bounced off a wall and stopped beyond it, the nearest stored cell.
    /// </summary>
    public Index ParkingCell(Vector3 stop) => round.ParkingCell(stop.X, stop.Y);

    /// <summary>Whether a bubble may park in the cell: one the grid stores, still empty.</summary>
    public bool CanParkIn(Index cell) => round.CanParkIn(cell);
}
