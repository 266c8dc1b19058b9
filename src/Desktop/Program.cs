using Ringbreak.Desktop;
using Ringbreak.Engine;
using Ringbreak.Engine.Ads;
using Ringbreak.Engine.Audio;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.Web;
using Ringbreak.Game;
using Ringbreak.Game.Scene;

// Exit codes: 0 played, 2 a bad command line, 3 the data folder or its preferences cannot be used, 4 another game
// has the data folder, 5 progress was left unsaved at exit.

// The command line is answered before the log exists, straight on the console (on Windows the one the game was
// started from: the game itself is a windowed program there).
#pragma warning disable RS0030
HostOptions options;
try
{
    options = HostOptions.Parse(args);
    if (!options.ShowHelp && !options.ShowVersion) options.CheckPaths();
}
catch (ArgumentException e)
{
    ParentConsole.Attach();
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}
if (options.ShowHelp || options.ShowVersion || options.IconFolder is not null) ParentConsole.Attach();
if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine($"Ringbreak {GameScenes.Version}");
    return 0;
}
if (options.IconFolder is { } iconFolder)
{
    Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    try
    {
        foreach (var path in DesktopHost.WriteIcons(iconFolder)) Console.WriteLine(path);
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The icons cannot be written: {e.Message}");
        return 2;
    }
}

string dataFolder;
try
{
    dataFolder = DataFolder.Resolve(options.DataFolder);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    ParentConsole.Attach();
    if (options.DataFolder is null)
    {
        Console.Error.WriteLine($"The game's data folder cannot be made: {e.Message}");
        return 3;
    }
    Console.Error.WriteLine($"Option '--data-dir' names a folder that cannot be made: {e.Message}");
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}
#pragma warning restore RS0030

NativeHeap.KeepFreedMemory();
// Before any other thread of the game's own starts, and before the window: the renderer reads it then.
var threadsLimited = SoftwareRendererThreads.Limit();
// The fonts' glyphs and the scene's pictures and sounds are made on other cores while the audio device and the window open.
FontSet.Prepare();
GameScenes.Prepare();
// Raylib's own chatter stays on the console, and only when something is wrong.
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
using var fileLog = FileLogSink.TryOpen(Path.Combine(dataFolder, "ringbreak.log"), out var logProblem);
var log = fileLog is null ? new Log(new ConsoleLogSink()) : new Log(new ConsoleLogSink(), fileLog);
// The first line of every run names the version, so a log sent with a bug report says which game wrote it.
log.Info($"Ringbreak {GameScenes.Version} starting");
if (logProblem is not null) log.Warning(logProblem + "; logging to the console only.");
if (threadsLimited) log.Info($"A software renderer draws with {SoftwareRendererThreads.Count} threads ({SoftwareRendererThreads.Variable} sets another count).");

DataFolderLock? folderLock;
try
{
    folderLock = DataFolderLock.TryAcquire(dataFolder);
}
catch (IOException e)
{
    return Refuse("The data folder cannot be used", $"The data folder \"{dataFolder}\" cannot be used: {e.Message}", 3);
}
using var heldFolder = folderLock;
if (heldFolder is null) return Refuse("Ringbreak is already running", DataFolderLock.HeldElsewhereMessage + $" ({dataFolder}).", 4);

// A benchmark picks its own level, which must not become the player's.
SqlitePreferences? disk = null;
if (options.BenchScene is null)
{
    try
    {
        disk = SqlitePreferences.OpenInDataFolder(dataFolder);
    }
    catch (PreferencesStoreException e)
    {
        return Refuse("Your progress cannot be read", e.Message, 3);
    }
}
using var store = disk;
var preferences = new KeptPreferences(store ?? (IPreferences)new MemoryPreferences());
using var audio = new RaylibAudioBackend(log);
log.Info("Start-up: audio device probed.");
var settings = LoadSettings(options.SettingsPath, dataFolder, log);
// Ends the browser of the payment page with the game (its parent-death signal covers a game that is killed).
using var browser = new ChromiumBackend(log, settings, Path.Combine(dataFolder, ChromiumBackend.ProfileFolderName));
var ads = new MobileAds();
var services = new ServiceRegistry()
    .Add<IPreferences>(preferences)
    .Add<IAudioBackend>(audio)
    .Add(log)
    .Add(DeviceIdentity.Detect(dataFolder))
    .Add(settings)
    .Add<IClipboard>(new RaylibClipboard())
    .Add<IWindowMode>(new RaylibWindowMode())
    .Add<IUrlOpener>(new SystemUrlOpener(log))
    .Add<IWebViewBackend>(browser)
    .Add(ads);
var world = new Runtime(new RuntimeOptions { Services = services, Seed = options.Seed ?? Random.Shared.Next() });
ads.Attach(world);

using (var host = new DesktopHost(world, options, log, Path.Combine(dataFolder, "screenshots")))
{
    GameScenes.Register(world);
    if (options.BenchScene is null) world.Scenes.LoadNow(GameScenes.GameScene);
    else BenchScenes.LargestLevelWithBalls(world, 200);
    log.Info("Start-up: scene built.");
    // The controller outlives scene loads, so the meter stays as switched here or by F3.
    if (options.ShowFps && GoogleAdMobController.Instance is { } controller) controller.showFpsMeter = true;
    host.Run();
}
// The last chance for changes a failing disk kept back.
if (preferences.Flush()) return 0;
log.Error("Some progress could not be saved before the game closed; it is lost unless the disk recovers before the next start.");
return 5;

// The game cannot start: the reason in the window, on the console and in the log, and an exit code.
int Refuse(string title, string message, int exitCode)
{
    log.Error(message);
    MessageScreen.Show(title, message, options, log);
    return exitCode;
}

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
