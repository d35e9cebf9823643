using Velmora.Art;

namespace Velmora.Clearing;

/// <summary>
/// The picture of a burst: each bubble of a burst group pops where it was, a short swell and fade with a few
/// sparks in its colour, one after another outwards from the bubble that was parked. The board has already
/// taken the bubbles away when the pops start, so each bubble is drawn here, still in its cell, until its own
/// pop begins: a burst leaves no empty cell behind before its time. A pop is only a picture, touched by no
/// flight or rule. Pops and their sparks are made once and reused, and kept hidden by their renderers while idle.
/// </summary>
public class BurstPops : Component
{
    public Sprite[] bubbleSprites = Array.Empty<Sprite>();
    /// <summary>The sparks' tint per bubble id (entry id - 1).</summary>
    public Color[] sparkColors = Array.Empty<Color>();
    public Sprite sparkSprite;
    /// <summary>Seconds one pop lasts, and the most by which the farthest bubble of a group starts after the parked one.</summary>
    public float popSeconds = 0.2f, spreadSeconds = 0.25f;
    /// <summary>How much a popping bubble swells, as a factor of its size.</summary>
    public float swell = 1.35f;
    public int sparkCount = 5;
    /// <summary>A spark's size and the distance it flies, in bubble diameters.</summary>
    public float sparkSize = 0.22f, sparkReach = 0.9f;
    public int popOrder, sparkOrder;

    sealed class Pop
    {
        public SpriteRenderer body;
        public SpriteRenderer[] sparks;
        public Vector3 centre;
        public float diameter, age, delay;
        public bool running;
    }

    readonly List<Pop> pops = new();

    /// <summary>How many pops were started since the scene was built.</summary>
    public int Started { get; private set; }
    /// <summary>How many pops are waiting for their turn or running.</summary>
    public int Running { get; private set; }
    /// <summary>How many pops were drawn in this frame.</summary>
    public int Showing { get; private set; }
    /// <summary>How many bubbles were drawn still in their cells in this frame, waiting for their pops.</summary>
    public int Resting { get; private set; }

    /// <summary>
    /// Pops a bubble of colour <paramref name="id"/> and size <paramref name="diameter"/> at <paramref name="centre"/>,
    /// after <paramref name="delay"/> seconds.
    /// </summary>
    public void Start(Vector3 centre, int id, float diameter, float delay)
    {
        var pop = Idle() ?? Make();
        pop.centre = centre;
        pop.diameter = diameter;
        pop.age = 0;
        pop.delay = delay;
        pop.running = true;
        // A bubble of no colour (none such is on a board today) pops as white sparks alone.
        pop.body.Sprite = GameArt.PictureOf(bubbleSprites, id);
        var tint = id >= 1 && id <= sparkColors.Length ? sparkColors[id - 1] : Color.White;
        foreach (var spark in pop.sparks) spark.Color = tint;
        Show(pop, false);
        Rest(pop);
        Started++;
        Running++;
    }

    readonly List<(Vector3 centre, int id)> group = new();

    /// <summary>Adds a bubble to the burst group being collected; the first one added is the parked bubble.</summary>
    public void Add(Vector3 centre, int id) => group.Add((centre, id));

    /// <summary>Starts the pops of the collected group: each waits in proportion to its distance from the parked bubble.</summary>
    public void Burst(float diameter)
    {
        if (group.Count == 0) return;
        var origin = group[0].centre;
        var farthest = 0f;
        for (var i = 0; i < group.Count; i++) farthest = MathF.Max(farthest, Vector3.Distance(group[i].centre, origin));
        for (var i = 0; i < group.Count; i++)
        {
            var delay = farthest > 0 ? spreadSeconds * Vector3.Distance(group[i].centre, origin) / farthest : 0;
            Start(group[i].centre, group[i].id, diameter, delay);
        }
        group.Clear();
    }

    protected override void OnUpdate()
    {
        Showing = Resting = 0;
        if (Running == 0) return;
        var dt = Time.DeltaTime;
        for (var i = 0; i < pops.Count; i++)
        {
            var pop = pops[i];
            if (!pop.running) continue;
            pop.age += dt;
            var t = (pop.age - pop.delay) / popSeconds;
            if (t < 0)
            {
                Rest(pop);
                Resting++;
                continue;
            }
            if (t >= 1)
            {
                pop.running = false;
                Show(pop, false);
                Running--;
                continue;
            }
            Show(pop, true);
            Place(pop, t, i);
            Showing++;
        }
    }

    /// <summary>A pop at <paramref name="t"/> of its run (0 to 1): the bubble swells and fades, the sparks fly out, shrink and fade.</summary>
    void Place(Pop pop, float t, int seed)
    {
        var ease = 1 - (1 - t) * (1 - t);
        var size = pop.diameter * (1 + (swell - 1) * ease);
        var body = pop.body.SceneObject;
        body.Position = pop.centre;
        body.LocalScale = new Vector3(size, size, 1);
        pop.body.Color = Color.White.WithAlpha(1 - t);
        // The sparks spread evenly around, each pop turned a little from the last, so no two look alike and no randomness is drawn.
        var turn = seed * 0.9f;
        for (var k = 0; k < pop.sparks.Length; k++)
        {
            var angle = turn + k * (2 * MathF.PI / pop.sparks.Length);
            var reach = pop.diameter * (0.35f + sparkReach * ease);
            var spark = pop.sparks[k];
            spark.SceneObject.Position = pop.centre + new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0);
            var sparkScale = pop.diameter * sparkSize * (1 - 0.6f * t);
            spark.SceneObject.LocalScale = new Vector3(sparkScale, sparkScale, 1);
            spark.Color = spark.Color.WithAlpha(1 - t * t);
        }
    }

    /// <summary>The bubble before its pop: as it sat on the board, its sparks not yet out.</summary>
    static void Rest(Pop pop)
    {
        pop.body.Enabled = pop.body.Sprite != null;
        var body = pop.body.SceneObject;
        body.Position = pop.centre;
        body.LocalScale = new Vector3(pop.diameter, pop.diameter, 1);
        pop.body.Color = Color.White;
    }

    /// <summary>
    /// Makes pops ahead until <paramref name="count"/> wait, made and hidden, with room to collect a group of
    /// <paramref name="groupRoom"/> bubbles: bursts of that many at once make none.
    /// </summary>
    public void Stock(int count, int groupRoom)
    {
        group.EnsureCapacity(groupRoom);
        for (var idle = pops.Count(p => !p.running); idle < count; idle++) Show(Make(), false);
    }

    Pop Idle()
    {
        for (var i = 0; i < pops.Count; i++)
            if (!pops[i].running) return pops[i];
        return null;
    }

    Pop Make()
    {
        var root = new SceneObject("Pop", SceneObject);
        var pop = new Pop
        {
            body = root.AddComponent<SpriteRenderer>(r => r.SortingOrder = popOrder),
            sparks = new SpriteRenderer[sparkCount],
        };
        for (var k = 0; k < sparkCount; k++)
            pop.sparks[k] = new SceneObject("Spark", SceneObject).AddComponent<SpriteRenderer>(r => { r.Sprite = sparkSprite; r.SortingOrder = sparkOrder; });
        pops.Add(pop);
        return pop;
    }

    static void Show(Pop pop, bool shown)
    {
        pop.body.Enabled = shown;
        foreach (var spark in pop.sparks) spark.Enabled = shown;
    }
}
