// Aiming and flight: the end of a touch becomes an angle, the launcher bubble is fired along it and
// then moves a fixed distance per frame, bouncing off the side walls, until it meets the board.
public partial class GameManager
{
    /// <summary>Distance a backing-off bubble moves back along its path per test.</summary>
    const float backOffStep = 0.02f;

    /// <summary>Aims at the point where the touch ended and fires.</summary>
    public void Touch()
    {
        shooterAngle = AimAngle(finger);
        Shot();
    }

    /// <summary>The aim, in degrees from the right, that a touch at this screen point gives.</summary>
    public float AimAngle(Finger point)
    {
        var world = Camera.Main.ScreenToWorld(new Vector3(point.x, point.y, 0));
        var launcher = bubbleShooter.Position;
        var angle = MathF.Atan2(world.Y - launcher.Y, world.X - launcher.X) * 57.29578f;
        // A touch below the launcher aims the opposite way, like pulling back a sling.
        if (angle < 0) angle += 180;
        return Math.Clamp(angle, shooterMinAngle, 180 - shooterMinAngle);
    }

    /// <summary>The direction of flight for an aim in degrees.</summary>
    public static (float dx, float dy) AimDirection(float angle) => (MathF.Cos(angle * 0.017453292f), MathF.Sin(angle * 0.017453292f));

    /// <summary>Fires the launcher bubble along the current aim.</summary>
    public void Shot()
    {
        // Only the bubble waiting in the launcher (or already flying) can be fired: with the board cleared
        // or the last move used there is none, and the bubble fired last may be part of the board.
        if (!IsLauncherLoaded && !(fired && IsLive(_bubbleShooter))) return;
        fired = true;
        EndKeyAim();
        PlayEffect(GameSounds.Shot);
        whirl.SetActive(false);
        DecreaseMoves();
        AttachKeepingWorld(_bubbleShooter.SceneObject, bubbles);
        // Not on the board yet: it breathes from the cycle after it parks.
        bubbles.GetComponent<ChildPulse>()?.Leave(_bubbleShooter.SceneObject);
        (_dx, _dy) = AimDirection(shooterAngle);
    }

    /// <summary>
    /// One frame of flight from (x, y) along (dx, dy). On the usual boards that is one step of the bubble's
    /// speed. A board wide enough to make its bubbles smaller than a step could let a shot jump over a
    /// bubble, or a whole row, between two contact tests; there the frame's distance is split into steps of
    /// at most half the contact distance, so the bubble still stops at the first bubble it meets.
    /// </summary>
    /// <param name="audible">Whether a wall bounce plays its sound: off for a flight only foreseen, as by the aiming guide.</param>
    public ParkingStateInfo FlightFrame(float x, float y, float dx, float dy, bool audible = true)
    {
        var contact = bubbleDiameter * collisionEpsilon;
        var steps = contact > 0 ? Math.Max(1, (int)MathF.Ceiling(bubbleSpeed / (0.5f * contact))) : 1;
        var distance = bubbleSpeed / steps;
        var state = FlightStep(x, y, dx, dy, distance, audible);
        for (var i = 1; i < steps && !state.final; i++) state = FlightStep(state.x, state.y, state.dx, state.dy, distance, audible);
        return state;
    }

    /// <summary>One flight step from (x, y) along (dx, dy): where the bubble is after it, and whether it stops.</summary>
    public ParkingStateInfo IsFinalParkingIndex(float x, float y, float dx, float dy) => FlightStep(x, y, dx, dy, bubbleSpeed, audible: true);

