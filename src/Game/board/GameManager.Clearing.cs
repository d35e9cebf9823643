using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Board;

// Clearing rules as the scene runs them one by one: the round finds and takes the bubbles, the scene
// pops or drops their pictures. Parking runs them through the round after every shot.
public partial class GameManager
{
    /// <summary>Removes the parked bubble's colour group when it holds three or more bubbles.</summary>
    internal void Chain(Index startIndex)
    {
        var parking = new Parking();
        round.Chain(startIndex, _bubbleShooter.Id, parking);
        if (parking.kind == Removal.None) return;
        removeType = RemoveType.Chain;
        view.ShowRemoved(parking);
    }

    /// <summary>A rainbow bubble removes itself and, for each occupied neighbour, that neighbour's colour group.</summary>
    internal void Rainbow(Index startIndex)
    {
        var parking = new Parking { kind = (Removal)removeType };
        round.Rainbow(startIndex, parking);
        removeType = (RemoveType)parking.kind;
        view.ShowRemoved(parking);
    }

    /// <summary>A bomb bubble removes itself and every occupied neighbour.</summary>
    internal void Bomb(Index startIndex)
    {
        var parking = new Parking { kind = (Removal)removeType };
        round.Bomb(startIndex, parking);
        removeType = (RemoveType)parking.kind;
        view.ShowRemoved(parking);
    }

    /// <summary>Every bubble not connected to an occupied cell of the top row falls.</summary>
    internal void Unlinked()
    {
        var parking = new Parking();
        round.Unlinked(parking);
        removeType = RemoveType.Unlinked;
        view.ShowRemoved(parking);
    }
}
