using Velmora.Art;

namespace Velmora.Board;

// The launcher and the next bubble: making bubble objects, loading the launcher after every shot,
// swapping the two bubbles and the pulse that brings the launcher on screen at a level start.
public partial class GameManager
{
    /// <summary>Where a new bubble object is attached.</summary>
    public enum Parent
    {
        Bubbles = 0,
        BubbleShooter = 1,
        Next = 2,
    }

    /// <summary>Drawing orders of the next bubble's own picture and of its colour picture.</summary>
    const int nextSpriteOrder = 21, nextContentSpriteOrder = 20;

    /// <summary>The launcher's and the next holder's sizes as found at the first frame, between pulses.</summary>
    Vector3 bubbleShooterRestScale = Vector3.One, nextRestScale = Vector3.One;

    /// <summary>
    /// Makes one bubble from the template at a world position. Id 0 asks for a colour now on the board.
    /// </summary>
    public Bubble SpawnBubble(Vector3 position, int id, Parent parent)
    {
        var copy = TakeSpareBubble(position) ?? SceneObject.Instantiate(bubbleTemplate, position);
        copy.LocalRotation = 0;
        if (id == 0) id = round.GetRandomIdGrid(round.UniqueIds());
        var holder = parent switch
        {
            Parent.BubbleShooter => bubbleShooter,
            Parent.Next => next,
            _ => bubbles,
        };
        AttachKeepingWorld(copy, holder);
        var bubble = copy.GetComponent<Bubble>();
        Paint(bubble, id, parent);
        return bubble;
    }

    /// <summary>
    /// Bubble objects made from the template at a level's start, kept hidden: each shot's parking takes the
    /// launcher's new bubble from here, so that a frame of play makes no object.
    /// </summary>
    readonly Stack<SceneObject> spareBubbles = new();
    SceneObject spareHolder;

    /// <summary>Makes spares until there is one for every launcher bubble the level can still load, and one more.</summary>
    void StockSpareBubbles(int launcherLoads)
    {
        if (bubbleTemplate == null) return;
        if (spareHolder == null)
        {
            spareHolder = new SceneObject("Spare bubbles", SceneObject);
            spareHolder.SetActive(false);
        }
        while (spareBubbles.Count < launcherLoads + 1)
        {
            // Made in the scene, so that its components are created now and not when it is first shown.
            var spare = SceneObject.Instantiate(bubbleTemplate, Vector3.Zero);
            spare.SetParent(spareHolder);
            spareBubbles.Push(spare);
        }
    }

    /// <summary>A spare bubble, as a copy of the template just made at this position would be; null when none is left.</summary>
    SceneObject TakeSpareBubble(Vector3 position)
    {
        while (spareBubbles.Count > 0)
        {
            var spare = spareBubbles.Pop();
            if (spare.IsDestroyed) continue;
            // The template's size follows the board's, which may have changed since the spare was made.
            spare.LocalScale = bubbleTemplate.LocalScale;
            spare.SetParent(null);
            spare.Position = position;
            return spare;
        }
        return null;
    }

    /// <summary>Shows a bubble in a colour; the launcher's also tints the whirl.</summary>
    void Paint(Bubble bubble, int id, Parent parent)
    {
        if (parent == Parent.BubbleShooter)
        {
            var whirlPicture = whirl.GetComponent<SpriteRenderer>();
            if (whirlPicture != null && id >= 1 && id <= whirlColors.Length) whirlPicture.Color = whirlColors[id - 1];
        }
        var content = bubble.SceneObject.Find("Content")?.GetComponent<SpriteRenderer>();
        if (content != null && GameArt.PictureOf(bubbleSprites, id) is { } picture) content.Sprite = picture;
        bubble.Id = id;
    }

