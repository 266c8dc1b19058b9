using Ringbreak.Engine;
using Ringbreak.Engine.Audio;

namespace Ringbreak.Game;

/// <summary>Plays the short sounds and holds the music; lives for the whole run of the app.</summary>
public sealed class SoundManager : Component
{
    /// <summary>Seconds after which a short sound's source is removed.</summary>
    private const float SourceLifetime = 4f;

    public AudioClip? hit;
    public AudioClip? death;
    public AudioClip? win;
    public AudioClip? btn;
    public AudioClip? cash;
    public AudioSource? bgSource;
    public bool soundMuted;
    /// <summary>The player's gains (Settings): the music's while it is not muted, and each short sound's.</summary>
    public float musicVolume = 1f;
    public float effectsVolume = 1f;
    // Whether the last MuteMusic muted the music: a volume set meanwhile waits for it to be heard again.
    private bool _musicMuted;

    public static SoundManager? instance { get => Single.Current; private set => Single.Current = value; }
    private static readonly SingleInstance<SoundManager> Single = new();

    protected override bool WantsUpdate => false;

    protected override void OnCreated()
    {
        // A manager from an earlier runtime (a new app run) does not count as the live one.
        if (instance is null || instance.IsDestroyed || instance.World != World)
        {
            instance = this;
            World.KeepAcrossLoads(Object);
        }
        else
        {
            Object.Destroy();
        }
    }

    /// <summary>Plays a clip on a source of its own, so sounds overlap; the source goes after four seconds.</summary>
    public void PlaySound(AudioClip? clip)
    {
        var volume = effectsVolume;
        var source = Object.AddComponent<AudioSource>(s => { s.Clip = clip; s.Volume = volume; });
        source.Play();
        CallLater(SourceLifetime, source.DestroyComponent);
    }

    public void ChangeBG(AudioClip clip)
    {
        var music = Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<AudioSource>() : null;
        if (music is null) return;
        music.Clip = clip;
        music.Play();
    }

    public void MuteSound()
    {
        soundMuted = !soundMuted;
        World.Audio.MasterVolume = soundMuted ? 0f : 1f;
    }

    /// <summary>Unmuted, the music plays at the player's music volume (full unless set lower).</summary>
    public void MuteMusic()
    {
        soundMuted = !soundMuted;
        _musicMuted = soundMuted;
        if (bgSource is not null) bgSource.Volume = soundMuted ? 0f : musicVolume;
    }

    public void SetMusicVolume(float volume)
    {
        musicVolume = volume;
        if (bgSource is not null && !_musicMuted) bgSource.Volume = volume;
    }
}
