using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Ringbreak.Engine.Audio;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// What the game plays, recorded while it runs. The game's process is given an ALSA configuration (through its
/// environment only) whose default device converts everything to 48 kHz stereo S16 and writes it raw into a named
/// pipe; PulseAudio, which the audio library tries first, is pointed at a socket that does not exist, so that a
/// machine with a sound server records the same way. Nothing paces that device, so this reader does: it drains the
/// pipe at real-time speed, and the game's audio thread waits on the full pipe. Each chunk read is kept with the time
/// it was read on the test's clock (the one that stamps the screenshots), so a test asks what sounded between two
/// moments.
/// </summary>
internal sealed class SoundRecording : IDisposable
{
    /// <summary>
    /// The device's rate, at which the checks run too: the game's clips are brought to it (as the game's audio does), since
    /// at a lower rate the sample grid would fall at a different fraction of a sample each time, and a short clip's
    /// score with it.
    /// </summary>
    public const int Rate = 48000;
    /// <summary>
    /// RMS (of full scale 32767) below which a stretch counts as silent: a game at volume 0 records as exact zeros, its
    /// music at about 1700, so this is the music at around 1 % of its volume.
    /// </summary>
    public const float SilenceFloor = 20f;

    /// <summary>
    /// The one allowance for latency. A sample read at t was produced a little before t: the pipe holds 64 KiB
    /// (0.34 s at 192 000 bytes/s) and is kept full by the game, the device's periods and one tick of this reader
    /// come on top. So what sounded in [a, b] was read in [a, b + Slack], and what was read in [a + Slack, b]
    /// sounded in [a, b].
    /// </summary>
    public static readonly TimeSpan Slack = TimeSpan.FromSeconds(0.5);

    private const int BytesPerFrame = 4;
    private const int BytesPerSecond = Rate * BytesPerFrame;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(10);
    /// <summary>Up to four ticks' worth at once, so the reader catches up after a stall without letting the game run ahead.</summary>
    private const int MostPerRead = BytesPerSecond / 25;
    private static readonly TimeSpan DataLimit = TimeSpan.FromSeconds(20);

    private readonly string _folder;
    private readonly Func<TimeSpan> _clock;
    private readonly int _fd;
    private readonly Thread _reader;
    private readonly List<float> _samples = new();
    /// <summary>For each chunk: when it was read and how many frames had been read with it.</summary>
    private readonly List<(TimeSpan ReadAt, int End)> _chunks = new();
    private volatile bool _stopping;
    private volatile string? _failure;

    public SoundRecording(Func<TimeSpan> clock)
    {
        _clock = clock;
        _folder = Directory.CreateTempSubdirectory("ringbreak-sound-").FullName;
        var pipe = Path.Combine(_folder, "device.raw");
        if (mkfifo(pipe, 0x180 /* 0600 */) != 0) throw new IOException($"mkfifo {pipe} failed (errno {Marshal.GetLastPInvokeError()}).");
        var conf = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(conf, $$"""
            pcm.!default { type plug  slave { pcm "recording" format S16_LE rate {{Rate}} channels 2 } }
            pcm.recording { type file  slave.pcm "null"  file "{{pipe}}"  format "raw" }
            """);
        Environment = new Dictionary<string, string>
        {
            // The system's configuration first, then ours, whose default device replaces any other.
            ["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf:" + conf,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_folder, "no-sound-server"),
        };
        // Open without waiting for a writer: reads then never block, they return nothing while the game has no end open
        // (before it opens the device, or between closing and opening it again), and the game's opening never waits either.
        _fd = open(pipe, ReadOnlyNonBlocking);
        if (_fd < 0) throw new IOException($"Opening {pipe} failed (errno {Marshal.GetLastPInvokeError()}).");
        _reader = new Thread(Read) { IsBackground = true, Name = "Sound recording" };
        _reader.Start();
    }

    /// <summary>What the game's process needs in its environment to play into this recording.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>Waits up to <paramref name="limit"/> for the game's first sound (silence included) to arrive; false if none did.</summary>
    public bool WaitForData(TimeSpan limit) => SpinWait.SpinUntil(() => LastRead is not null || _failure is not null, limit) && _failure is null;

    /// <summary>When the latest chunk was read; null before the first.</summary>
    private TimeSpan? LastRead
    {
        get { lock (_samples) return _chunks.Count > 0 ? _chunks[^1].ReadAt : null; }
    }

    /// <summary>Everything that sounded from <paramref name="from"/> to <paramref name="to"/> (and up to <see cref="Slack"/> before), mono.</summary>
    public float[] Including(TimeSpan from, TimeSpan to) => ReadBetween(from, to + Slack);

