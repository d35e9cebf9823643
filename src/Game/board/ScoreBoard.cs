using System.Globalization;
using Velmora.Persistence;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Board;

/// <summary>
/// The round's score as the player sees it: the total and the level's stars in the top bar, the points of a
/// parking rising where its bubbles burst and fell, and a combo of three or more called out on the board.
/// The points come from <see cref="ScoreRule"/>; nothing here touches the board.
/// </summary>
public sealed class ScoreBoard : Component
{
    public Text scoreText;
    /// <summary>The top bar's stars, lit as the score passes the level's thresholds.</summary>
    public Image[] stars = Array.Empty<Image>();
    public Sprite starLit, starUnlit;
    /// <summary>The canvas the rising points and the combo callout are drawn on.</summary>
    public SceneObject canvas;
    public Vector2 comboPosition = new(240, 520);
    public float riserFontSize = 26, riserRise = 60, riserSeconds = 0.9f;
    public float comboFontSize = 44, comboSeconds = 1.1f;
    public Color riserColor = new(1f, 0.95f, 0.55f), comboColor = new(1f, 0.6f, 0.95f);
    public string comboCaption = "Combo ×{0}";

    public int Score { get; private set; }
    public int Combo { get; private set; }
    /// <summary>The win bonus of the last cleared board, part of <see cref="Score"/>.</summary>
    public int Bonus { get; private set; }
    public StarRule.Thresholds Thresholds { get; private set; } = StarRule.Thresholds.FromBubbles(1);
    /// <summary>The stars the score earns as a win.</summary>
    public int Stars => StarRule.Stars(Score, Thresholds);
    /// <summary>The key of the level being played in the records.</summary>
    public string RecordKey { get; private set; } = "";
    /// <summary>What the last kept win did to the records: the record before it, and whether it was a new best.</summary>
    public bool NewBest { get; private set; }
    public int PreviousBest { get; private set; }
    /// <summary>Whether the board's end is kept in the records already: a board counts once, however its panel is left.</summary>
    public bool Kept { get; private set; }

    sealed class Riser
    {
        public Text text;
        public Vector2 from;
        public float age = float.MaxValue;
    }

    readonly List<Riser> risers = new();
    Text comboText;
    float comboAge = float.MaxValue;

    /// <summary>A new board: the score starts at nothing, with the level's thresholds.</summary>
    public void NewBoard(string recordKey, StarRule.Thresholds thresholds)
    {
        RecordKey = recordKey ?? "";
        if (RecordKey.Length > 0) Records.MakeRoomFor(RecordKey);
        Thresholds = thresholds;
        Score = Combo = Bonus = 0;
        NewBest = Kept = false;
        // The risers of a parking that bursts and drops, with a few still rising from the parkings before, and
        // the score's room: the first parking that scores makes nothing.
        if (canvas != null) while (risers.Count < RisersMade) MakeRiser();
        scoreText?.MakeRoomFor(NumberText.MaxLength);
        foreach (var r in risers) Hide(r);
        if (comboText != null) comboText.SceneObject.SetActive(false);
        comboAge = float.MaxValue;
        Show();
    }

    /// <summary>A parking burst <paramref name="burst"/> bubbles around <paramref name="burstAt"/> and dropped <paramref name="dropped"/> around <paramref name="droppedAt"/> (world positions).</summary>
    public void Parked(int burst, int dropped, Vector3 burstAt, Vector3 droppedAt)
    {
        var shot = ScoreRule.Parked(burst, dropped, Combo);
        Combo = shot.combo;
        if (shot.points == 0) return;
        Score += shot.points;
        var factor = shot.points / (burst * ScoreRule.BurstPoints + ScoreRule.Dropped(dropped));
        Rise(burst * ScoreRule.BurstPoints * factor, burstAt);
        if (dropped > 0) Rise(ScoreRule.Dropped(dropped) * factor, droppedAt);
        if (Combo >= ScoreRule.ComboCallout) CallOut(Combo);
        Show();
    }

    /// <summary>The board was cleared with <paramref name="movesLeft"/> moves left: the bonus joins the score.</summary>
    public void Won(int movesLeft)
    {
        Bonus = ScoreRule.WinBonus(movesLeft);
        Score += Bonus;
        Show();
    }

    /// <summary>Keeps the board's end in the records, once per board, and writes them at once.</summary>
    public void Keep(bool won)
    {
        if (Kept || RecordKey.Length == 0) return;
        Kept = true;
        PreviousBest = Records.Get(RecordKey)?.best ?? 0;
        NewBest = Records.Ended(RecordKey, won, Score, won ? Stars : 0) && won;
        Records.Flush();
    }

