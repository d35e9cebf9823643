using Velmora.Art;
using Velmora.Board;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Shot;

/// <summary>
/// The aiming guide: while the player aims, dots run from the launcher along the path that a release would
/// fire, off the side walls to where the bubble stops, and a faint copy of the launcher bubble sits in the
/// cell it would park in. The path is the flight itself, foreseen frame by frame with the round
/// controller's own flight steps and contact test, so the guide and the shot never disagree. It shows
/// no path when a release would fire nothing; while the press lies below the launcher's line, where a
/// release takes the aim back, a cancel sign sits over the launcher instead. Its dots are made once and reused.
/// </summary>
public class AimGuide : Component
{
    public Sprite dotSprite;
    /// <summary>Distance between two dots along the path, and a dot's size, in world units.</summary>
    public float dotSpacing = 0.3f, dotSize = 0.12f;
    public Color dotColor = Color.White;
    /// <summary>Along a path longer than this, the dots beyond it fade out towards its end, down to the lowest opacity.</summary>
    public float fadeFrom = 8f, fadeLowestAlpha = 0.12f;
    public float ghostAlpha = 0.45f;
    public int dotOrder, ghostOrder;
    /// <summary>The longest path the guide draws, in dots; a path longer still shows its first part.</summary>
    public int maxDots = 200;
    /// <summary>The sign over the launcher while a release would take the aim back (below the launcher's line): its size in world units.</summary>
    public Sprite cancelSprite;
    public float cancelSize = 0.5f;
    public Color cancelColor = Color.White;
    public int cancelOrder;

    /// <summary>The most flight frames foreseen; a flight always stops at the ceiling long before.</summary>
    const int maxFlightFrames = 20000;

    readonly List<SpriteRenderer> dots = new();
    float[] dotDistances = Array.Empty<float>();
    /// <summary>Holds the dots and the ghost, and is shown only while the guide is.</summary>
    SceneObject path;
    SceneObject ghost;
    SpriteRenderer ghostPicture;
    SceneObject cancel;

    /// <summary>What the guide was last worked out for; the path is worked out again only when one of these changes.</summary>
    float tracedAngle = float.NaN, tracedTop;
    Vector3 tracedStart;
    int tracedCount, tracedId;

    /// <summary>Whether the guide is drawn in this frame.</summary>
    public bool Shown { get; private set; }
    /// <summary>The cell the ghost shows, while it is shown.</summary>
    public Index GhostCell { get; private set; }
    public bool GhostShown => Shown && ghost != null && ghost.ActiveSelf;
    /// <summary>Whether the guide shows, in this frame, that a release would fire nothing.</summary>
    public bool CancelShown => cancel != null && cancel.ActiveSelf;
    /// <summary>How many dots the path has now.</summary>
    public int DotCount { get; private set; }

    /// <summary>The position and opacity of dot <paramref name="i"/> of the path (below <see cref="DotCount"/>).</summary>
    public (Vector3 position, float alpha) Dot(int i) => (dots[i].SceneObject.Position, dots[i].Color.A);