    /// <summary>Puts an object under a new parent without changing where it is or how large it looks.</summary>
    static void AttachKeepingWorld(SceneObject obj, SceneObject parent)
    {
        var worldScale = obj.LossyScale;
        obj.SetParent(parent, keepWorldPosition: true);
        var parentScale = parent?.LossyScale ?? Vector3.One;
        obj.LocalScale = new Vector3(
            parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
            parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
            parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
    }

    /// <summary>A bubble whose object is still in the scene and not about to be destroyed.</summary>
    internal static bool IsLive(Bubble bubble) =>
        bubble != null && !bubble.IsDestroyed && !bubble.SceneObject.DestroyRequested;

    /// <summary>Whether a bubble waits in the launcher, ready to be fired or swapped.</summary>
    bool IsLauncherLoaded => IsLive(_bubbleShooter) && _bubbleShooter.SceneObject.Parent == bubbleShooter;

    internal Bubble SpawnNext(int id)
    {
        var bubble = SpawnBubble(next.Position, id, Parent.Next);
        bubble.SceneObject.LocalScale = new Vector3(nextScale, nextScale, 1);
        return bubble;
    }

    internal static void SetNextDrawingOrder(Bubble bubble)
    {
        var own = bubble.SceneObject.GetComponent<SpriteRenderer>();
        if (own != null) own.SortingOrder = nextSpriteOrder;
        if (bubble.SceneObject.ChildCount > 0)
        {
            var first = bubble.SceneObject.Children[0].GetComponent<SpriteRenderer>();
            if (first != null) first.SortingOrder = nextContentSpriteOrder;
        }
    }

    /// <summary>Refills the launcher and the next bubble after a shot or a level load.</summary>
    public void LoadBubbleShooter() => view.ShowLauncher(round.LoadLauncher());

    /// <summary>Gives the waiting launcher bubble a colour, as if it had been drawn (tools and tests).</summary>
    public void LoadLauncher(int id)
    {
        if (!IsLauncherLoaded) return;
        round.LauncherId = id;
        Paint(_bubbleShooter, id, Parent.BubbleShooter);
    }

    /// <summary>Gives the next bubble a colour, as if it had been drawn (tools and tests).</summary>
    public void LoadNext(int id)
    {
        if (!IsLive(_next)) return;
        round.NextId = id;
        Paint(_next, id, Parent.Next);
    }

    /// <summary>Exchanges the launcher and next bubbles; costs no move.</summary>
    public void Swap()
    {
        if (restart || fired) return;
        // With no bubble waiting in both places (the board was just cleared, or the last move was used)
        // there is nothing to exchange; the bubble last fired may already be part of the board.
        if (!IsLauncherLoaded || !IsLive(_next)) return;
        if (!round.Swap()) return;
        PlayEffect(GameSounds.Swap);
        // Both bubbles stay where they are and take each other's colour.
        Paint(_bubbleShooter, round.LauncherId, Parent.BubbleShooter);
        Paint(_next, round.NextId, Parent.Next);
    }

    /// <summary>
    /// Gives the launcher and the next holder their resting sizes back. A rebuild stops every animation,
    /// so a pulse cut short would otherwise leave both enlarged, and the next pulse would start from there.
    /// </summary>
    void RestLauncherScale()
    {
        if (bubbleShooter != null) bubbleShooter.LocalScale = bubbleShooterRestScale;
        if (next != null) next.LocalScale = nextRestScale;
    }

    /// <summary>Shows the in-play controls and pulses the launcher and the next holder; then play begins.</summary>
    public void AnimSwap()
    {
        pause.SetActive(true);
        swap.SetActive(true);
        bubbleShooter.SetActive(true);
        next.SetActive(true);
        movesText.SceneObject.SetActive(true);
        levelText?.SceneObject.SetActive(true);
        score?.SetShown(true);
        swapShooterPulse = Pulse(swapShooterPulse, bubbleShooter, null);
        swapNextPulse = Pulse(swapNextPulse, next, go ??= Go);
    }

    Tweener<Vector3> swapShooterPulse, swapNextPulse;
    Action go;

    /// <summary>There and back to the swap scale; the animation of an earlier pulse is played again once it has ended.</summary>
    Tweener<Vector3> Pulse(Tweener<Vector3> earlier, SceneObject obj, Action done)
    {
        var to = obj.LocalScale * animSwapScale;
        if (earlier != null && !earlier.IsActive && ReferenceEquals(earlier.Target, obj))
        {
            earlier.SetEnd(to).Restart();
            return earlier;
        }
        var pulse = (Tweener<Vector3>)Tweens.Scale(obj, to, animSwapDuration).SetLoops(2, LoopType.PingPong);
        if (done != null) pulse.OnComplete(done);
        return pulse;
    }
}
