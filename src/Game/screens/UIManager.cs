using Velmora.Art;
using Velmora.Audio;
using Velmora.Board;
using Velmora.Levels;
using Velmora.Persistence;
using Velmora.Rules;
using Velmora.Services;
using static Velmora.Board.GameState;

namespace Velmora.Screens;

/// <summary>
/// The screen controller: moves between the home screen, play, pause, settings, win, fail, information
/// and rating panels, and decides when the between-levels adverts are requested and shown. Home messages
/// and links, and photo sharing, are further operations of this class in their own files.
/// </summary>
public partial class UIManager : Component
{
    static readonly SingleInstance<UIManager> single = new();
    /// <summary>The one UIManager of the world now running; null in a world that has none.</summary>
    public static UIManager instance => single.Value;

    /// <summary>The effect number of every button click.</summary>
    public const int ClickEffect = GameSounds.Click;

    /// <summary>The music's volume at the top of the music slider, and the seconds a crossfade between two pieces takes.</summary>
    public const float MusicGain = 0.3f, MusicFadeSeconds = 2;

    public SceneObject buttonsHome;
    public SceneObject overlay;
    public SceneObject overlayTop;
    public SceneObject play;
    /// <summary>The home screen's level map and daily puzzle buttons, and the game's drawn title.</summary>
    public SceneObject homeLevels, homeDaily, title;
    public LevelMap map;
    /// <summary>The daily puzzle being made off the frame thread; play starts when it is ready.</summary>
    Task<LevelFile> dailyMaking;
    public NewGame[] newGames = Array.Empty<NewGame>();
    int newGame;
    public SceneObject panelSettings;
    public Slider soundEffectsSlider;
    public Slider musicSlider;
    public SceneObject panelPause;
    public SceneObject panelFail;
    public SceneObject panelWin;
    /// <summary>The win panel's count of the score and its stars.</summary>
    public WinCountUp winCountUp;
    public SceneObject levelFailed;
    public SceneObject levelCompleted;
    public SceneObject messagesCount;
    public Text messagesCountText;
    public SceneObject panelMessages;
    public SceneObject likeUsOnFacebook;
    public List<SceneObject> messages = new();
    public SceneObject panelPhoto;
    public SceneObject panelPhotoClose;
    public List<UiElement> shareAreas = new();
    public RawImage rawImage;
    string shareSubject;
    string shareText;
    string shareTitle;
    public SceneObject panelRate;
    public SceneObject[] panelInfo = Array.Empty<SceneObject>();
    int info;
    public SceneObject arrows;
    public Texture shareTexture;
    public SceneObject footer;
    int betweenAd;
    bool betweenAdClosed;
    bool skipUntilNextRestart;
    States currentState = States.Fail;
    /// <summary>The catalogue level whose board was cleared last, for the win panel's retry.</summary>
    int levelWon = -1;
    SceneObject currentPanel;

    // What tests and the window need to see of the private state.
    public int NewGameIndex => newGame;
    public int BetweenAd => betweenAd;
    public SceneObject CurrentPanel => currentPanel;
    public States CurrentState => currentState;

    static GameManager Round => GameManager.instance;

