// Clearing rules: which bubbles a parking removes. Each rule collects cells and hands them to
// RemoveBubbles; parking applies the colour chain after every shot.
public partial class GameManager
{
    /// <summary>Smallest colour group that bursts, the parked bubble included.</summary>
    const int chainMinimum = 3;

    /// <summary>The board searches' work lists, kept so that a parking on a large board makes no garbage.</summary>
    readonly Queue<Index> searchPending = new();
    readonly List<Index> searchCollected = new();

    /// <summary>A neighbour takes part in a search when it is on the board, not yet visited and occupied.</summary>
    bool Counts(Index neighbour) =>
        IsIndexValid(neighbour) && !grid.GetVisited(neighbour) && grid.GetBubble(neighbour) != null;

    /// <summary>Breadth-first fill over same-coloured neighbours, appending every dequeued cell to the collected list.</summary>
    void CollectColour(Queue<Index> pending, List<Index> collected, int id)
    {
        while (pending.Count > 0)
        {
            var current = pending.Dequeue();
            collected.Add(current);
            foreach (var neighbour in Misc.NeighboursOf(current))
            {
                if (!Counts(neighbour)) continue;
                if (id != 0 && grid.GetBubble(neighbour).Id == id)
                {
                    pending.Enqueue(neighbour);
                    grid.SetVisited(neighbour, true);
                }
            }
        }
    }

    /// <summary>Removes the parked bubble's colour group when it holds three or more bubbles.</summary>
    internal void Chain(Index startIndex)
    {
        ClearVisitedList();
        var id = _bubbleShooter.Id;
        var collected = searchCollected;
        var pending = searchPending;
        collected.Clear();
        pending.Clear();
        pending.Enqueue(startIndex);
        grid.SetVisited(startIndex, true);
        CollectColour(pending, collected, id);
        if (collected.Count >= chainMinimum)
        {
            removeType = RemoveType.Chain;
            RemoveBubbles(collected);
        }
    }

    /// <summary>A rainbow bubble removes itself and, for each occupied neighbour, that neighbour's colour group.</summary>
    internal void Rainbow(Index startIndex)
    {
        ClearVisitedList();
        var collected = searchCollected;
        var pending = searchPending;
        collected.Clear();
        collected.Add(startIndex);
        grid.SetVisited(startIndex, true);
        foreach (var neighbour in Misc.NeighboursOf(startIndex))
        {
            if (!Counts(neighbour)) continue;
            var colour = grid.GetBubble(neighbour).Id;
            pending.Clear();
            pending.Enqueue(neighbour);
            grid.SetVisited(neighbour, true);
            CollectColour(pending, collected, colour);
        }
        if (collected.Count > 1) removeType = RemoveType.Rainbow;
        RemoveBubbles(collected);
    }

    /// <summary>A bomb bubble removes itself and every occupied neighbour.</summary>
    internal void Bomb(Index startIndex)
    {
        ClearVisitedList();
        var collected = searchCollected;
        collected.Clear();
        collected.Add(startIndex);
        grid.SetVisited(startIndex, true);
        foreach (var neighbour in Misc.NeighboursOf(startIndex))
        {
            if (!Counts(neighbour)) continue;
            collected.Add(neighbour);
            grid.SetVisited(neighbour, true);
        }
        if (collected.Count > 1) removeType = RemoveType.Bomb;
        RemoveBubbles(collected);
    }
}
