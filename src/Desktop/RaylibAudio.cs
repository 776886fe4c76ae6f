using LapRunners.Platform;
using Raylib_cs;

namespace LapRunners.Desktop;

/// <summary>
/// The game's sound through raylib's audio device: effects as loaded sounds (a few copies each, so a
/// quick run of coins or jumps overlaps), the music as a looping stream. On a machine with no sound
/// device it is never made: the game runs silent after one log line.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int Copies = 3;
    private readonly Dictionary<string, Sound[]> _sounds = new();
    private readonly Dictionary<string, int> _next = new();
    private readonly string _folder;
    private Music _music;
    private bool _hasMusic;
    private float _musicVolume = -1f;

    private RaylibAudio(string folder) => _folder = folder;

    /// <summary>Opens the audio device and loads the clips, or returns null (and logs why) when there is no device.</summary>
    public static RaylibAudio? TryOpen(string soundFolder)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Write("audio: no sound device, the game runs silent");
            return null;
        }
        var audio = new RaylibAudio(soundFolder);
        if (!Directory.Exists(soundFolder)) Log.Write("audio: no sound folder " + soundFolder + ", the game runs silent");
        else
        {
            foreach (var file in Directory.GetFiles(soundFolder, "*.wav"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (name.StartsWith("music_", StringComparison.Ordinal)) continue;
                var first = Raylib.LoadSound(file);
                if (!Raylib.IsSoundValid(first))
                {
                    Log.Write("audio: could not load " + file);
                    continue;
                }
                var copies = new Sound[Copies];
                copies[0] = first;
                for (int i = 1; i < Copies; i++) copies[i] = Raylib.LoadSoundAlias(first);
                audio._sounds[name] = copies;
            }
        }
        return audio;
    }

    public void PlaySound(string clip, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(clip, out var copies)) return;
        int i = _next.GetValueOrDefault(clip);
        _next[clip] = (i + 1) % copies.Length;
        var s = copies[i];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void PlayMusic(string clip)
    {
        StopMusic();
        var file = Path.Combine(_folder, clip + ".wav");
        if (!File.Exists(file)) return;
        _music = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(_music)) return;
        _music.Looping = true;
        _hasMusic = true;
        _musicVolume = -1f;
        Raylib.PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        if (!_hasMusic) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        _hasMusic = false;
    }

    public void Update(float musicVolume)
    {
        if (!_hasMusic) return;
        if (musicVolume != _musicVolume)
        {
            _musicVolume = musicVolume;
            Raylib.SetMusicVolume(_music, musicVolume);
        }
        Raylib.UpdateMusicStream(_music);
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var copies in _sounds.Values)
        {
            for (int i = 1; i < copies.Length; i++) Raylib.UnloadSoundAlias(copies[i]);
            Raylib.UnloadSound(copies[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