    /// <summary>The top bar's total and stars.</summary>
    void Show()
    {
        scoreText?.SetNumber(Score, NumberStyle.Grouped);
        var earned = Score >= Thresholds.three ? 3 : Score >= Thresholds.two ? 2 : Score > 0 ? 1 : 0;
        for (var i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].Sprite = i < earned ? starLit : starUnlit;
    }

    /// <summary>Shows or hides the top bar's score and stars with the other in-play controls.</summary>
    public void SetShown(bool shown)
    {
        scoreText?.SceneObject.SetActive(shown);
        foreach (var star in stars) star?.SceneObject.SetActive(shown);
    }

    void Rise(int points, Vector3 world)
    {
        if (canvas == null || points <= 0) return;
        var riser = FreeRiser() ?? MakeRiser();
        riser.from = Canvas.FromScreen(ToVector2(Camera.Main.WorldToScreen(world)));
        riser.age = 0;
        riser.text.SetNumber(points, NumberStyle.Gain);
        riser.text.SceneObject.SetActive(true);
        Place(riser);
    }

    /// <summary>A riser done rising, found by a loop: a closure would be made at every parking.</summary>
    Riser FreeRiser()
    {
        foreach (var riser in risers)
            if (riser.age >= riserSeconds) return riser;
        return null;
    }

    static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    const int RisersMade = 6;

    Riser MakeRiser()
    {
        var obj = new SceneObject("Points", canvas);
        var riser = new Riser
        {
            text = obj.AddComponent<Text>(t => { t.Size = new Vector2(140, 40); t.FontSize = riserFontSize; t.Color = riserColor; t.Outline = true; t.Bold = true; }),
        };
        riser.text.MakeRoomFor(NumberText.MaxLength);
        risers.Add(riser);
        return riser;
    }

    readonly Dictionary<(string caption, int combo), string> comboCaptions = new();

    /// <summary>The callout's caption for a combo, made once per combo: a combo called again makes no new string.</summary>
    string ComboCaption(int combo)
    {
        if (!comboCaptions.TryGetValue((comboCaption, combo), out var caption))
            comboCaptions[(comboCaption, combo)] = caption = string.Format(CultureInfo.InvariantCulture, comboCaption, combo);
        return caption;
    }

    void CallOut(int combo)
    {
        if (canvas == null) return;
        comboText ??= new SceneObject("Combo", canvas) { LocalPosition = new Vector3(comboPosition, 0) }
            .AddComponent<Text>(t => { t.Size = new Vector2(360, 70); t.Color = comboColor; t.Outline = true; t.OutlineWidth = 3; t.Bold = true; });
        comboText.Value = ComboCaption(combo);
        comboText.SceneObject.SetActive(true);
        comboAge = 0;
        PlaceCombo();
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        foreach (var riser in risers)
        {
            if (riser.age >= riserSeconds) continue;
            riser.age += dt;
            if (riser.age >= riserSeconds) Hide(riser);
            else Place(riser);
        }
        if (comboText == null || comboAge >= comboSeconds) return;
        comboAge += dt;
        if (comboAge >= comboSeconds) comboText.SceneObject.SetActive(false);
        else PlaceCombo();
    }

    void Place(Riser riser)
    {
        var t = riser.age / riserSeconds;
        riser.text.SceneObject.LocalPosition = new Vector3(riser.from.X, riser.from.Y + riserRise * (1 - (1 - t) * (1 - t)), 0);
        riser.text.Color = riserColor.WithAlpha(1 - t * t);
    }

    /// <summary>The callout swells in, holds, and fades.</summary>
    void PlaceCombo()
    {
        var t = comboAge / comboSeconds;
        var swell = t < 0.15f ? 0.6f + 0.6f * (t / 0.15f) : t < 0.3f ? 1.2f - 0.2f * ((t - 0.15f) / 0.15f) : 1;
        comboText.FontSize = comboFontSize * swell;
        comboText.Color = comboColor.WithAlpha(t < 0.7f ? 1 : 1 - (t - 0.7f) / 0.3f);
    }

    static void Hide(Riser riser)
    {
        riser.age = float.MaxValue;
        riser.text?.SceneObject.SetActive(false);
    }

    /// <summary>The middle of the cells of <paramref name="cells"/> on the board of <paramref name="round"/>, in world space.</summary>
    public static Vector3 Centre(GameManager round, List<Index> cells)
    {
        if (cells.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var cell in cells) sum += round.IndexToPosition(cell);
        return sum / cells.Count;
    }
}
