/*
 * Runs the sandbox from the command line: reads the options, loads the app credentials from the
 * settings file, starts the server and waits for its shutdown. The exit code is 0 after help or a
 * normal end, 1 for unusable settings and 2 for a bad option.
 */
using System.Globalization;
using Ringbreak.PaymentSandbox;

// The local payment center: see README.md.
var port = SandboxOptions.DefaultPort;
// Null means not given; the defaults are filled in after parsing, the certificate path's only in
// StartAsync.
string? data = null, settingsPath = null, certificateOut = null;
for (var i = 0; i < args.Length; i++)
{
    // Null for the last argument, so a trailing "--data" fails its guard and falls through to the
    // error with exit code 2.
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        // NumberStyles.None admits digits only: "-1" and "+80" do not parse, and 70000 parses but
        // exceeds the bound. Each ends as an incomplete option.
        case "--port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
            port = p;
            i++;
            break;
        case "--data" when value is not null:
            data = value;
            i++;
            break;
        case "--settings" when value is not null:
            settingsPath = value;
            i++;
            break;
        case "--cert-out" when value is not null:
            certificateOut = value;
            i++;
            break;
        case "--help" or "-h":
            Console.WriteLine("""
                Usage: Ringbreak.PaymentSandbox [--port 5443] [--data DIR] [--settings FILE] [--cert-out FILE]
                  --port      loopback port to listen on (0 picks a free one); default 5443
                  --data      folder for the certificate, its key and the orders; default $XDG_DATA_HOME/Ringbreak/sandbox
                              or ~/.local/share/Ringbreak/sandbox
                  --settings  the game's settings file holding appKey and clientSecret; default settings.json beside this program
                  --cert-out  where to export the public certificate as PEM; default DIR/certificate.pem
                """);
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option {args[i]}; try --help.");
            return 2;
    }
}

data ??= DefaultDataFolder();
SandboxSettings settings;
// Load reports a missing file, broken JSON and malformed credentials alike as
// InvalidDataException, so one catch covers them.
try
{
    settings = SandboxSettings.Load(settingsPath ?? Path.Combine(AppContext.BaseDirectory, SandboxSettings.FileName));
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

await using var server = await SandboxServer.StartAsync(new SandboxOptions
{
    Port = port,
    DataFolder = Path.GetFullPath(data),
    CertificatePemPath = certificateOut,
    AppKey = settings.AppKey,
    ClientSecret = settings.ClientSecret,
});
await server.WaitForShutdownAsync();
return 0;

// Beside the game's own data folder, where the game's settings look for the certificate.
static string DefaultDataFolder()
{
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    // A relative XDG_DATA_HOME is ignored as if unset; otherwise the folder would depend on the
    // working directory.
    var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
        ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(root, "Ringbreak", "sandbox");
}
