using System.Globalization;
using Velmora.Art;
using Velmora.Audio;
using Velmora.Levels;
using Velmora.Persistence;
using Velmora.Rules;
using Velmora.Screens;

namespace Velmora.Board;

// The round controller's life: creation, first frame, the per-frame step, the moves counter and the
// outcome of a level.
public partial class GameManager
{
    /// <summary>Relative volume at which every game sound is played.</summary>
    public const float EffectVolume = 0.2f;
    /// <summary>Moves left at which the counter starts to pulse.</summary>
    public const int MovesWarning = 5;
    const float MovesWarningFontFactor = 1.3f;
    const float MovesWarningLegSeconds = 0.5f;
    public const string MovesTag = "moves";

    public const string LevelKey = SettingsKeys.Level;
    public const string FlipKey = SettingsKeys.Flip;
    public const string LineMaterialPath = "Materials/Line Renderer";

    /// <summary>The first-frame step reads the catalogue size, which the screen controller's first frame relies on.</summary>
    public override int StartOrder => -100;

    protected override void OnCreate()
    {
        if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();

        Screen.NeverSleep = true;
        Screen.TargetFrameRate = 60;

        if (!Settings.HasKey(LevelKey)) Settings.SetInt(LevelKey, 0);
        if (!Settings.HasKey(FlipKey)) Settings.SetInt(FlipKey, 0);
    }

    protected override void OnStart()
    {
        levelsSize = LevelManager.instance != null ? LevelManager.instance.GetLevelFiles() : 0;
        grid = SceneObject.GetComponent<Grid>();
        bubblesLine = SceneObject.GetComponent<LineRenderer>();
        if (bubblesLine != null) bubblesLine.Material = Resources.Load<Material>(LineMaterialPath);
        if (bubbleShooter != null)
        {
            bubbleShooterInitialPosition = bubbleShooter.Position;
            bubbleShooterRestScale = bubbleShooter.LocalScale;
        }
        if (next != null) nextRestScale = next.LocalScale;
        welcome?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (animBubbles) AnimBubbles();

        var playing = GameState.IsState(GameState.States.Play);
        // A positive speed turns the whirl clockwise on screen.
        if (playing && whirl != null) whirl.LocalRotation -= whirlSpeed * Time.DeltaTime;

        IsAiming = false;
        if (!restart && playing && !fired) ReadAim();
        ShowAim();
        if (panelCheckAfterPress && !restart && playing && !fired && !PressHeldOnBoard)
        {
            panelCheckAfterPress = false;
            LevelReady?.Invoke();
        }
        if (!restart && playing && fired) FlyOneFrame();
        // After the flight: a ceiling move a parking starts in this frame takes its first step in it too.
        if (round.AdvanceCeiling(Time.DeltaTime)) Recalculate();
    }

    static bool IsHeld(TouchPhase phase) => phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    /// <summary>
    /// Whether the player is aiming at <see cref="finger"/>: a touch is held in play on the board (not on a
    /// button), or the keys or the pad turned the aim since the last shot and put <see cref="finger"/> along it.
    /// </summary>
    public bool IsAiming { get; private set; }

    /// <summary>Whether a release now would fire the launcher bubble: in play, after the introduction, with a bubble waiting.</summary>
    public bool CanFire => !restart && !fired && IsLauncherLoaded && GameState.IsState(GameState.States.Play);

    /// <summary>
    /// Whether a release at this screen point takes the aim back: it lies below the launcher's line (the
    /// level of the launcher's centre), where a shot would have to go downwards.
    /// </summary>
    public bool CancelsAim(Finger point) =>
        bubbleShooter != null && Camera.Main.ScreenToWorld(new Vector3(point.x, point.y, 0)).Y < bubbleShooter.Position.Y;

    /// <summary>The player aims where a release would fire nothing: the guide shows the cancel instead of a path.</summary>
    public bool AimCancelled => IsAiming && !aimingByKeys && CancelsAim(finger);

