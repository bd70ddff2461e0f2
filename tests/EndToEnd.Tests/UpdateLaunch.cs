using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using BundleBuilder;
using Engine.Tests.Servers;
using GameHost.HotUpdate;

namespace EndToEnd.Tests;

/// <summary>
/// Launches of the desktop program with updates on, against a real nginx serving the bundle builder's output
/// of the sample bundles ("Art/Android/") and a script set ("Script/Android64/"). The package is the sample's
/// configuration without packaged bundles or films, so a first launch downloads everything.
/// </summary>
public sealed class UpdateLaunch : IDisposable
{
    private readonly TempFolder _temp = new();

    public UpdateLaunch(long slowBytesPerSecond = 2 * 1024 * 1024)
    {
        Nginx = new NginxServer(slowBytesPerSecond);
        Directory.CreateDirectory(Resources("Config"));
        foreach (var file in Directory.GetFiles(Path.Combine(GameHostProcess.SamplePackage, "Resources", "Config")))
            File.Copy(file, Path.Combine(Resources("Config"), Path.GetFileName(file)));
        CopyFolder(Path.Combine(GameHostProcess.SamplePackage, "Resources", "version"), Resources("version"));
        File.Copy(Path.Combine(GameHostProcess.SamplePackage, "activity.json"), Path.Combine(Package, "activity.json"));
        File.WriteAllText(Path.Combine(Resources("Config"), "GameConfig.json"), "{\"IsOpenLog\": true, \"IsSkipUpdate\": false}");
        PointAt(Nginx.BaseUrl);
        Directory.CreateDirectory(ScriptSet);
        File.WriteAllText(Path.Combine(ScriptSet, "Version.json"), "{\"AssetBundleList\":[],\"Version\":\"1\"}");
    }

    public NginxServer Nginx { get; }

    public string Package => _temp["package"];

    public string Persistent => _temp["persistent"];

    public string ArtSet => Path.Combine(Nginx.Root, "Art", "Android");

    public string ScriptSet => Path.Combine(Nginx.Root, "Script", "Android64");

    public string LocalArt(string path) => Path.Combine(Persistent, "Art", path);

    private string Resources(string sub) => Path.Combine(Package, "Resources", sub);

    /// <summary>The update server the next launch uses.</summary>
    public void PointAt(string baseUrl) =>
        File.WriteAllText(Path.Combine(Resources("Config"), "ServerSettings.json"), $"{{\"BundleServerUrl\": \"{baseUrl}\"}}");

    /// <summary>Publishes the sample bundles under a version, with extra files (path, bytes) listed after them.</summary>
    public VersionStat Publish(string version, IEnumerable<(string Path, byte[] Content)>? extra = null, Action<string>? changeSources = null)
    {
        var source = _temp["bundle-sources"];
        if (Directory.Exists(source)) Directory.Delete(source, recursive: true);
        CopyFolder(Path.Combine(GameHostProcess.RepositoryRoot, "samples", "bundles"), source);
        changeSources?.Invoke(source);
        if (Directory.Exists(ArtSet)) Directory.Delete(ArtSet, recursive: true);
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = ArtSet, Version = version, Location = 1 });
        if (!report.Succeeded) throw new InvalidOperationException(string.Join("; ", report.Errors));
        var manifest = VersionStat.Load(Path.Combine(ArtSet, "Version.json"))!;
        foreach (var (path, content) in extra ?? [])
        {
            Nginx.Put(Path.Combine("Art", "Android", path), content);
            manifest.AssetBundleList.Add(new VersionStat.AssetBundleHash { Path = path, Sha1 = Sha1(content), Size = content.Length, Location = 1 });
        }
        File.WriteAllBytes(Path.Combine(ArtSet, "Version.json"), manifest.ToJson());
        return manifest;
    }

    /// <summary>Publishes the sample scripts as the script set, with the content mark their start-up remembers.</summary>
    public VersionStat PublishScripts(string version, string contentMark)
    {
        var source = _temp["script-sources"];
        if (Directory.Exists(source)) Directory.Delete(source, recursive: true);
        CopyFolder(Path.Combine(GameHostProcess.RepositoryRoot, "samples", "scripts"), source);
        var game = Path.Combine(source, "lua", "lua_game.abx", "Game.lua.bytes");
        File.WriteAllText(game, File.ReadAllText(game).Replace("Game.contentMark = \"packaged\"", $"Game.contentMark = \"{contentMark}\""));
        if (Directory.Exists(ScriptSet)) Directory.Delete(ScriptSet, recursive: true);
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = ScriptSet, Version = version, Location = 1 });
        if (!report.Succeeded) throw new InvalidOperationException(string.Join("; ", report.Errors));
        return VersionStat.Load(Path.Combine(ScriptSet, "Version.json"))!;
    }

    /// <summary>The preference the sample scripts write once their start-up has run.</summary>
    public string? RememberedContent()
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(Persistent, "preferences.json"));
            using var json = JsonDocument.Parse(text);
            return json.RootElement.TryGetProperty("SampleGame.contentMark", out var mark) ? mark.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Runs a launch until the condition holds (or the bound passes), then stops it.</summary>
    public void RunUntil(Func<bool> done, TimeSpan bound)
    {
        var process = Start();
        try
        {
            var deadline = DateTime.UtcNow + bound;
            while (DateTime.UtcNow < deadline && !done()) Thread.Sleep(50);
        }
        finally
        {
            Kill(process);
        }
    }

    public static string Sha1(byte[] bytes) => Convert.ToHexString(SHA1.HashData(bytes));

    /// <summary>Starts a headless launch that runs until it is stopped.</summary>
    public Process Start()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameHostProcess.Program, "--headless", "--package", Package, "--persistent", Persistent }) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        var process = Process.Start(start)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Stops a launch the way a crash or a kill does: no quit callbacks, nothing flushed.</summary>
    public static void Kill(Process process)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }

    /// <summary>Runs a launch until both sets reached the published versions (or the updater failed), then stops it.</summary>
    public string RunUntilUpdated(string artVersion, TimeSpan? bound = null)
    {
        var process = Start();
        try
        {
            var deadline = DateTime.UtcNow + (bound ?? TimeSpan.FromSeconds(90));
            while (DateTime.UtcNow < deadline)
            {
                if (LocalVersion("Art/Version.json") == artVersion && LocalVersion("Script/lua_android64/Version.json") == "1") break;
                if (Log().Contains("游戏发生错误！")) break;
                Thread.Sleep(50);
            }
        }
        finally
        {
            Kill(process);
        }
        return Log();
    }

    /// <summary>Waits until the file exists and holds at least the given number of bytes.</summary>
    public static void WaitForBytes(string path, long bytes, Process process)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (File.Exists(path) && new FileInfo(path).Length >= bytes) return;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"{path} did not reach {bytes} bytes");
    }

    public string? LocalVersion(string relative)
    {
        try
        {
            return VersionStat.Load(File.ReadAllBytes(Path.Combine(Persistent, relative))).Version;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Every launch log so far, joined.</summary>
    public string Log()
    {
        var folder = Path.Combine(Persistent, "log");
        if (!Directory.Exists(folder)) return string.Empty;
        return string.Join("\n", Directory.GetFiles(folder).Order().Select(f =>
        {
            using var reader = new StreamReader(new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        Nginx.Dispose();
        _temp.Dispose();
    }
}
