namespace LapRunners.Platform;

/// <summary>What plays the sound: the desktop's audio device. Without one the game is silent.</summary>
public interface IAudioBackend
{
    void PlaySound(string clip, float volume, float pitch);

    /// <summary>Starts a looping music clip, replacing the one playing.</summary>
    void PlayMusic(string clip);

    void StopMusic();

    /// <summary>Called once per frame with the volumes in force (0..1 each).</summary>
    void Update(float musicVolume);
}

/// <summary>
/// The scene's sound: effects by clip name and one music loop, under the master, music and effects
/// volumes. Clips are the files of the game's sound folder without extension ("jump", "music_menu").
/// </summary>
public sealed class AudioSystem
{
    public const string ClickClip = "button";

    public IAudioBackend? Backend { get; set; }

    /// <summary>0 when muted, else 1.</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.7f;
    public float EffectsVolume { get; set; } = 1f;

    public string? Music { get; private set; }

    /// <summary>Clips asked for since the scene began (tests and tools read what would have played).</summary>
    public int PlayedCount { get; private set; }
    public string? LastPlayed { get; private set; }
    public float LastPitch { get; private set; }

    /// <summary>The current scene's sound.</summary>
    public static AudioSystem Current => SharedObjects.Of<AudioSystem>();

    public static void Play(string clip, float pitch = 1f) => Current.PlayClip(clip, pitch);

    public void PlayClip(string clip, float pitch = 1f)
    {
        PlayedCount++;
        LastPlayed = clip;
        LastPitch = pitch;
        float v = MasterVolume * EffectsVolume;
        if (v > 0f) Backend?.PlaySound(clip, v, pitch);
    }

    public void PlayMusic(string clip)
    {
        if (Music == clip) return;
        Music = clip;
        Backend?.PlayMusic(clip);
    }

    public void StopMusic()
    {
        Music = null;
        Backend?.StopMusic();
    }

    /// <summary>Once per frame, by the host.</summary>
    public void Update() => Backend?.Update(Math.Clamp(MasterVolume * MusicVolume, 0f, 1f));
}