    /// <summary>A press is held on the board (not on the interface): it becomes an aim once the player may shoot.</summary>
    static bool PressHeldOnBoard => Input.TouchCount > 0 && IsHeld(Input.GetTouch(0).Phase) && !Ui.TouchOnInterface;

    /// <summary>The panel a level opens with waits for the press held from its opening to be released and its shot to land.</summary>
    bool panelCheckAfterPress;

    /// <summary>The player may shoot: a touch aims and fires when it ends; without one, the keys and the pad do.</summary>
    void ReadAim()
    {
        if (Input.TouchCount == 0)
        {
            AimByKeysAndPad();
            return;
        }
        var touch = Input.GetTouch(0);
        finger = new Finger(touch.Position.X, touch.Position.Y);
        EndKeyAim();
        IsAiming = IsHeld(touch.Phase) && !Ui.TouchOnInterface;
        // The interface owns a touch it took (a click on one of its elements): only the others fire.
        if (!touch.TakenByInterface && touch.Phase == TouchPhase.Ended && !CancelsAim(finger)) Touch();
    }

    /// <summary>Plays one of the game's sound effects, by its event number in <see cref="GameSounds"/>, through the sound manager.</summary>
    public void PlayEffect(int index)
    {
        if (SoundManager.instance == null || soundEffects == null || index < 0 || index >= soundEffects.Length) return;
        SoundManager.instance.Play(soundEffects[index], EffectVolume);
    }

    /// <summary>A burst's pop, once for the group: a semitone higher for each bubble past the smallest burst, up to the highest pitch.</summary>
    public void PlayPop(int groupSize)
    {
        if (SoundManager.instance == null || popSounds.Length == 0) return;
        SoundManager.instance.Play(popSounds[Math.Clamp(groupSize - BoardRules.ChainMinimum, 0, popSounds.Length - 1)], EffectVolume);
    }

    // ---- moves counter ----

    /// <summary>Shows the level's moves in the counter at its normal size and colour.</summary>
    public void ShowMoves()
    {
        if (movesText == null) return;
        movesText.SetNumber(moves);
        movesText.FontSize = movesTextFontSize;
        movesText.Color = movesTextColor;
    }

    /// <summary>Shows which level of the catalogue is played, counted from 1.</summary>
    public void ShowLevel()
    {
        if (levelText != null) levelText.Value = daily != null ? dailyCaption : string.Format(CultureInfo.InvariantCulture, levelCaption, level + 1);
        ShowWorld();
    }

    /// <summary>The level's world: its backdrop behind the board, and its name over the board until the first shot.</summary>
    public void ShowWorld()
    {
        var world = Worlds.IndexOf(level);
        if (backdrops.Length > 0)
        {
            var picture = GameArt.WorldBackground(world);
            foreach (var backdrop in backdrops)
                if (backdrop != null) backdrop.Sprite = picture;
        }
        if (worldText == null) return;
        worldText.Value = Worlds.NameOf(level);
        worldText.SceneObject.SetActive(!GameState.IsState(GameState.States.Home));
    }

    /// <summary>Counts one shot: the counter drops, pulses when five are left and calms down at zero.</summary>
    public void DecreaseMoves()
    {
        moves--;
        ShowMovesDecreased();
    }

    /// <summary>The counter after a shot was counted: it pulses when five are left and calms down at zero.</summary>
    void ShowMovesDecreased()
    {
        movesText?.SetNumber(moves);
        if (moves == MovesWarning)
        {
            PlayEffect(GameSounds.MovesWarning);
            if (movesText == null) return;
            PulseMovesCounter(movesText);
        }
        else if (moves == 0)
        {
            Tweens.Kill(MovesTag);
            if (movesText == null) return;
            movesText.FontSize = movesTextFontSize;
            movesText.Color = movesTextColor;
        }
    }

    /// <summary>The moves counter's pulse, its size and its colour: made at the first warning, played again at later ones.</summary>
    Tweener<float> movesPulseSize;
    Tweener<Color> movesPulseColour;

