using System.Diagnostics;

// The benchmark measures the host's real frame time, which is what the frame clock is made from.
#pragma warning disable RS0030

namespace Ringbreak.Desktop;

/// <summary>
/// Frame times, the process's CPU time and the managed allocations of the whole process (every thread: the page's
/// decoder and the audio thread count too) over the host's loop, measured after a warm-up.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames left out at the start, while caches fill, shaders compile and the scene settles.</summary>
    private const int WarmUpFrames = 120;

    private long _frames;
    private long _startTicks;
    private long _startBytes;
    private long _worstTicks;
    private long _lastTicks;
    private TimeSpan _startCpu;

    public void FrameEnded()
    {
        var now = Stopwatch.GetTimestamp();
        _frames++;
        if (_frames == WarmUpFrames)
        {
            _startTicks = now;
            _startBytes = GC.GetTotalAllocatedBytes(precise: true);
            _startCpu = ProcessCpu();
        }
        else if (_frames > WarmUpFrames) _worstTicks = Math.Max(_worstTicks, now - _lastTicks);
        _lastTicks = now;
    }

    public string Summary()
    {
        var measured = _frames - WarmUpFrames;
        if (measured <= 0) return $"bench: {_frames} frames, too few to measure (the first {WarmUpFrames} are warm-up)";
        var seconds = (_lastTicks - _startTicks) / (double)Stopwatch.Frequency;
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - _startBytes;
        var cpu = (ProcessCpu() - _startCpu).TotalSeconds;
        return $"bench: {measured} frames in {seconds:F2} s, {measured / seconds:F1} frames/s, " +
               $"mean {seconds * 1000 / measured:F2} ms, worst {_worstTicks * 1000.0 / Stopwatch.Frequency:F2} ms, " +
               $"{bytes / (double)measured:F1} managed bytes allocated per frame (whole process), " +
               $"CPU {cpu / seconds:F2} cores, {cpu * 1000 / measured:F2} ms per frame";
    }

    private static TimeSpan ProcessCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}