    protected override void OnCreate()
    {
        if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();
        if (instance != this) return;

        if (!Settings.HasKey(SettingsKeys.SoundEffectsVolume) && soundEffectsSlider != null)
            Settings.SetFloat(SettingsKeys.SoundEffectsVolume, soundEffectsSlider.Value);
        if (!Settings.HasKey(SettingsKeys.MusicVolume) && musicSlider != null)
            Settings.SetFloat(SettingsKeys.MusicVolume, musicSlider.Value);
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        if (Round != null)
        {
            Round.LevelWon += LevelCompleted;
            Round.LevelLost += LevelFailed;
        }
        if (AdManager.instance is { } ads)
        {
            ads.BetweenAdOpened += BetweenAdIsLoaded;
            ads.BetweenAdDismissed += BetweenAdClosed;
        }
        overlay?.SetActive(false);
        panelSettings?.SetActive(false);
        panelPause?.SetActive(false);
        panelFail?.SetActive(false);
        panelWin?.SetActive(false);
        panelMessages?.SetActive(false);
        panelPhoto?.SetActive(false);

        // A stored value beyond the slider's ends (an edited settings file) plays as the end it passed,
        // so the effects are never louder than the slider's loudest and the slider tells the truth.
        var v = VolumeOf(soundEffectsSlider, Settings.GetFloat(SettingsKeys.SoundEffectsVolume));
        ApplyVolume(v);
        soundEffectsSlider.SetNormalizedValueWithoutNotify(v);
        if (musicSlider != null)
        {
            var music = VolumeOf(musicSlider, Settings.GetFloat(SettingsKeys.MusicVolume));
            SoundManager.instance?.SetMusicVolume(music);
            musicSlider.SetNormalizedValueWithoutNotify(music);
        }

        SetMessages();
        AdManager.instance?.RequestBanner();
        ShowHome();
    }

    protected override void OnUpdate()
    {
        FollowFocus();
        PlayScreenMusic();
        StartDailyWhenMade();
        if (!betweenAdClosed) return;
        ResumeSound();
        betweenAdClosed = false;
    }

    /// <summary>
    /// The home screen has a piece of its own; play and its panels have the other. The first frame sets the
    /// music's making going (not sooner, so that it takes no time from the start itself), and nothing plays
    /// until it is made.
    /// </summary>
    void PlayScreenMusic()
    {
        var sound = SoundManager.instance;
        if (sound == null || !sound.playMusic) return;
        var pieces = GameMusic.PiecesIfReady;
        if (pieces == null) return;
        sound.CrossfadeMusic(pieces[IsState(States.Home) ? GameMusic.Home : GameMusic.Play], MusicGain, MusicFadeSeconds);
    }

    /// <summary>Around an advert or a lost focus: the effects pause (when they are on), and the music with them.</summary>
    static void PauseSound()
    {
        var sound = SoundManager.instance;
        if (sound == null) return;
        if (sound.playFX) sound.PauseFX();
        else sound.PauseMusic();
    }

    static void ResumeSound()
    {
        var sound = SoundManager.instance;
        if (sound == null) return;
        if (sound.playFX) sound.UnpauseFX();
        else sound.UnpauseMusic();
    }

    /// <summary>
    /// The volume 0..1 a slider's raw value stands for: its share of the slider's maximum. A value beyond the
    /// slider's ends (an edited settings file) plays as the end it passed.
    /// </summary>
    public static float VolumeOf(Slider slider, float value) => Math.Clamp(value / slider.MaxValue, 0, 1);

    static void ApplyVolume(float v)
    {
        if (SoundManager.instance == null) return;
        SoundManager.instance.playFX = v != 0;
        SoundManager.instance.soundEffectsVolume = v;
    }

    /// <summary>Every button press sounds the same; nothing plays while effects are off.</summary>
    static void Click() => Round?.PlayEffect(ClickEffect);

    // ---- named groups ----

    void SetHomeControls(bool shown)
    {
        play?.SetActive(shown);
        buttonsHome?.SetActive(shown);
        footer?.SetActive(shown);
        homeLevels?.SetActive(shown);
        homeDaily?.SetActive(shown);
        title?.SetActive(shown);
    }

    public void HomeShowPanel()
    {
        Round?.holder?.SetActive(false);
        Round?.bubbles?.SetActive(false);
        SetHomeControls(false);
        overlay?.SetActive(true);
    }

    public void HomeClosePanel()
    {
        Round?.holder?.SetActive(true);
        Round?.bubbles?.SetActive(true);
        SetHomeControls(true);
        overlay?.SetActive(false);
    }

    // ---- home and play ----

