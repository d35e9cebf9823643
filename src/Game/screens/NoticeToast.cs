namespace Velmora.Screens;

/// <summary>
/// Shows the system's notices to the player for a few seconds at the top of the screen (on a desktop:
/// where a shared picture was saved, with the share's title, subject and text). Every line fits the box.
/// </summary>
public class NoticeToast : Component
{
    public SceneObject box;
    public Text title;
    public Text[] lines = Array.Empty<Text>();
    public float seconds = 5;
    /// <summary>The most characters a line and the title show; longer ones are shortened in the middle.</summary>
    public int lineCharacters = int.MaxValue, titleCharacters = int.MaxValue;
    float hideAt;

    /// <summary>
    /// A line longer than <paramref name="characters"/> keeps its start and its end (a path's folder and
    /// file name) around an ellipsis, so that it never runs past the notice's edges.
    /// </summary>
    public static string Fit(string line, int characters)
    {
        if (line == null || line.Length <= characters || characters < 3) return line ?? "";
        var kept = characters - 1;
        var tail = kept - kept / 2;
        // A path's file name is kept whole when it takes no more than two thirds of the line.
        var name = line.Length - line.LastIndexOf('/');
        if (name <= line.Length && name <= kept * 2 / 3) tail = Math.Max(tail, name);
        return line[..(kept - tail)] + "…" + line[^tail..];
    }

    protected override void OnCreate()
    {
        box?.SetActive(false);
        Application.Notice += Show;
    }

    protected override void OnDestroyed() => Application.Notice -= Show;

    public void Show(string heading, string[] text)
    {
        if (box == null) return;
        if (title != null) title.Value = Fit(heading, titleCharacters);
        for (var i = 0; i < lines.Length; i++) lines[i].Value = i < text.Length ? Fit(text[i], lineCharacters) : "";
        box.SetActive(true);
        hideAt = Time.RealTime + seconds;
    }

    protected override void OnUpdate()
    {
        if (box != null && box.ActiveSelf && Time.RealTime >= hideAt) box.SetActive(false);
    }
}
