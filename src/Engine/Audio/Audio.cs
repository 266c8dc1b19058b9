namespace Ringbreak.Engine.Audio;

/// <summary>A sound as mono 16-bit PCM samples.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>What plays sound: Raylib's audio device on the desktop, a recorder in tests.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>
    /// Called once per frame with the volume everything plays at (<see cref="AudioSystem.Volume"/>), so that playing
    /// voices follow its changes and sounds started before the next call start at it.
    /// </summary>
    void Update(float volume);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(float volume) { }
}

/// <summary>Remembers every clip started and the volume of the last frame, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<AudioClip> Played { get; } = new();
    /// <summary>The volume of each source in <see cref="Played"/> when it started.</summary>
    public List<float> PlayedVolumes { get; } = new();
    /// <summary>The volume the last frame handed over; 1 before the first frame.</summary>
    public float Volume { get; private set; } = 1f;
    public void Play(AudioSource source)
    {
        if (source.Clip is null) return;
        Played.Add(source.Clip);
        PlayedVolumes.Add(source.Volume);
    }
    public void Stop(AudioSource source) { }
    public void Update(float volume) => Volume = volume;
}

/// <summary>The engine's master volume, whether the app's sound is suspended, and the backend that the host registered.</summary>
public sealed class AudioSystem(Services.ServiceRegistry services)
{
    private float _masterVolume = 1f;

    public IAudioBackend Backend => services.Get<IAudioBackend>();

    /// <summary>The player's volume. Silencing the app for a while goes through <see cref="Suspended"/> and leaves it alone, so a sound switch that decides by it stays right.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// True while something that takes over the app's screen and sound (a full-screen ad) is shown: nothing is heard,
    /// and the master volume stays as the player left it. Voices go on at volume 0 (the music runs on unheard),
    /// and sounds started meanwhile are not heard later.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>What everything plays at: the master volume, or 0 while suspended.</summary>
    public float Volume => Suspended ? 0f : _masterVolume;
}

/// <summary>Plays a clip from a scene object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; private set; }

    protected override bool WantsUpdate => false;

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (Clip is null) return;
        if (IsPlaying) World.Audio.Backend.Stop(this);
        IsPlaying = true;
        World.Audio.Backend.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        World.Audio.Backend.Stop(this);
    }

    /// <summary>The backend tells a source that its clip has ended.</summary>
    public void MarkFinished() => IsPlaying = false;

    protected override void OnDisabled() => Stop();
}
