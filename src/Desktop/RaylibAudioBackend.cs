using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringbreak.Engine.Audio;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>
/// Plays the engine's audio sources through Raylib. Each clip becomes one Raylib sound, and each source plays it
/// through its own alias, so that sources overlap freely; a looping source (music) streams its clip so that the
/// loop has no gap. Volume is the source's volume times the engine's volume (the master volume, 0 while the
/// audio is suspended), followed every frame.
/// Without an audio device (a machine with no sound server) everything carries on silently, and sources still
/// finish when their clip would have ended.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int SweepEveryFrames = 240;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _playing = new();
    private readonly List<AudioSource> _released = new();
    private readonly Log _log;
    private float _volume = 1f;
    private long _frames;

    public RaylibAudioBackend(Log log)
    {
        _log = log;
        AudioLibraryQuiet.InitAudioDevice();
        HasDevice = Raylib.IsAudioDeviceReady();
        if (!HasDevice) log.Warning("No audio device is available; the game runs without sound.");
    }

    public bool HasDevice { get; }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip) return;
        var voice = VoiceFor(source, clip);
        voice.Start(_volume * source.Volume);
        if (!voice.Listed)
        {
            voice.Listed = true;
            _playing.Add(voice);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        voice.Halt();
        Unlist(voice);
    }

    public void Update(float volume)
    {
        _volume = volume;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var voice = _playing[i];
            var source = voice.Source;
            if (source.IsDestroyed)
            {
                voice.Halt();
                Unlist(voice);
                continue;
            }
            if (voice.Advance(volume * source.Volume)) continue;
            Unlist(voice);
            source.MarkFinished();
        }
        if (++_frames % SweepEveryFrames == 0) ReleaseDestroyedSources();
    }

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.Clip == clip && voice.Loops == source.Loop) return voice;
            voice.Halt();
            Unlist(voice);
            voice.Dispose();
        }
        voice = !HasDevice ? new Voice(source, clip)
            : source.Loop ? Voice.Streaming(source, clip)
            : Voice.Alias(source, clip, SoundFor(clip));
        if (!voice.IsValid)
        {
            _log.Warning($"Clip {clip.Name} cannot be played; it stays silent.");
            voice.Dispose();
            voice = new Voice(source, clip);
        }
        _voices[source] = voice;
        return voice;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // Raylib converts the samples into a buffer of its own, so the pin can end here.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    private void Unlist(Voice voice)
    {
        if (!voice.Listed) return;
        voice.Listed = false;
        _playing.Remove(voice);
    }

    /// <summary>Frees the voices of sources that are gone (short sounds get a source of their own that is removed later).</summary>
    private void ReleaseDestroyedSources()
    {
        foreach (var (source, voice) in _voices)
            if (source.IsDestroyed && !voice.Listed) _released.Add(source);
        foreach (var source in _released)
        {
            _voices[source].Dispose();
            _voices.Remove(source);
        }
        _released.Clear();
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) voice.Dispose();
        _voices.Clear();
        _playing.Clear();
        foreach (var sound in _sounds.Values) if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
        _sounds.Clear();
        if (HasDevice) Raylib.CloseAudioDevice();
    }

    /// <summary>One source's way of sounding: an alias of the clip's sound, a music stream, or (without a device) a timer.</summary>
    private sealed class Voice : IDisposable
    {
        private readonly Kind _kind;
        private Sound _alias;
        private Music _music;
        private byte* _wav;
        private long _silentUntil;

        public Voice(AudioSource source, AudioClip clip) : this(source, clip, Kind.Silent) { }

        private Voice(AudioSource source, AudioClip clip, Kind kind)
        {
            Source = source;
            Clip = clip;
            Loops = source.Loop;
            _kind = kind;
        }

        public AudioSource Source { get; }
        public AudioClip Clip { get; }
        public bool Loops { get; }
        public bool Listed { get; set; }

        public bool IsValid => _kind switch
        {
            Kind.Alias => Raylib.IsSoundValid(_alias),
            Kind.Stream => Raylib.IsMusicValid(_music),
            _ => true,
        };

        public static Voice Alias(AudioSource source, AudioClip clip, Sound sound) =>
            new(source, clip, Kind.Alias) { _alias = Raylib.LoadSoundAlias(sound) };

        /// <summary>Frames in each of a stream's two buffers: about 0.17 s at 48 kHz.</summary>
        private const int StreamBufferFrames = 8192;

        public static Voice Streaming(AudioSource source, AudioClip clip)
        {
            // Raylib streams a WAV from memory without copying it, so the bytes live in native memory until the voice goes.
            var bytes = WavFile(clip);
            var wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(wav, bytes.Length));
            var voice = new Voice(source, clip, Kind.Stream) { _wav = wav };
            // The stream is refilled once a frame, so it holds more than the longest frame: the host's 10 fps in the
            // background (Raylib's default, the device's period, would run dry there and stutter).
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            fixed (byte* type = ".wav\0"u8) voice._music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav, bytes.Length);
            voice._music.Looping = true;
            return voice;
        }

        public void Start(float volume)
        {
            switch (_kind)
            {
                case Kind.Alias:
                    Raylib.SetSoundVolume(_alias, volume);
                    Raylib.PlaySound(_alias);
                    break;
                case Kind.Stream:
                    Raylib.StopMusicStream(_music);
                    Raylib.SetMusicVolume(_music, volume);
                    Raylib.PlayMusicStream(_music);
                    break;
                default:
#pragma warning disable RS0030 // A silent voice lasts as long in real time as the sound it stands in for.
                    _silentUntil = Loops ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(Clip.Length * Stopwatch.Frequency);
#pragma warning restore RS0030
                    break;
            }
        }

        /// <summary>Keeps the voice going at <paramref name="volume"/>; false once it has played to its end.</summary>
        public bool Advance(float volume)
        {
            switch (_kind)
            {
                case Kind.Alias:
                    Raylib.SetSoundVolume(_alias, volume);
                    return Raylib.IsSoundPlaying(_alias);
                case Kind.Stream:
                    Raylib.SetMusicVolume(_music, volume);
                    Raylib.UpdateMusicStream(_music);
                    return true;
                default:
#pragma warning disable RS0030 // See Play: real time, as for the sound it stands in for.
                    return Stopwatch.GetTimestamp() < _silentUntil;
#pragma warning restore RS0030
            }
        }

        public void Halt()
        {
            if (_kind == Kind.Alias) Raylib.StopSound(_alias);
            else if (_kind == Kind.Stream) Raylib.StopMusicStream(_music);
        }

        public void Dispose()
        {
            if (_kind == Kind.Alias && Raylib.IsSoundValid(_alias)) Raylib.UnloadSoundAlias(_alias);
            if (_kind == Kind.Stream)
            {
                if (Raylib.IsMusicValid(_music)) Raylib.UnloadMusicStream(_music);
                NativeMemory.Free(_wav);
                _wav = null;
            }
        }

        private enum Kind { Silent, Alias, Stream }
    }

    /// <summary>The clip as a mono 16-bit PCM WAV file.</summary>
    private static byte[] WavFile(AudioClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(span[44..]);
        return file;
    }
}
