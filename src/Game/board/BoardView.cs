using Velmora.Art;
using Velmora.Clearing;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Board;

/// <summary>
/// The board as the scene shows it: turns what the round did (a built board, a parking, a refill of the
/// launcher) into bubble pictures, pops, falls and sounds. It decides nothing: every cell, colour and
/// throw comes from the round's results.
/// </summary>
public sealed class BoardView
{
    /// <summary>How a cut-off bubble falls: gravity, rest speed, bounce loss, time scale and the band in which it bounces.</summary>
    const float fallGravity = -9.81f, fallSleepThreshold = 0.05f, fallBounciness = 0.8f, fallSpeed = 0.8f;
    const float fallBandLeft = -2.2f, fallBandRight = 2.2f;

    /// <summary>The round controller whose scene objects (holders, template, pictures, sounds) the view draws with.</summary>
    readonly GameManager scene;

    public BoardView(GameManager scene) => this.scene = scene;

    Grid Grid => scene.grid;

    /// <summary>A bubble picture for every occupied cell of the round just built, the spare row included.</summary>
    public void ShowBoard()
    {
        var round = scene.round;
        for (var r = 0; r < round.StoredRows; r++)
        {
            var ids = round.RowIds(r);
            var row = new List<Bubble>(ids.Length);
            var flags = new List<bool>(ids.Length);
            foreach (var id in ids)
            {
                row.Add(id == 0 ? null : scene.SpawnBubble(scene.IndexToPosition(new Index(r, row.Count)), id, GameManager.Parent.Bubbles));
                flags.Add(false);
            }
            Grid.AddBubbles(row);
            Grid.AddVisited(flags);
        }
    }

    /// <summary>A parking: the flying bubble snaps into its cell, what burst pops, what was cut off falls, the table follows the board's rows, and the launcher is refilled.</summary>
    public void ShowParking(Parking parking)
    {
        var parked = scene._bubbleShooter;
        parked.SceneObject.Position = scene.IndexToPosition(parking.cell);
        Grid.SetBubble(parking.cell, parked);
        scene.bubbles?.GetComponent<ChildPulse>()?.JoinNextCycle(parked.SceneObject);
        scene.PlayEffect(GameSounds.Parking);
        if (parking.kind != Removal.None)
        {
            scene.removeType = (GameManager.RemoveType)parking.kind;
            ShowRemoved(parking);
        }
        if (parking.grew) Grid.MakeBigger();
        if (parking.rowsDropped > 0) Grid.MakeSmaller();
        scene.removeType = GameManager.RemoveType.None;
        ShowLauncher(parking.load);
    }

    /// <summary>Takes the burst and the cut-off bubbles of a parking off the board: popping, and falling.</summary>
    public void ShowRemoved(Parking parking)
    {
        if (parking.burst.Count > 0)
        {
            if (parking.kind == Removal.Chain) scene.PlayPop(parking.burst.Count);
            // As with falls: a bubble burst wholly above the view (a tall board's spine) goes without a pop.
            var view = scene.bubbles?.GetComponent<Falls>();
            foreach (var burst in parking.burst)
            {
                var bubble = Grid.GetBubble(burst.cell);
                if (view == null || !view.AboveView(bubble.SceneObject.Position)) scene.pops?.Add(bubble.SceneObject.Position, bubble.Id);
                SceneObject.Destroy(bubble.SceneObject);
                Grid.RemoveBubble(burst.cell);
            }
            scene.pops?.Burst(scene.bubbleDiameter * scene.bubbleScaleX);
        }
        var falls = parking.dropped.Count > 0 && scene.bubbles != null ? Falls.MakeRoom(scene.bubbles, parking.dropped.Count) : null;
        foreach (var falling in parking.dropped)
        {
            var obj = Grid.GetBubble(falling.cell).SceneObject;
            // Cut loose above the view, a bubble falls out of sight: it counts and scores in the parking as any
            // other, and only the bubbles on screen at the drop are seen falling.
            if (falls != null && falls.AboveView(obj.Position)) SceneObject.Destroy(obj);
            else MakeFall(obj, falling);
            Grid.RemoveBubble(falling.cell);
        }
    }

    /// <summary>Sends a cut-off bubble falling: drawn behind earlier ones, thrown to one side as the round drew it, spinning.</summary>
    void MakeFall(SceneObject obj, FallingBubble thrown)
    {
        var fall = Falls.Begin(obj);
        // Off the board: it finishes the breathing cycle it is in and takes no part in later ones.
        scene.bubbles?.GetComponent<ChildPulse>()?.LeaveAfterThisCycle(obj);
        fall.gravity = fallGravity;
        fall.ground = scene.ground.Position.Y;
        fall.limit = scene.limit.Position.Y;
        fall.bounce = true;
        fall.sleepThreshold = fallSleepThreshold;
        fall.bounciness = fallBounciness;
        fall.speed = fallSpeed;
        fall.freeFallLeft = fallBandLeft;
        fall.freeFallRight = fallBandRight;

        var content = obj.Find("Content");
        var own = obj.GetComponent<SpriteRenderer>();
        if (own != null) own.SortingOrder = scene.spriteOrderFallBubble;
        scene.spriteOrderFallBubble--;
        var contentPicture = content?.GetComponent<SpriteRenderer>();
        if (contentPicture != null) contentPicture.SortingOrder = scene.spriteOrderFallBubble;
        scene.spriteOrderFallBubble--;

        var radians = thrown.angle * (MathF.PI / 180f);
        fall.velocity = new Vector3(thrown.sx * MathF.Cos(radians), thrown.sy * MathF.Sin(radians), 0);
        fall.content = content;
        fall.rotateSpeed = (thrown.angle < 90 ? -1 : 1) * fall.velocity.Length() * scene.fallRotateSpeed;
    }

    /// <summary>The pictures of a refill: the new launcher bubble, and the next one in place of the old.</summary>
    public void ShowLauncher(LauncherLoad load)
    {
        if (!load.loaded) return;
        if (load.launcher != 0)
        {
            scene.whirl.SetActive(true);
            scene._bubbleShooter = scene.SpawnBubble(scene.bubbleShooter.Position, load.launcher, GameManager.Parent.BubbleShooter);
        }
        if (load.next != 0 && GameManager.IsLive(scene._next))
        {
            // The next bubble waits where it is and takes its new colour.
            scene.LoadNext(load.next);
            return;
        }
        if (GameManager.IsLive(scene._next)) SceneObject.Destroy(scene._next.SceneObject);
        if (load.next != 0)
        {
            scene._next = scene.SpawnNext(load.next);
            GameManager.SetNextDrawingOrder(scene._next);
        }
    }
}