    protected override void OnCreate()
    {
        path = new SceneObject("Path", SceneObject);
        path.SetActive(false);
        ghost = new SceneObject("Ghost", path);
        ghostPicture = ghost.AddComponent<SpriteRenderer>(r => r.SortingOrder = ghostOrder);
        cancel = new SceneObject("Cancel", SceneObject);
        var scale = cancelSprite == null || cancelSprite.WorldWidth <= 0 ? 1 : cancelSize / cancelSprite.WorldWidth;
        cancel.LocalScale = new Vector3(scale, scale, 1);
        cancel.AddComponent<SpriteRenderer>(r => { r.Sprite = cancelSprite; r.Color = cancelColor; r.SortingOrder = cancelOrder; });
        cancel.SetActive(false);
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Shows the guide for the current aim, or hides it when a release would fire nothing.</summary>
    public void Refresh()
    {
        var game = GameManager.instance;
        var cancelled = game != null && game.CanFire && game.AimCancelled;
        if (cancel.ActiveSelf != cancelled) cancel.SetActive(cancelled);
        if (cancelled) cancel.Position = game.bubbleShooter.Position;
        if (game == null || !game.IsAiming || !game.CanFire || cancelled)
        {
            Hide();
            return;
        }
        var launcher = game._bubbleShooter;
        var angle = game.AimAngle(game.finger);
        var start = launcher.SceneObject.Position;
        var top = game.border.Top;
        var count = game.Grid.Count;
        if (!Shown) path.SetActive(true);
        Shown = true;
        if (angle == tracedAngle && start == tracedStart && top == tracedTop && count == tracedCount && launcher.Id == tracedId) return;
        (tracedAngle, tracedStart, tracedTop, tracedCount, tracedId) = (angle, start, top, count, launcher.Id);
        Trace(game, start, angle, launcher);
    }

    void Hide()
    {
        if (!Shown) return;
        Shown = false;
        tracedAngle = float.NaN;
        path.SetActive(false);
    }

    void Trace(GameManager game, Vector3 start, float angle, Bubble launcher)
    {
        var (dx, dy) = GameManager.AimDirection(angle);
        float x = start.X, y = start.Y;
        float travelled = 0, nextDot = dotSpacing;
        var n = 0;
        ParkingStateInfo step = default;
        for (var frame = 0; frame < maxFlightFrames; frame++)
        {
            step = game.FlightFrame(x, y, dx, dy, audible: false);
            if (step.final) break;
            var length = MathF.Sqrt((step.x - x) * (step.x - x) + (step.y - y) * (step.y - y));
            while (length > 0 && travelled + length >= nextDot && n < maxDots)
            {
                var t = (nextDot - travelled) / length;
                PlaceDot(n++, new Vector3(x + t * (step.x - x), y + t * (step.y - y), start.Z), nextDot, start.Z);
                nextDot += dotSpacing;
            }
            travelled += length;
            (x, y, dx, dy) = (step.x, step.y, step.dx, step.dy);
        }

        var parks = step.final && game.CanParkIn(game.ParkingCell(new Vector3(step.x, step.y, 0)));
        if (parks)
        {
            GhostCell = game.ParkingCell(new Vector3(step.x, step.y, 0));
            var centre = game.IndexToPosition(GhostCell);
            ghost.Position = new Vector3(centre.X, centre.Y, start.Z);
            var scale = launcher.SceneObject.LossyScale;
            ghost.LocalScale = new Vector3(scale.X, scale.Y, 1);
            ghostPicture.Sprite = GameArt.PictureOf(game.bubbleSprites, launcher.Id);
            ghostPicture.Color = Color.White.WithAlpha(ghostAlpha);
            // The dots stop at the ghost's edge.
            while (n > 0 && Vector3.Distance(dots[n - 1].SceneObject.Position, ghost.Position) < game.bubbleRadius) n--;
        }
        ghost.SetActive(parks);

        var fades = travelled > fadeFrom;
        for (var i = 0; i < n; i++)
        {
            var alpha = dotColor.A;
            if (fades && dotDistances[i] > fadeFrom)
                alpha += (fadeLowestAlpha - alpha) * ((dotDistances[i] - fadeFrom) / (travelled - fadeFrom));
            dots[i].Color = dotColor.WithAlpha(alpha);
            dots[i].Enabled = true;
        }
        for (var i = n; i < dots.Count; i++) dots[i].Enabled = false;
        DotCount = n;
    }

    void PlaceDot(int i, Vector3 position, float distance, float z)
    {
        if (i == dots.Count)
        {
            var dot = new SceneObject("Dot", path) { LocalScale = new Vector3(dotSize, dotSize, 1) };
            dots.Add(dot.AddComponent<SpriteRenderer>(r => { r.Sprite = dotSprite; r.SortingOrder = dotOrder; }));
            if (dotDistances.Length < dots.Count) Array.Resize(ref dotDistances, Math.Max(16, dotDistances.Length * 2));
        }
        dots[i].SceneObject.Position = new Vector3(position.X, position.Y, z);
        dotDistances[i] = distance;
    }
}
