/// <summary>
/// Shows the system's notices to the player for a few seconds at the top of the screen (on a desktop:
/// where a shared picture was saved, with the share's title, subject and text).
/// </summary>
public class NoticeToast : Component
{
    public SceneObject box;
    public Text title;
    public Text[] lines = Array.Empty<Text>();
    public float seconds = 5;
    float hideAt;

    protected override void OnCreate()
    {
        box?.SetActive(false);
        Application.Notice += Show;
    }

    protected override void OnDestroyed() => Application.Notice -= Show;

    public void Show(string heading, string[] text)
    {
        if (box == null) return;
        if (title != null) title.Value = heading ?? "";
        for (var i = 0; i < lines.Length; i++) lines[i].Value = i < text.Length ? text[i] ?? "" : "";
        box.SetActive(true);
        hideAt = Time.RealTime + seconds;
    }

    protected override void OnUpdate()
    {
        if (box != null && box.ActiveSelf && Time.RealTime >= hideAt) box.SetActive(false);
    }
}