    ParkingStateInfo FlightStep(float x, float y, float dx, float dy, float s, bool audible)
    {
        var r = bubbleRadius;
        var x1 = x + s * dx;
        if (x1 < border.Left + r)
        {
            if (audible) PlayEffect(GameSounds.WallBounce);
            dx = -dx;
            x1 = border.Left + r;
        }
        if (x1 > border.Right - r)
        {
            if (audible) PlayEffect(GameSounds.WallBounce);
            dx = -dx;
            x1 = border.Right - r;
        }
        var y1 = y + s * dy;
        var ceiling = border.Top - r;
        float stopY;
        if (y1 > ceiling) stopY = ceiling;
        else
        {
            if (!IsCollidingOthers(new Vector3(x1, y1, 0))) return new ParkingStateInfo(false, x1, y1, dx, dy);
            stopY = y1;
        }
        var stopX = x1;
        if (IsCellTaken(PositionToIndex(new Vector3(stopX, stopY, 0))))
        {
            // Back off along the path until out of contact, then take the cell there.
            var px = stopX;
            var py = stopY;
            while (!(Approximately(px, x) && Approximately(py, y)))
            {
                px -= backOffStep * dx;
                py -= backOffStep * dy;
                if (!IsCollidingOthers(new Vector3(px, py, 0))) break;
            }
            var centre = IndexToPosition(PositionToIndex(new Vector3(px, py, 0)));
            stopX = centre.X;
            stopY = centre.Y;
        }
        return new ParkingStateInfo(true, stopX, stopY, dx, dy);
    }

    /// <summary>Equal within a relative tolerance of one millionth.</summary>
    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Whether the cell exists in the stored grid (the spare row included) and holds a bubble.</summary>
    bool IsCellTaken(Index idx) => IsCellStored(idx) && grid.GetBubble(idx) != null;

    /// <summary>Whether the grid stores this cell: board rows, the spare row, and the cells of each row.</summary>
    bool IsCellStored(Index idx)
    {
        var table = grid.GetGrid();
        return idx.row >= 0 && idx.row < table.Count && idx.col >= 0 && idx.col < table[idx.row].Count;
    }

    /// <summary>
    /// Whether a bubble at this position touches any bubble of the board. Every board bubble sits at its
    /// cell's centre under the current ceiling, so only the cells whose centres lie within the contact
    /// distance of the position, give or take a cell for rounding, can hold one it touches: a flight step
    /// costs the same on a board of any size.
    /// </summary>
    public bool IsCollidingOthers(Vector3 position)
    {
        var table = grid.GetGrid();
        var contact = bubbleDiameter * collisionEpsilon;
        var pitch = bubbleRadius * Sqrt3;
        if (!(pitch > 0) || !(bubbleDiameter > 0)) return false;
        // Cell centres: x = left + d·col + (r or d), y = top − r − pitch·row.
        var fromTop = border.Top - bubbleRadius - position.Y;
        var firstRow = Math.Max(0, CellFloor((fromTop - contact) / pitch) - 1);
        var lastRow = Math.Min(table.Count - 1, CellFloor((fromTop + contact) / pitch) + 1);
        var fromLeft = position.X - border.left;
        var firstCol = CellFloor((fromLeft - contact - bubbleDiameter) / bubbleDiameter) - 1;
        var lastCol = CellFloor((fromLeft + contact - bubbleRadius) / bubbleDiameter) + 1;
        for (var row = lastRow; row >= firstRow; row--)
        {
            var cells = table[row];
            for (var col = Math.Max(0, firstCol); col <= lastCol && col < cells.Count; col++)
            {
                var bubble = cells[col];
                if (bubble != null && IsCloseEnough(position, bubble.SceneObject.Position)) return true;
            }
        }
        return false;
    }

    /// <summary>The whole number at or below a cell coordinate, held inside the range a board can have.</summary>
    static int CellFloor(float value) => (int)Math.Clamp(MathF.Floor(value), -MaxLevelRows - 2, MaxLevelRows + MaxLevelCols + 2);

    /// <summary>The contact test between two bubble centres: closer than the contact fraction of a diameter.</summary>
    public bool IsCloseEnough(Vector3 pos1, Vector3 pos2)
    {
        var dx = pos1.X - pos2.X;
        var dy = pos1.Y - pos2.Y;
        var contact = bubbleDiameter * collisionEpsilon;
        return dx * dx + dy * dy < contact * contact;
    }
}

/// <summary>The result of one flight step.</summary>
public readonly struct ParkingStateInfo
{
    public readonly bool final;
    public readonly float x;
    public readonly float y;
    public readonly float dx;
    public readonly float dy;

    public ParkingStateInfo(bool final, float x, float y, float dx, float dy)
    {
        this.final = final;
        this.x = x;
        this.y = y;
        this.dx = dx;
        this.dy = dy;
    }
}