    /// <summary>Only what sounded from <paramref name="from"/> to <paramref name="to"/> (all but its first <see cref="Slack"/>), mono.</summary>
    public float[] Inside(TimeSpan from, TimeSpan to)
    {
        if (to - from <= Slack) throw new ArgumentException($"A stretch of {(to - from).TotalSeconds:0.00} s is no longer than the slack.", nameof(to));
        return ReadBetween(from + Slack, to);
    }

    /// <summary>The frames read from <paramref name="from"/> to <paramref name="to"/>, once the reader has got that far.</summary>
    private float[] ReadBetween(TimeSpan from, TimeSpan to)
    {
        var wait = to - _clock() + DataLimit;
        if (!SpinWait.SpinUntil(() => LastRead >= to || _failure is not null, wait > TimeSpan.Zero ? wait : TimeSpan.Zero) || _failure is not null)
            throw new InvalidOperationException(_failure
                ?? $"Nothing was recorded after {LastRead?.TotalSeconds ?? 0:0.00} s on the test clock, but {to.TotalSeconds:0.00} s was asked for: the game's sound stopped.");
        lock (_samples)
        {
            var first = _chunks.FindIndex(c => c.ReadAt >= from);
            var last = _chunks.FindLastIndex(c => c.ReadAt <= to);
            var start = first < 0 ? _samples.Count : first == 0 ? 0 : _chunks[first - 1].End;
            var end = last < 0 ? 0 : _chunks[last].End;
            return end > start ? _samples.GetRange(start, end - start).ToArray() : [];
        }
    }

    /// <summary>
    /// Where the effect <paramref name="clip"/> sounds best in <paramref name="heard"/>: the normalized cross-correlation
    /// above the music's band (1 for the clip alone at any volume, near 0 for anything unrelated) and the clip's start
    /// in seconds into what was heard.
    /// </summary>
    public static (float Score, float At) Find(AudioClip clip, float[] heard)
    {
        var template = AtRate(clip);
        if (heard.Length < template.Length) return (0f, 0f);
        var (score, offset) = Correlate(AboveMusic(template), AboveMusic(heard));
        return (score, offset / (float)Rate);
    }

