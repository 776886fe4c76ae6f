using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>The game's clips (files of assets/sounds, made by tools/gen_sounds.py).</summary>
public static class SoundClips
{
    public const string Jump = "jump";
    public const string WallJump = "walljump";
    public const string Land = "land";
    public const string Coin = "coin";
    public const string Beep = "beep";
    public const string Go = "go";
    public const string Lap = "lap";
    public const string Eliminated = "eliminated";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Button = AudioSystem.ClickClip;
    public const string MenuMusic = "music_menu";
    public const string RaceMusic = "music_race";

    public static readonly string[] All = [Jump, WallJump, Land, Coin, Beep, Go, Lap, Eliminated, Win, Lose, Button, MenuMusic, RaceMusic];
}

/// <summary>
/// The background music: the first clip loops from the start; a race plays the second, and the menu's
/// comes back when the race is over. One per scene.
/// </summary>
public sealed class MusicManager : Behaviour
{
    public List<string> audioClips = [SoundClips.MenuMusic, SoundClips.RaceMusic];

    public static MusicManager? Instance => SharedObjects.Find<MusicManager>();

    protected override void Awake()
    {
        if (Scene.Shared.Get<MusicManager>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        if (audioClips.Count > 0) AudioSystem.Current.PlayMusic(audioClips[0]);
        GameManager.GameStartedEvent += OnRaceStarted;
        GameManager.GameFinishedEvent += OnRaceFinished;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        GameManager.GameStartedEvent -= OnRaceStarted;
        GameManager.GameFinishedEvent -= OnRaceFinished;
        Scene.Shared.Release(this);
    }

    private void OnRaceStarted(Level level)
    {
        if (audioClips.Count > 1) AudioSystem.Current.PlayMusic(audioClips[1]);
    }

    private void OnRaceFinished(GameManager.GameMode mode, int rank)
    {
        if (audioClips.Count > 0) AudioSystem.Current.PlayMusic(audioClips[0]);
    }
}

/// <summary>
/// The mute switch and the volumes: every frame "Mute" (1 = muted) sets the master volume and the
/// button's look; the music and effects volumes come from the player's settings.
/// </summary>
public sealed class SoundCtr : Behaviour
{
    public const string MuteKey = "Mute";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const float DefaultMusicVolume = 0.6f;
    public const float DefaultEffectsVolume = 0.8f;

    /// <summary>The button's labels for sound on and off (text keys).</summary>
    public string On = "on";
    public string Off = "off";
    public UiButton? muteButton;

    protected override void Update()
    {
        var audio = AudioSystem.Current;
        bool muted = Prefs.GetInt(MuteKey, 0) != 0;
        audio.MasterVolume = muted ? 0f : 1f;
        audio.MusicVolume = Math.Clamp(Prefs.GetFloat(MusicVolumeKey, DefaultMusicVolume), 0f, 1f);
        audio.EffectsVolume = Math.Clamp(Prefs.GetFloat(EffectsVolumeKey, DefaultEffectsVolume), 0f, 1f);
        if (muteButton != null) muteButton.Label = MultiLanguageControl.GetText(muted ? Off : On);
    }

    /// <summary>0 becomes 1 and 1 becomes 0; any other stored value is left alone.</summary>
    public void MuteUnmute()
    {
        int v = Prefs.GetInt(MuteKey, 0);
        if (v == 0) Prefs.SetInt(MuteKey, 1);
        else if (v == 1) Prefs.SetInt(MuteKey, 0);
    }
}

/// <summary>The race's sounds that follow its events: the user's laps, the result.</summary>
public sealed class SoundFx : Behaviour
{
    private float lastCoin = -10f;
    private int coinRun;

    protected override void Start()
    {
        Controller.LapFinishedEvent += OnLap;
        GameManager.GameFinishedEvent += OnFinished;
    }

    protected override void OnDestroy()
    {
        Controller.LapFinishedEvent -= OnLap;
        GameManager.GameFinishedEvent -= OnFinished;
    }

    private void OnLap(Controller c)
    {
        if (!c.isAIPlayer && c.isGamePlaying) AudioSystem.Play(SoundClips.Lap);
    }

    private void OnFinished(GameManager.GameMode mode, int rank) => AudioSystem.Play(rank == 1 ? SoundClips.Win : SoundClips.Lose);

    /// <summary>A coin's chime, a little higher for each coin of a quick run of them.</summary>
    public static void Coin(Scene scene)
    {
        var fx = scene.Shared.Get<SoundFx>();
        float pitch = 1f;
        if (fx != null)
        {
            float now = scene.Time.Now;
            fx.coinRun = now - fx.lastCoin < 0.6f ? Math.Min(fx.coinRun + 1, 8) : 0;
            fx.lastCoin = now;
            pitch = 1f + 0.06f * fx.coinRun;
        }
        scene.Shared.GetOrAdd<AudioSystem>().PlayClip(SoundClips.Coin, pitch);
    }

    protected override void Awake() => Scene.Shared.Set(this);
}
