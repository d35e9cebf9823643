// Parking: the bubble that stopped is snapped into its cell, the clearing rules run, the grid keeps
// its spare row, the ceiling follows the number of rows, and the launcher is reloaded.
public partial class GameManager
{
    /// <summary>Seconds of the ceiling move after the board grew by a row, and after it shrank.</summary>
    const float growCeilingDuration = 0.4f, shrinkCeilingDuration = 1f;

    /// <summary>Parks the flying bubble at the cell under the stop point of its final flight step.</summary>
    public void ParkBubble(Vector3 currentPosition)
    {
        var pitch = bubbleRadius * Sqrt3;
        var idx = ParkingCell(currentPosition);
        var reached = PositionToIndex(currentPosition);
        if (idx != reached)
            Log.Format("The index ({0}, {1}) is outside the board, got from position ({2}, {3}); parking at ({4}, {5}).",
                reached.row, reached.col, currentPosition.X, currentPosition.Y, idx.row, idx.col);
        if (!IsCellStored(idx)) return;
        var centre = IndexToPosition(idx);
        if (grid.GetBubble(idx) != null)
        {
            Log.Format("The index ({0}, {1}) should be null, got from position ({2}, {3}).",
                idx.row, idx.col, currentPosition.X, currentPosition.Y);
            return;
        }

        _bubbleShooter.SceneObject.Position = centre;
        grid.SetBubble(idx, _bubbleShooter);
        bubbles?.GetComponent<ChildPulse>()?.JoinNextCycle(_bubbleShooter.SceneObject);
        PlayEffect(GameSounds.Parking);

        Chain(idx);
        if (removeType == RemoveType.None)
        {
            if (idx.row >= rows)
            {
                // The bubble parked in the spare row: it becomes a new board row.
                grid.MakeBigger();
                rows++;
                if (rows > minBorderTotalRows) moveBorderTopTo += pitch;
                MoveBorderTop(growCeilingDuration, Ease.OutQuad);
            }
            score?.Parked(0, 0, centre, centre);
            LoadBubbleShooter();
            return;
        }

        var burst = searchCollected.Count;
        var burstAt = ScoreBoard.Centre(this, searchCollected);
        Unlinked();
        score?.Parked(burst, searchCollected.Count, burstAt, ScoreBoard.Centre(this, searchCollected));
        var dropped = grid.MakeSmaller();
        if (dropped >= 1)
        {
            rows -= dropped;
            moveBorderTopTo -= dropped * pitch;
            if (rows <= minBorderTotalRows) moveBorderTopTo = minBorderTop;
            MoveBorderTop(shrinkCeilingDuration, Ease.OutQuad);
        }
        removeType = RemoveType.None;
        LoadBubbleShooter();
    }

    /// <summary>
    /// The cell a bubble that stopped at this point parks in: the cell there, or, for a bubble that backed
    /// off along a path just bounced off a wall and stopped beyond it, the nearest stored cell.
    /// </summary>
    public Index ParkingCell(Vector3 stop)
    {
        var idx = PositionToIndex(stop);
        return IsCellStored(idx) ? idx : ClampToStoredCell(idx);
    }

    /// <summary>Whether a bubble may park in the cell: one the grid stores, still empty.</summary>
    public bool CanParkIn(Index cell) => IsCellStored(cell) && grid.GetBubble(cell) == null;

    /// <summary>The stored cell nearest to an index: row within the board and its spare row, cell within the row.</summary>
    Index ClampToStoredCell(Index idx)
    {
        var table = grid.GetGrid();
        var row = Math.Clamp(idx.row, 0, Math.Max(0, table.Count - 1));
        var width = table.Count == 0 ? 0 : table[row].Count;
        return new Index(row, Math.Clamp(idx.col, 0, Math.Max(0, width - 1)));
    }
}
