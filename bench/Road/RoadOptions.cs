using System.Globalization;

namespace Bench.Road;

/// <summary>The road benchmark's command line.</summary>
public sealed class RoadOptions
{
    public const string Usage =
        "bench road [--package DIR] [--no-window] [--cold-starts N] [--host GAME-HOST.DLL] [--longest SECONDS] [--verbose] [--frames-csv FILE] [--floor-frames N] [--floor-work MS] [--units N]";

    public required string Package { get; set; }

    public bool Window { get; private set; } = true;

    public int ColdStarts { get; private set; } = 5;

    public required string HostProgram { get; set; }

    public double LongestSeconds { get; private set; } = 240;

    /// <summary>Lists every frame over 33 ms with the last log line before it.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Writes every frame of the window road (phase, frame, interval and step in ms) to this file.</summary>
    public string? FramesCsv { get; private set; }

    /// <summary>Frames of the display's floor (<see cref="DisplayFloor"/>) after the window road; 0: none.</summary>
    public int FloorFrames { get; private set; } = 1800;

    /// <summary>
    /// Each floor frame's work in ms: a fixed spin, by default about the road's median step on a quiet machine
    /// (8.3 to 8.5 ms in the runs of 2026-12-19), whatever the road took in this run.
    /// </summary>
    public double FloorWorkMs { get; private set; } = 8.0;

    /// <summary>
    /// Units in the road's battle in place of the sample's roster of six (2 to 1,000; 0: the roster), handed to the
    /// sample's battle script as <see cref="BenchUnits.Variable"/>.
    /// </summary>
    public int Units { get; private set; }

    public static RoadOptions? Parse(string[] args)
    {
        var root = RepositoryRoot();
        var options = new RoadOptions
        {
            Package = Path.Combine(root, "samples", "package"),
            HostProgram = DefaultHost(root),
        };
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--package":
                    if (Value() is not { } package) return null;
                    options.Package = Path.GetFullPath(package);
                    break;
                case "--no-window": options.Window = false; break;
                case "--verbose": options.Verbose = true; break;
                case "--frames-csv": options.FramesCsv = Value(); if (options.FramesCsv is null) return null; break;
                case "--host": options.HostProgram = Value() ?? ""; if (options.HostProgram.Length == 0) return null; break;
                case "--cold-starts":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
                    options.ColdStarts = n;
                    break;
                case "--floor-frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var floor) || floor == 1) return null;
                    options.FloorFrames = floor;
                    break;
                case "--floor-work":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var work) || work < 0) return null;
                    options.FloorWorkMs = work;
                    break;
                case "--units":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var units) || units is 1 or > 1000) return null;
                    options.Units = units;
                    break;
                case "--longest":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0) return null;
                    options.LongestSeconds = s;
                    break;
                default: return null;
            }
        }
        return options;
    }

    /// <summary>The host as it ships (published by scripts/publish.sh), else the development build.</summary>
    private static string DefaultHost(string root)
    {
        var published = Path.Combine(root, "out", "game-host", "game-host.dll");
        return File.Exists(published) ? published : Path.Combine(root, "src", "Desktop", "bin", "Debug", "net10.0", "game-host.dll");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BattleHost.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