    /// <summary>
    /// <paramref name="sound"/> without what lies at or below 450 Hz. The music's highest partial is at 392 Hz and the
    /// effects sound mostly higher (the win's lowest note is at 523 Hz), so this keeps the music under an effect from
    /// lowering its score by how loud the loop is where the effect lands.
    /// </summary>
    private static float[] AboveMusic(float[] sound)
    {
        const double Cut = 450;
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)sound.Length);
        var spectrum = new Complex[size];
        for (var i = 0; i < sound.Length; i++) spectrum[i] = sound[i];
        Fft(spectrum, inverse: false);
        var top = (int)(Cut * size / Rate);
        for (var k = 0; k <= top; k++) spectrum[k] = spectrum[(size - k) % size] = Complex.Zero;
        Fft(spectrum, inverse: true);
        var result = new float[sound.Length];
        for (var i = 0; i < result.Length; i++) result[i] = (float)(spectrum[i].Real / size);
        return result;
    }

    /// <summary>How well <paramref name="heard"/> matches some stretch of the looping <paramref name="loop"/> (music), as in <see cref="Find"/>.</summary>
    public static float Likeness(AudioClip loop, float[] heard)
    {
        var once = AtRate(loop);
        if (heard.Length == 0 || heard.Length > once.Length) return 0f;
        // Round the loop's end, so a stretch heard across it is found too.
        var looped = new float[once.Length + heard.Length];
        once.CopyTo(looped, 0);
        once.AsSpan(0, heard.Length).CopyTo(looped.AsSpan(once.Length));
        return Correlate(heard, looped).Score;
    }

    public static float Rms(float[] heard)
    {
        if (heard.Length == 0) return 0f;
        double sum = 0;
        foreach (var s in heard) sum += s * s;
        return (float)Math.Sqrt(sum / heard.Length);
    }

    /// <summary>The best normalized correlation of <paramref name="needle"/> along <paramref name="haystack"/>, through an FFT; stretches of silence score 0.</summary>
    private static (float Score, int Offset) Correlate(float[] needle, float[] haystack)
    {
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)(needle.Length + haystack.Length));
        var a = new Complex[size];
        var b = new Complex[size];
        for (var i = 0; i < needle.Length; i++) a[i] = needle[i];
        for (var i = 0; i < haystack.Length; i++) b[i] = haystack[i];
        Fft(a, inverse: false);
        Fft(b, inverse: false);
        for (var i = 0; i < size; i++) b[i] *= Complex.Conjugate(a[i]);
        Fft(b, inverse: true);

        double needleEnergy = 0;
        foreach (var s in needle) needleEnergy += s * s;
        var window = 0.0;
        for (var i = 0; i < needle.Length; i++) window += haystack[i] * haystack[i];
        var (best, at) = (0f, 0);
        for (var k = 0; k + needle.Length <= haystack.Length; k++)
        {
            if (k > 0) window += haystack[k + needle.Length - 1] * haystack[k + needle.Length - 1] - haystack[k - 1] * haystack[k - 1];
            // A window with next to nothing in it (against the needle's own level) cannot match, whatever its shape.
            if (window <= needleEnergy * 1e-4) continue;
            var score = (float)(b[k].Real / size / Math.Sqrt(needleEnergy * window));
            if (score > best) (best, at) = (score, k);
        }
        return (best, at);
    }

    /// <summary>An in-place radix-2 FFT; the inverse is left unscaled.</summary>
    private static void Fft(Complex[] x, bool inverse)
    {
        var n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (var length = 2; length <= n; length <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, (inverse ? 2 : -2) * Math.PI / length);
            for (var start = 0; start < n; start += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    var even = x[start + k];
                    var odd = x[start + k + length / 2] * w;
                    x[start + k] = even + odd;
                    x[start + k + length / 2] = even - odd;
                    w *= step;
                }
            }
        }
    }

    /// <summary>
    /// The clip at <see cref="Rate"/>, by band-limited interpolation: a Blackman-windowed sinc low-pass at 90 % of the
    /// clip's Nyquist rate, where the game's audio leaves next to nothing either.
    /// </summary>
    private static float[] AtRate(AudioClip clip)
    {
        const int ZeroCrossings = 8;
        const double Cutoff = 0.45; // cycles per clip sample
        var source = clip.Samples;
        var half = (int)Math.Ceiling(ZeroCrossings / (2 * Cutoff));
        var result = new float[(int)((long)source.Length * Rate / clip.SampleRate)];
        for (var j = 0; j < result.Length; j++)
        {
            var centre = j * (double)clip.SampleRate / Rate;
            var sum = 0.0;
            for (var i = Math.Max(0, (int)centre - half); i <= Math.Min(source.Length - 1, (int)centre + half); i++)
            {
                var d = i - centre;
                if (Math.Abs(d) >= half) continue;
                var sinc = d == 0 ? 1 : Math.Sin(2 * Math.PI * Cutoff * d) / (2 * Math.PI * Cutoff * d);
                var blackman = 0.42 + 0.5 * Math.Cos(Math.PI * d / half) + 0.08 * Math.Cos(2 * Math.PI * d / half);
                sum += source[i] * 2 * Cutoff * sinc * blackman;
            }
            result[j] = (float)sum;
        }
        return result;
    }

    private void Read()
    {
        var buffer = new byte[MostPerRead];
        var carried = 0;
        var allowance = 0.0;
        var last = _clock();
        while (!_stopping)
        {
            Thread.Sleep(Tick);
            var now = _clock();
            allowance = Math.Min(allowance + (now - last).TotalSeconds * BytesPerSecond, MostPerRead);
            last = now;
            var want = (int)allowance - carried;
            if (want <= 0) continue;
            var got = (int)read(_fd, ref buffer[carried], want);
            if (got < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == WouldBlock) continue;
                _failure = $"Reading the sound pipe failed (errno {errno}).";
                return;
            }
            // 0: no writer at the moment (the game has not opened its device yet, or is opening it again).
            if (got == 0) continue;
            allowance -= got;
            carried += got;
            var frames = carried / BytesPerFrame;
            lock (_samples)
            {
                for (var f = 0; f < frames; f++)
                {
                    var left = BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(f * BytesPerFrame));
                    var right = BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(f * BytesPerFrame + 2));
                    _samples.Add((left + right) / 2f);
                }
                _chunks.Add((_clock(), _samples.Count));
            }
            carried -= frames * BytesPerFrame;
            buffer.AsSpan(frames * BytesPerFrame, carried).CopyTo(buffer);
        }
    }

    /// <summary>Writes the recording (mono, 48 kHz) as a WAV file, for a person to listen to.</summary>
    public void Save(string path)
    {
        short[] samples;
        lock (_samples) samples = _samples.Select(s => (short)s).ToArray();
        var file = new byte[44 + samples.Length * 2];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], file.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(span[44..]);
        File.WriteAllBytes(path, file);
    }

    public void Dispose()
    {
        _stopping = true;
        _reader.Join();
        close(_fd);
        Directory.Delete(_folder, recursive: true);
    }

    private const int ReadOnlyNonBlocking = 0x800; // O_RDONLY | O_NONBLOCK on Linux
    private const int WouldBlock = 11; // EAGAIN

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, ref byte buffer, nint count);
    [DllImport("libc")] private static extern int close(int fd);
}
