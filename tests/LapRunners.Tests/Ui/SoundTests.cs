/*
 * Checks which clips, volumes and pitches the game sends to its audio device, and that the clip
 * files exist. Start puts a RecordingAudio behind the scene's AudioSystem before anything is
 * loaded, so the menu music is caught too. The tests then run the race or call the sound code
 * directly and read the recorded lists, whose order is the order of the calls.
 */
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Race;
using Xunit;

namespace LapRunners.Tests.Ui;

/// <summary>What the game asks its audio device to play, recorded.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<(string clip, float volume, float pitch)> Sounds = new();
    public readonly List<string> Music = new();
    /// <summary>
    /// Starts outside the range of volumes, so a later 0 can only come from an Update call.
    /// </summary>
    public float MusicVolume = -1f;

    public void PlaySound(string clip, float volume, float pitch) => Sounds.Add((clip, volume, pitch));
    public void PlayMusic(string clip) => Music.Add(clip);
    /// <summary>
    /// Stops go into the same list as starts, so the last entry tells whether music is playing and
    /// which.
    /// </summary>
    public void StopMusic() => Music.Add("(stop)");
    public void Update(float musicVolume) => MusicVolume = musicVolume;
    public List<string> Clips => Sounds.Select(s => s.clip).ToList();
}

public class SoundTests
{
    private static (RaceFixture f, RecordingAudio audio) Start()
    {
        var f = new RaceFixture(GameManager.GameMode.fixedLap);
        var audio = new RecordingAudio();
        f.Scene.Shared.GetOrAdd<AudioSystem>().Backend = audio;
        return (f, audio);
    }

    [Fact]
    public void A_race_sounds_its_countdown_laps_and_result_over_the_race_music()
    {
        var (f, audio) = Start();
        using var _ = f;
        f.Load();
        Assert.Equal([SoundClips.MenuMusic], audio.Music);
        f.StartRace();
        // Other clips may sound in between; only the three beeps and the go after them are
        // compared, in order.
        Assert.Equal([SoundClips.Beep, SoundClips.Beep, SoundClips.Beep, SoundClips.Go], audio.Clips.Where(c => c is SoundClips.Beep or SoundClips.Go));
        Assert.Equal(SoundClips.RaceMusic, audio.Music[^1]);
        f.HoldRunners();
        // Cleared so that the lap clip found next belongs to this lap.
        audio.Sounds.Clear();
        f.Lap(f.User);
        Assert.Contains(SoundClips.Lap, audio.Clips);
        f.Lap(f.User);
        f.Lap(f.User);
        Assert.True(f.FramesUntil(() => f.Finishes.Count > 0, 900));
        Assert.Contains(SoundClips.Win, audio.Clips);
        Assert.Equal(SoundClips.MenuMusic, audio.Music[^1]);
    }

    [Fact]
    public void Mute_silences_everything_and_the_volumes_follow_the_settings()
    {
        var (f, audio) = Start();
        using var _ = f;
        f.Load();
        Prefs.SetFloat(SoundCtr.MusicVolumeKey, 0.5f);
        Prefs.SetFloat(SoundCtr.EffectsVolumeKey, 0.25f);
        // The volumes were written straight to Prefs, and these frames let the audio system take
        // them up.
        f.Frames(2);
        AudioSystem.Play(SoundClips.Coin);
        AudioSystem.Current.Update(); // the host's call, once per frame
        Assert.Equal(0.25f, audio.Sounds[^1].volume, 3);
        Assert.Equal(0.5f, audio.MusicVolume, 3);

        var ctr = f.Scene.FindObjectOfType<SoundCtr>()!;
        ctr.MuteUnmute();
        Assert.Equal(1, Prefs.GetInt(SoundCtr.MuteKey));
        f.Frames(2);
        int before = audio.Sounds.Count;
        AudioSystem.Play(SoundClips.Coin);
        AudioSystem.Current.Update();
        // A muted effect never reaches the device, so the count stays the same, whereas music is
        // still updated, with volume 0.
        Assert.Equal(before, audio.Sounds.Count);
        Assert.Equal(0f, audio.MusicVolume);
        ctr.MuteUnmute();
        Assert.Equal(0, Prefs.GetInt(SoundCtr.MuteKey));
        // MuteUnmute switches only between 0 and 1; another stored value such as 2 is left as it
        // is.
        Prefs.SetInt(SoundCtr.MuteKey, 2);
        ctr.MuteUnmute();
        Assert.Equal(2, Prefs.GetInt(SoundCtr.MuteKey));
    }

    [Fact]
    public void A_run_of_coins_chimes_higher_and_a_pause_starts_it_over()
    {
        var (f, audio) = Start();
        using var _ = f;
        f.Load();
        for (int i = 0; i < 3; i++)
        {
            SoundFx.Coin(f.Scene);
            // Six frames between coins are short enough to count as one run, so the pitch climbs.
            f.Frames(6);
        }
        // A second without coins ends the run, and the fourth coin is back at pitch 1.
        f.Seconds(1f);
        SoundFx.Coin(f.Scene);
        var pitches = audio.Sounds.Where(s => s.clip == SoundClips.Coin).Select(s => s.pitch).ToArray();
        Assert.Equal(4, pitches.Length);
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(",", pitches));
        Assert.Equal(1f, pitches[3]);
    }

    [Fact]
    public void Every_clip_the_game_names_is_a_file()
    {
        var folder = Path.Combine(GameSetup.FindAssets(), "sounds");
        // The clip name is the assertion message, so a failure tells which file is missing.
        foreach (var clip in SoundClips.All) Assert.True(File.Exists(Path.Combine(folder, clip + ".wav")), clip);
    }
}
