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
    /// <summary>Called once per frame with the master volume so that playing voices follow volume changes.</summary>
    void Update(float masterVolume);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(float masterVolume) { }
}

/// <summary>Remembers every clip started, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<AudioClip> Played { get; } = new();
    public void Play(AudioSource source)
    {
        if (source.Clip is not null) Played.Add(source.Clip);
    }
    public void Stop(AudioSource source) { }
    public void Update(float masterVolume) { }
}

/// <summary>The engine's master volume, and the backend that the host registered.</summary>
public sealed class AudioSystem(Services.ServiceRegistry services)
{
    private float _masterVolume = 1f;

    public IAudioBackend Backend => services.Get<IAudioBackend>();

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }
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