    public void ShowHome()
    {
        if (Global.newStart)
        {
            Global.newStart = false;
            Play();
            return;
        }
        if (IsState(States.Pause))
        {
            Click();
            overlay?.SetActive(false);
            panelPause?.SetActive(false);
        }
        SetState(States.Home);

        if (newGames.Length > 0)
        {
            newGames[newGame]?.button?.SetActive(false);
            newGame = GameRandom.Range(0, newGames.Length);
            newGames[newGame]?.button?.SetActive(true);
        }
        UpdateMessages();
        SetHomeControls(true);
        CloseArrows();
        if (Round != null)
        {
            Round.replay = -1;
            Round.daily = null;
        }
        Round?.Restart();
        PanelManager.instance?.Check();
    }

    public void Play()
    {
        SetState(States.Play);
        SetHomeControls(false);
        Restart();
    }

    public void Restart()
    {
        skipUntilNextRestart = false;
        betweenAd++;
        Round?.Restart();
    }

    public void Retry()
    {
        // The level just won is played again; the current level has moved on already and stays there.
        if (IsState(States.Win) && Round != null) Round.replay = levelWon;
        SetState(States.Play);
        ClosePanel();
        Restart();
    }

    /// <summary>Takes the open panel and the veil under it away.</summary>
    public void ClosePanel()
    {
        overlay?.SetActive(false);
        currentPanel?.SetActive(false);
        CloseArrows();
    }

    // ---- the level map and the daily puzzle ----

    public void ShowMap()
    {
        if (map == null || !IsState(States.Home)) return;
        Click();
        HomeShowPanel();
        map.SceneObject.SetActive(true);
        map.Open();
    }

    public void CloseMap()
    {
        if (map == null || !map.SceneObject.ActiveSelf) return;
        Click();
        map.SceneObject.SetActive(false);
        HomeClosePanel();
    }

    /// <summary>Plays a catalogue level from the map: the current one as usual, an earlier one as a replay.</summary>
    public void PlayLevel(int level)
    {
        if (Round == null || !IsState(States.Home)) return;
        Click();
        if (map != null && map.SceneObject.ActiveSelf)
        {
            map.SceneObject.SetActive(false);
            HomeClosePanel();
        }
        Round.daily = null;
        Round.replay = level == Round.CurrentLevel ? -1 : level;
        Play();
    }

    /// <summary>Starts making today's puzzle off the frame thread; play begins on the frame it is ready.</summary>
    public void PlayDaily()
    {
        if (Round == null || !IsState(States.Home) || dailyMaking != null) return;
        Click();
        var today = DailyPuzzle.Today;
        dailyMaking = Task.Run(() => DailyPuzzle.Make(today));
    }

    void StartDailyWhenMade()
    {
        if (dailyMaking == null || !dailyMaking.IsCompleted) return;
        var making = dailyMaking;
        dailyMaking = null;
        if (!making.IsCompletedSuccessfully)
        {
            Log.Error("the daily puzzle could not be made: " + making.Exception?.GetBaseException().Message);
            return;
        }
        // The player may have left the home screen meanwhile: the puzzle waits for the next press.
        if (!IsState(States.Home) || Round == null) return;
        if (map != null && map.SceneObject.ActiveSelf)
        {
            map.SceneObject.SetActive(false);
            HomeClosePanel();
        }
        Round.replay = -1;
        Round.daily = making.Result;
        Play();
    }

    // ---- pause and settings ----

    public void ShowPause()
    {
        Click();
        currentPanel = panelPause;
        SetState(States.Pause);
        Round?.pause?.SetActive(false);
        overlay?.SetActive(true);
        panelPause?.SetActive(true);
        CheckAd();
    }

    public void ClosePause()
    {
        Click();
        SetState(States.Play);
        Round?.pause?.SetActive(true);
        overlay?.SetActive(false);
        panelPause?.SetActive(false);
    }

    public void ShowSettings()
    {
        Click();
        currentState = state;
        if (IsState(States.Home)) HomeShowPanel();
        if (IsState(States.Pause)) panelPause?.SetActive(false);
        panelSettings?.SetActive(true);
    }

    public void CloseSettings()
    {
        Click();
        SetState(currentState);
        if (IsState(States.Home)) HomeClosePanel();
        if (IsState(States.Pause)) panelPause?.SetActive(true);
        panelSettings?.SetActive(false);
    }

