using System.Diagnostics;
using System.Runtime.Versioning;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// The repository's shell scripts run against faked system tools: ./test's package questions to a fake apt, and the
/// macOS bundle's launcher asked about its processor by a fake sysctl, uname and arch.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ScriptTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly string _root = Directory.CreateTempSubdirectory("ringbreak-scripts-").FullName;
    private readonly string _repository = ReleaseTests.Release.FindRepository();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A fake apt-cache: "offered" packages get a candidate and a long version table, as a package with many
    /// versions or sources has; apt-cache writes it in many writes, so a reader that stops early makes it fail.
    /// </summary>
    private const string AptCache = """
        #!/bin/sh
        echo "$2:"
        echo "  Installed: (none)"
        case " $OFFERED " in
            *" $2 "*) ;;
            *) echo "  Candidate: (none)"; exit 0 ;;
        esac
        echo "  Candidate: 1.0-1"
        echo "  Version table:"
        i=0
        while [ $i -lt 100000 ]; do i=$((i + 1)); echo "     1.0-1 500 http://deb.debian.org/debian bookworm/main amd64 Packages"; done
        """;

    /// <summary>A fake apt-get that notes what it was asked and does nothing.</summary>
    private const string AptGet = """
        #!/bin/sh
        echo "apt-get $*" >>"$APT_LOG"
        """;

    [Fact]
    public void The_test_script_takes_a_later_alternative_the_package_lists_offer_however_long_their_answer()
    {
        var (code, output) = Test(offered: "libasound2t64", ci: false, "installable_name", "libasound2|libasound2t64");

        Assert.True(code == 0, output);
        Assert.Equal("libasound2t64", output.Trim());
    }

    [Theory]
    [InlineData("wine", false)]
    [InlineData("", false)]
    [InlineData("", true)]
    public void The_test_script_installs_wine_where_it_can_and_under_CI_fails_rather_than_skip_the_Windows_test(string offered, bool ci)
    {
        var (code, output) = Test(offered, ci, "ensure_wine");

        var installs = File.Exists(AptLog) && File.ReadAllText(AptLog).Contains("install -y -qq --no-install-recommends wine wine64", StringComparison.Ordinal);
        if (IsRoot() && offered == "wine")
        {
            Assert.True(installs, output);
            Assert.Contains("installing wine", output, StringComparison.Ordinal);
            Assert.Equal(0, code);
            return;
        }
        Assert.False(installs, output);
        // Either way the player is told what is missing.
        Assert.Contains(IsRoot() ? "the package lists have no wine" : "sudo apt-get install wine", output, StringComparison.Ordinal);
        if (ci)
        {
            Assert.Contains("under CI the Windows build's test must run", output, StringComparison.Ordinal);
            Assert.NotEqual(0, code);
        }
        else
        {
            Assert.Contains("the Windows build's test is skipped", output, StringComparison.Ordinal);
            Assert.Equal(0, code);
        }
    }

    [Theory]
    // Apple silicon, the launcher run natively or under Rosetta (where uname -m says x86_64).
    [InlineData("1", "arm64", "arm64")]
    [InlineData("1", "x86_64", "arm64")]
    // Intel: the key is there with 0, or missing (sysctl fails with "unknown oid").
    [InlineData("0", "x86_64", "x64")]
    [InlineData("", "x86_64", "x64")]
    public void The_Mac_launcher_starts_the_arm64_build_on_Apple_silicon_even_under_Rosetta(string arm64, string machine, string expected)
    {
        var macos = Directory.CreateDirectory(Path.Combine(_root, "Ringbreak.app", "Contents", "MacOS")).FullName;
        var launcher = Path.Combine(macos, "Ringbreak");
        Script(launcher, File.ReadAllText(Path.Combine(_repository, "packaging", "macos", "Ringbreak")));
        foreach (var build in new[] { "arm64", "x64" })
            Script(Path.Combine(Directory.CreateDirectory(Path.Combine(macos, build)).FullName, "Ringbreak"),
                $"#!/bin/sh\necho \"{build} started by $STARTER\"\nfor arg in \"$@\"; do echo \"[$arg]\"; done\n");
        var tools = Tools("dirname");
        Script(Path.Combine(tools, "sysctl"), arm64.Length > 0
            ? $"#!/bin/sh\n[ \"$*\" = \"-n hw.optional.arm64\" ] && echo {arm64}\n"
            : "#!/bin/sh\necho \"sysctl: unknown oid '$2'\" >&2\nexit 1\n");
        Script(Path.Combine(tools, "uname"), $"#!/bin/sh\necho {machine}\n");
        // arch -arm64 runs the program natively; what it was asked shows in the build's first line.
        Script(Path.Combine(tools, "arch"), "#!/bin/sh\nSTARTER=\"arch $1\" && export STARTER && shift && exec \"$@\"\n");

        var (code, output) = Run(launcher, [], new Dictionary<string, string> { ["PATH"] = tools, ["STARTER"] = "the launcher" }, "a b", "ünï");

        Assert.True(code == 0, output);
        Assert.Equal(
            [$"{expected} started by {(expected == "arm64" ? "arch -arm64" : "the launcher")}", "[a b]", "[ünï]"],
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private string AptLog => Path.Combine(_root, "apt.log");

    /// <summary>Runs one function of ./test (sourced, so only its functions are defined) with the fake apt on the PATH.</summary>
    private (int Code, string Output) Test(string offered, bool ci, string function, params string[] args)
    {
        var tools = Tools("grep", "dirname");
        Script(Path.Combine(tools, "apt-cache"), AptCache);
        Script(Path.Combine(tools, "apt-get"), AptGet);
        var env = new Dictionary<string, string> { ["PATH"] = tools, ["OFFERED"] = offered, ["APT_LOG"] = AptLog, ["CI"] = ci ? "true" : "" };
        return Run("/bin/bash", ["-c", "source \"$1\" && shift && \"$@\"", "bash", Path.Combine(_repository, "test"), function], env, args);
    }

    /// <summary>A folder of the test's own for the PATH, with links to the named tools of the system (and nothing else).</summary>
    private string Tools(params string[] names)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "tools")).FullName;
        foreach (var name in names)
            File.CreateSymbolicLink(Path.Combine(folder, name),
                new[] { "/usr/bin", "/bin" }.Select(dir => Path.Combine(dir, name)).First(File.Exists));
        return folder;
    }

    private static void Script(string path, string text)
    {
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool IsRoot() => Tool.Run("id", "-u").Trim() == "0";

    private static (int, string) Run(string file, IReadOnlyList<string> leading, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in leading.Concat(args)) info.ArgumentList.Add(arg);
        foreach (var (name, value) in env) info.Environment[name] = value;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {Limit.TotalSeconds:0} s.");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