    void PulseMovesCounter(Text text)
    {
        var size = movesTextFontSize * MovesWarningFontFactor;
        if (movesPulseSize is { IsActive: false } && movesPulseColour is { IsActive: false } && ReferenceEquals(movesPulseSize.Target, text))
        {
            movesPulseSize.SetEnd(size).Restart();
            movesPulseColour.SetEnd(movesTextColorWarning).Restart();
            return;
        }
        MakeMovesPulse(text, size);
    }

    // Apart from PulseMovesCounter: the lambdas' closure is made on entry to the method that holds them.
    void MakeMovesPulse(Text text, float size)
    {
        movesPulseSize = (Tweener<float>)Tweens.To(() => text.FontSize, v => text.FontSize = v, size, MovesWarningLegSeconds)
            .SetLoops(-1, LoopType.PingPong).SetTag(MovesTag).SetTarget(text);
        movesPulseColour = (Tweener<Color>)Tweens.To(() => text.Color, v => text.Color = v, movesTextColorWarning, MovesWarningLegSeconds)
            .SetLoops(-1, LoopType.PingPong).SetTag(MovesTag).SetTarget(text);
    }

    // ---- outcome ----

    /// <summary>After a parking: an empty board wins, no moves left with bubbles on the board fails.</summary>
    public void WinOrFail()
    {
        if (!round.Won)
        {
            if (round.Lost) Fail();
            return;
        }
        score?.Won(moves);
        PlayEffect(GameSounds.LevelCompleted);
        LevelWon?.Invoke();
    }

    public void Fail()
    {
        PlayEffect(GameSounds.LevelFailed);
        LevelLost?.Invoke();
    }

    /// <summary>The screen flow hears these: the board was cleared; the moves ran out with bubbles left; a board's introduction ended and play begins.</summary>
    public event Action LevelWon, LevelLost, LevelReady;

    /// <summary>
    /// The board of the current level was cleared: store the next one, mirrored with probability one half.
    /// A replay of an earlier level never moves the current level back, and the daily puzzle moves nothing.
    /// </summary>
    public void Win()
    {
        if (daily != null || (replay >= 0 && level != CurrentLevel)) return;
        level++;
        Settings.SetInt(LevelKey, level);
        Settings.SetInt(FlipKey, round.DrawFlip() ? 1 : 0);
        Settings.Flush();
    }

    /// <summary>Rebuilds the board for the stored level and hides the in-play controls until the launcher pulse.</summary>
    public void Restart()
    {
        // Before the new launcher bubbles are made, which take their size from the holders.
        RestLauncherScale();
        panelCheckAfterPress = false;
        LoadNextLevel();
        SetPlayControls(false);
    }

    /// <summary>Shows or hides the in-play controls: pause and swap buttons, whirl, launcher, next holder, moves counter and level.</summary>
    public void SetPlayControls(bool shown)
    {
        pause?.SetActive(shown);
        swap?.SetActive(shown);
        whirl?.SetActive(shown);
        bubbleShooter?.SetActive(shown);
        next?.SetActive(shown);
        movesText?.SceneObject.SetActive(shown);
        levelText?.SceneObject.SetActive(shown);
        if (!shown && GameState.IsState(GameState.States.Home)) worldText?.SceneObject.SetActive(false);
        score?.SetShown(shown);
    }

    /// <summary>Ends a board's introduction: the player may shoot.</summary>
    public void Go()
    {
        restart = false;
        whirl?.SetActive(true);
        // A press held while the board came in is the player's aim: the level's panel opens after its shot.
        if (PressHeldOnBoard) panelCheckAfterPress = true;
        else LevelReady?.Invoke();
    }

    public void Welcome() => welcome?.SetActive(true);

    /// <summary>Developer tool: overwrites the stored progress with the scene's values.</summary>
    public void OverwritePlayer()
    {
        Settings.SetInt(LevelKey, overwritePlayerLevel);
        Settings.SetInt(FlipKey, overwritePlayerFlip ? 1 : 0);
        Log.Info("overwrite player done");
    }
}
