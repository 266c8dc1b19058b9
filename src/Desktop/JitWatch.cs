using System.Runtime;
using Raylib_cs;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>
/// For --jit-log: the number of methods the JIT has compiled so far (tier-up recompiles included), logged when it
/// has changed, at most once a second, so a scripted play can tell when during play the runtime still compiles.
/// </summary>
internal sealed class JitWatch(Log log)
{
    private long _logged = -1;
    private double _nextCheck;

    public void Check()
    {
        var now = Raylib.GetTime();
        if (now < _nextCheck) return;
        _nextCheck = now + 1;
        var count = JitInfo.GetCompiledMethodCount();
        if (count == _logged) return;
        _logged = count;
        log.Info($"JIT: {count} methods compiled");
    }
}
