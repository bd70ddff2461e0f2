/*
 * Lets a test run the repository's shell scripts against a machine whose state is a handful of
 * text files. The constructor copies the scripts, links the real tools and writes stubs that read
 * those files when they are called, so a test sets the state before Run and reads Calls
 * afterwards. The stubs for apt-get, ffmpeg, dotnet and sudo append to one calls file, which keeps
 * their order across tools.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A copy of the set-up and test scripts in a temporary folder, run with a PATH of stand-ins for the
/// package tools, sudo, id, dotnet and xvfb-run that record every call. Nothing is installed or built.
/// </summary>
public sealed class ScriptSandbox : IDisposable
{
    /// <summary>
    /// Run makes the sandbox's bin folder the whole PATH, so a script that starts using another
    /// external tool needs it added here or stubbed.
    /// </summary>
    private static readonly string[] RealTools = ["bash", "grep", "awk", "dirname", "env", "mktemp", "tee", "rm", "cat", "printf", "mkdir"];
    private readonly TempFolder _temp = new();

    public ScriptSandbox()
    {
        Directory.CreateDirectory(_temp["repo/scripts"]);
        File.Copy(Path.Combine(GameHostProcess.RepositoryRoot, "scripts", "setup.sh"), _temp["repo/scripts/setup.sh"]);
        File.Copy(Path.Combine(GameHostProcess.RepositoryRoot, "test"), _temp["repo/test"]);
        Directory.CreateDirectory(_temp["bin"]);
        foreach (var tool in RealTools)
        {
            var real = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).First(File.Exists);
            File.CreateSymbolicLink(_temp["bin/" + tool], real);
        }
        File.WriteAllText(_temp["calls"], "");
        File.WriteAllText(_temp["installed"], "");
        File.WriteAllText(_temp["candidates"], "");
        File.WriteAllText(_temp["test-output"], "");
        File.WriteAllText(_temp["test-rc"], "0");
        File.WriteAllText(_temp["uid"], "0");
        var state = _temp.Path;
        // The last argument is taken as the package name and must match a whole line of the
        // installed file, so libasound2t64 does not count as libasound2.
        Stub("dpkg-query", $$"""grep -qx -- "${@: -1}" {{state}}/installed && printf 'install ok installed' && exit 0; exit 1""");
        Stub("apt-cache", $"""
            [ "$1" = policy ] || exit 100
            printf '%s:\n  Installed: (none)\n' "$2"
            if grep -qx -- "$2" {state}/candidates; then printf '  Candidate: 1.0-1\n'; else printf '  Candidate: (none)\n'; fi
            """);
        Stub("apt-get", $"""echo "apt-get $*" >> {state}/calls""");
        Stub("id", $"""cat {state}/uid""");
        Stub("ffmpeg", $"""echo "ffmpeg $*" >> {state}/calls""");
        Stub("dotnet", $"""
            echo "dotnet $*" >> {state}/calls
            if [ "$1" = test ]; then cat {state}/test-output; exit "$(cat {state}/test-rc)"; fi
            """);
        // Drops the leading options, -s together with its value, and runs the rest: "-a -s x
        // dotnet test" becomes "dotnet test", which reaches the dotnet stub.
        Stub("xvfb-run", """
            while [ "${1#-}" != "$1" ]; do if [ "$1" = -s ]; then shift 2; else shift; fi; done
            exec "$@"
            """);
    }

    public string this[string name] => _temp[name];

    public IEnumerable<string> Calls => File.ReadAllLines(_temp["calls"]);

    /// <summary>Package names that dpkg reports as installed.</summary>
    public void Installed(params string[] names) => File.WriteAllLines(_temp["installed"], names);

    /// <summary>Package names that apt can install (every other name is virtual or unknown).</summary>
    public void Installable(params string[] names) => File.WriteAllLines(_temp["candidates"], names);

    public void RunAsUser(bool withSudo)
    {
        File.WriteAllText(_temp["uid"], "1000");
        // The stub records the call and then runs it, so "sudo apt-get update" leaves two lines,
        // the second from apt-get itself. Without it the PATH holds no sudo at all.
        if (withSudo) Stub("sudo", $"""echo "sudo $*" >> {_temp.Path}/calls; exec "$@" """);
    }

    public void TestRunPrints(string output, int exitCode)
    {
        File.WriteAllText(_temp["test-output"], output);
        File.WriteAllText(_temp["test-rc"], exitCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public GameHostProcess.Result Run(string script)
    {
        var start = new ProcessStartInfo(_temp["bin/bash"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(_temp["repo/" + script]);
        start.Environment["PATH"] = _temp["bin"];
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        // Both pipes are drained while the script runs; a full pipe would otherwise block it and
        // turn plentiful output into a timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{script} did not finish in 30 s");
        }
        return new GameHostProcess.Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private void Stub(string name, string body)
    {
        var path = _temp["bin/" + name];
        // The interpreter line needs an absolute path, and pointing it at the linked bash keeps
        // the stubs independent of PATH.
        File.WriteAllText(path, "#!" + _temp["bin/bash"] + "\n" + body + "\n");
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("the scripts run on Debian/Ubuntu");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => _temp.Dispose();
}