    /// <summary>The slider moved: <paramref name="value"/> is its raw value.</summary>
    public void SetSound(float value)
    {
        Settings.SetFloat(SettingsKeys.SoundEffectsVolume, value);
        Settings.Flush();
        ApplyVolume(VolumeOf(soundEffectsSlider, value));
        if (IsState(States.Home) || IsState(States.Pause)) Click();
    }

    /// <summary>The music slider moved: <paramref name="value"/> is its raw value; 0 switches the music off.</summary>
    public void SetMusic(float value)
    {
        Settings.SetFloat(SettingsKeys.MusicVolume, value);
        Settings.Flush();
        SoundManager.instance?.SetMusicVolume(VolumeOf(musicSlider, value));
    }

    // ---- win and fail ----

    /// <summary>The board was cleared: the win is kept at once (the next level and the record, both written), so a quit at the panel loses nothing.</summary>
    public void LevelCompleted()
    {
        levelWon = Round?.level ?? -1;
        Round?.Win();
        Round?.score?.Keep(won: true);
        Round?.pause?.SetActive(false);
        SetState(States.Win);
        overlay?.SetActive(true);
        levelCompleted?.SetActive(true);
    }

    public void ShowWin()
    {
        CheckAd();
        currentPanel = panelWin;
        levelCompleted?.SetActive(false);
        panelWin?.SetActive(true);
        var score = Round?.score;
        if (score != null) winCountUp?.Play(score.Score, score.Stars, score.NewBest);
    }

    public void CloseWin()
    {
        Click();
        overlay?.SetActive(false);
        panelWin?.SetActive(false);
        ShowHome();
    }

    public void LevelFailed()
    {
        Round?.score?.Keep(won: false);
        Round?.pause?.SetActive(false);
        SetState(States.Fail);
        overlay?.SetActive(true);
        levelFailed?.SetActive(true);
    }

    public void ShowFail()
    {
        CheckAd();
        currentPanel = panelFail;
        levelFailed?.SetActive(false);
        panelFail?.SetActive(true);
    }

    public void CloseFail()
    {
        Click();
        overlay?.SetActive(false);
        panelFail?.SetActive(false);
        ShowHome();
    }

    // ---- information, arrows, rating ----

    public void ShowInfo(int showInfo)
    {
        Click();
        SetState(States.Panel);
        info = showInfo;
        overlay?.SetActive(true);
        if (info >= 0 && info < panelInfo.Length) panelInfo[info]?.SetActive(true);
    }

    public void CloseInfo()
    {
        Click();
        SetState(States.Play);
        overlay?.SetActive(false);
        if (info >= 0 && info < panelInfo.Length) panelInfo[info]?.SetActive(false);
        if (Round != null && Round.level == 0) ShowArrows();
    }

    public void ShowArrows() => arrows?.SetActive(true);
    public void CloseArrows() => arrows?.SetActive(false);

    public void ShowRate()
    {
        Prefs.SetBool(SettingsKeys.Rate, true);
        Settings.Flush();
        HomeShowPanel();
        panelRate?.SetActive(true);
    }

    public void CloseRate()
    {
        Click();
        HomeClosePanel();
        panelRate?.SetActive(false);
    }

    public void Rate()
    {
        StoreLinks.Open(Global.bubbleShooterGooglePlayAndroidAppLink);
        HomeClosePanel();
        panelRate?.SetActive(false);
    }

    // ---- between-levels adverts ----

    public void CheckAd()
    {
        if (skipUntilNextRestart) return;
        var ads = AdManager.instance;
        if (betweenAd == 1) ads?.RequestInterstitial();
        if (betweenAd == 2) ads?.RequestBanner();
        if (betweenAd == 3)
        {
            ads?.InterstitialShow();
            betweenAd = 0;
        }
        skipUntilNextRestart = true;
    }

    public void BetweenAdIsLoaded()
    {
        AdManager.instance?.BannerHide();
        PauseSound();
    }

    public void BetweenAdClosed()
    {
        AdManager.instance?.BannerShow();
        betweenAdClosed = true;
    }
}
