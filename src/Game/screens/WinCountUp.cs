using Velmora.Audio;
using Velmora.Board;

namespace Velmora.Screens;

/// <summary>
/// The win panel's tally: the score counts up from nothing, the stars it earned fill one after another,
/// each with a chime, the last as the count ends, and "New best" shows when the score beat the level's record.
/// </summary>
public sealed class WinCountUp : Component
{
    public Image[] stars = Array.Empty<Image>();
    public Sprite starLit, starUnlit;
    public Text scoreText;
    public Text newBest;
    public AudioClip[] chimes = Array.Empty<AudioClip>();
    public float countSeconds = 1.2f, popSeconds = 0.25f, popScale = 1.35f;
    public string scoreCaption = "Score {0}";

    int score, earned, filled;
    bool best;
    float age = float.MaxValue;
    Vector3[] restScales = Array.Empty<Vector3>();

    /// <summary>The score shown so far, and the stars filled so far.</summary>
    public int Shown { get; private set; }
    public int Filled => filled;
    public bool Done => age >= countSeconds + popSeconds;

    /// <summary>Starts the tally of a win with <paramref name="won"/> points and <paramref name="starCount"/> stars.</summary>
    public void Play(int won, int starCount, bool newRecord)
    {
        if (restScales.Length != stars.Length) OnStart();
        score = Math.Max(0, won);
        earned = Math.Clamp(starCount, 0, stars.Length);
        best = newRecord;
        filled = 0;
        age = 0;
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i].Sprite = starUnlit;
            stars[i].SceneObject.LocalScale = restScales[i];
        }
        if (newBest != null) newBest.SceneObject.SetActive(false);
        Show(0);
    }

    /// <summary>What the first win's tally needs, made with the panel.</summary>
    protected override void OnStart()
    {
        restScales = new Vector3[stars.Length];
        for (var i = 0; i < stars.Length; i++) restScales[i] = stars[i].SceneObject.LocalScale;
        scoreText?.MakeRoomFor(scoreCaption.Length + NumberText.MaxLength);
        SoundManager.instance?.MakeVoicesFor(chimes, 1);
    }

    protected override void OnUpdate()
    {
        if (Done) return;
        age += Time.DeltaTime;
        var t = Math.Clamp(age / countSeconds, 0, 1);
        Show((int)MathF.Round(score * (1 - (1 - t) * (1 - t))));
        // Star k fills at (k + 1) / earned of the count: the last lands with the final score.
        while (filled < earned && t >= (filled + 1) / (float)earned) Fill(filled++);
        for (var i = 0; i < filled; i++)
        {
            var since = age - countSeconds * (i + 1) / earned;
            var swell = since < popSeconds ? 1 + (popScale - 1) * MathF.Sin(MathF.PI * since / popSeconds) : 1;
            stars[i].SceneObject.LocalScale = restScales[i] * swell;
        }
        if (t >= 1 && best && newBest != null && !newBest.SceneObject.ActiveSelf) newBest.SceneObject.SetActive(true);
    }

    void Fill(int k)
    {
        stars[k].Sprite = starLit;
        if (chimes.Length > 0) SoundManager.instance?.Play(chimes[Math.Min(k, chimes.Length - 1)], GameManager.EffectVolume);
    }

    void Show(int value)
    {
        // The caption is written only when the figure changes: the frames that hold it (the last stars' pop) write none.
        if (value == Shown && scoreText != null && scoreText.Length > 0 && age > 0) return;
        Shown = value;
        scoreText?.SetNumber(scoreCaption, value, NumberStyle.Grouped);
    }
}
