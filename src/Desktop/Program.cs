using Ringbreak.Desktop;
using Ringbreak.Engine;
using Ringbreak.Engine.Audio;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Game.Scene;

// The command line is answered before the log exists, straight on the console.
#pragma warning disable RS0030
HostOptions options;
try
{
    options = HostOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}
#pragma warning restore RS0030

NativeHeap.KeepFreedMemory();
// Raylib's own chatter stays on the console, and only when something is wrong.
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
var dataFolder = DataFolder.Resolve(options.DataFolder);
using var fileLog = new FileLogSink(Path.Combine(dataFolder, "ringbreak.log"));
var log = new Log(new ConsoleLogSink(), fileLog);
// A benchmark picks its own level, which must not become the player's.
using var preferences = options.BenchScene is null ? SqlitePreferences.OpenInDataFolder(dataFolder) : null;
using var audio = new RaylibAudioBackend(log);
var services = new ServiceRegistry()
    .Add(preferences ?? (IPreferences)new MemoryPreferences())
    .Add<IAudioBackend>(audio)
    .Add(log)
    .Add(DeviceIdentity.Detect(dataFolder))
    .Add(LoadSettings(options.SettingsPath, dataFolder, log))
    .Add<IClipboard>(new RaylibClipboard())
    .Add<IUrlOpener>(new XdgUrlOpener(log));
var world = new Runtime(new RuntimeOptions { Services = services, Seed = options.Seed ?? Random.Shared.Next() });

using var host = new DesktopHost(world, options, log, Path.Combine(dataFolder, "screenshots"));
GameScenes.Register(world);
if (options.BenchScene is null) world.Scenes.LoadNow(GameScenes.GameScene);
else BenchScenes.LargestLevelWithBalls(world, 200);
host.Run();
return 0;

// The game plays without its deployment settings; only what needs them (buying coins) then fails, and says so.
static DeploymentSettings LoadSettings(string? path, string dataFolder, Log log)
{
    try
    {
        return DeploymentSettings.Load(DeploymentSettings.Locate(path), dataFolder);
    }
    catch (InvalidDataException e)
    {
        log.Error(e.Message);
        return new DeploymentSettings();
    }
}
