using Velmora.Board;

namespace Velmora.Screens;

/// <summary>
/// The keyboard and the gamepad on the play controls and on panels. In play, P or Start presses the pause
/// button and Tab, Down, X or Y the swap button. On an open panel one button has the focus, shown by a ring:
/// Tab (Shift+Tab back), Down and Up or the d-pad move it, Enter or A presses it, B presses the panel's
/// way back, P or Start resumes from the pause panel. On the home screen M opens the level map, which reads
/// its keys itself. Each key presses a button as a touch on it would, and only where a touch could reach it.
/// Aiming and firing are the round controller's.
/// </summary>
public class KeyControls : Component
{
    /// <summary>The ring drawn around the focused button, on a canvas above every other.</summary>
    public SceneObject focusRing;
    /// <summary>How far the ring stands out around the focused button, in interface pixels.</summary>
    public float focusRingMargin;
    /// <summary>Names of the buttons that lead back out of a panel (the gamepad's B presses the first shown).</summary>
    public string[] backButtons = Array.Empty<string>();
    /// <summary>The pause panel's button that P and Start press.</summary>
    public string resumeButton = "Resume";
    /// <summary>A screen that reads the keys and the pad itself while it is shown (the level map): the panel focus waits meanwhile.</summary>
    public Component keysOwner;
    /// <summary>The home screen's button that M presses: it opens the level map.</summary>
    public SceneObject mapButton;

    SceneObject focused;
    readonly List<SceneObject> choices = new(32), candidates = new(32);

    /// <summary>The button the keys would press on the open panel, or null with no panel open.</summary>
    public SceneObject Focused => focused;

    protected override void OnUpdate()
    {
        if (keysOwner != null && keysOwner.IsActiveAndEnabled)
        {
            focused = null;
            ShowFocus();
            return;
        }
        FindPanelButtons();
        var pressed = choices.Count > 0 ? OnPanel() : InPlay() || OnHome();
        // A press may have opened or closed a panel: the focus shows on it from this frame on.
        if (pressed) FindPanelButtons();
        if (choices.Count == 0) focused = null;
        else if (focused == null || !choices.Contains(focused)) focused = FirstChoice();
        ShowFocus();
    }

    /// <summary>Where the focus starts on a panel: its button marked <see cref="FirstFocus"/>, else its first.</summary>
    SceneObject FirstChoice()
    {
        foreach (var c in choices)
            if (c.GetComponent<FirstFocus>() != null) return c;
        return choices[0];
    }

    /// <summary>The keys on the play controls; whether a button was pressed.</summary>
    bool InPlay()
    {
        var round = GameManager.instance;
        if (round == null || !GameState.IsState(GameState.States.Play)) return false;
        if (Input.GetKeyDown(Key.P) || Input.GetPadButtonDown(PadButton.Start)) return Press(round.pause);
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.X) || Input.GetPadButtonDown(PadButton.Y))
            return Press(round.swap);
        return false;
    }

    /// <summary>The keys on the home screen, no panel open: M opens the level map.</summary>
    bool OnHome() => GameState.IsState(GameState.States.Home) && Input.GetKeyDown(Key.M) && Press(mapButton);

    /// <summary>The keys on the open panel; whether a button was pressed.</summary>
    bool OnPanel()
    {
        if (focused == null || !choices.Contains(focused)) focused = FirstChoice();
        var at = choices.IndexOf(focused);
        var back = Input.GetKey(Key.Shift);
        if (Input.GetKeyDown(Key.Tab)) Focus(at + (back ? -1 : 1));
        else if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.Down)) Focus(at + 1);
        else if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.Up)) Focus(at - 1);
        else if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A)) return Press(focused);
        else if (Input.GetPadButtonDown(PadButton.B)) return Press(choices.Find(c => Array.IndexOf(backButtons, c.Name) >= 0));
        else if ((Input.GetKeyDown(Key.P) || Input.GetPadButtonDown(PadButton.Start)) && GameState.IsState(GameState.States.Pause))
            return Press(choices.Find(c => c.Name == resumeButton));
        return false;
    }

    void Focus(int index) => focused = choices[(index % choices.Count + choices.Count) % choices.Count];

    /// <summary>Presses a button as a touch on it would, if a touch could reach it now (a panel takes none in its first moments).</summary>
    static bool Press(SceneObject button)
    {
        if (button == null || !Ui.CanBeClicked(button) || !Ui.PanelTakesPresses(button)) return false;
        Ui.Click(button);
        return true;
    }

    /// <summary>
    /// The buttons of the open panel, top to bottom and left to right: those a touch can reach above the
    /// topmost element that covers the whole screen and catches touches (a panel's dimmed backdrop, a
    /// full-screen advert), on its canvas. No such element: no panel is open.
    /// </summary>
    void FindPanelButtons()
    {
        choices.Clear();
        var list = Ui.DrawList();
        var backdrop = -1;
        for (var i = list.Count - 1; i >= 0 && backdrop < 0; i--)
            if (list[i].RaycastTarget && list[i].Contains(Vector2.One) && list[i].Contains(new Vector2(Canvas.ReferenceWidth - 1, Canvas.ReferenceHeight - 1)))
                backdrop = i;
        if (backdrop < 0) return;
        var canvas = CanvasOf(list[backdrop].SceneObject);
        candidates.Clear();
        for (var i = backdrop + 1; i < list.Count; i++)
        {
            var obj = list[i].SceneObject;
            if (obj.GetComponent<Button>() is { Interactable: true } && CanvasOf(obj) == canvas && !candidates.Contains(obj)) candidates.Add(obj);
        }
        // Reachability hit-tests the interface again, so it is asked once the list is no longer in use.
        foreach (var obj in candidates)
            if (Ui.CanBeClicked(obj)) choices.Add(obj);
        candidates.Clear();
        choices.Sort(readingOrder);
    }

    /// <summary>Top to bottom, then left to right; made with the controls, not at the first panel's opening.</summary>
    readonly Comparison<SceneObject> readingOrder = static (a, b) =>
    {
        var (pa, pb) = (a.Position, b.Position);
        return MathF.Abs(pa.Y - pb.Y) > 1 ? pb.Y.CompareTo(pa.Y) : pa.X.CompareTo(pb.X);
    };

    static SceneObject CanvasOf(SceneObject obj)
    {
        for (var p = obj; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return p;
        return null;
    }

    void ShowFocus()
    {
        if (focusRing == null) return;
        var element = focused?.GetComponent<UiElement>();
        var shown = element != null;
        if (focusRing.ActiveSelf != shown) focusRing.SetActive(shown);
        if (!shown) return;
        focusRing.Position = new Vector3(element.Center, 0);
        var ring = focusRing.GetComponent<Image>();
        if (ring != null) ring.Size = element.ScaledSize + new Vector2(2 * focusRingMargin);
    }
}
