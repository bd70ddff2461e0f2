using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Runs the desktop program as a child process, the way a user starts it.</summary>
public static class GameHostProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The repository's root folder (the one holding the solution).</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "BattleHost.sln"))) return dir.FullName;
            throw new InvalidOperationException("the tests run outside the repository");
        }
    }

    public static string SamplePackage => Path.Combine(RepositoryRoot, "samples", "package");

    /// <summary>game-host.dll as the build left it next to these tests, or in the Desktop project's output.</summary>
    public static string Program
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "game-host.dll");
            if (File.Exists(here) && File.Exists(Path.ChangeExtension(here, ".runtimeconfig.json"))) return here;
            // bin/<configuration>/<framework>/ of this project maps onto the Desktop project's.
            var framework = new DirectoryInfo(AppContext.BaseDirectory).Name;
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(RepositoryRoot, "src", "Desktop", "bin", configuration, framework, "game-host.dll");
        }
    }

    /// <param name="program">Another copy of game-host.dll than <see cref="Program"/>.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120, string? program = null)
    {
        using var running = Start(args, environment, program);
        return running.Finish(timeoutSeconds);
    }

    /// <summary>Starts the program and leaves it running.</summary>
    public static RunningHost Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? program = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program ?? Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                if (value is null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }
        }
        return new RunningHost(start, string.Join(' ', start.ArgumentList.Skip(1)));
    }
}
