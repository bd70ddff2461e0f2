using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using BundleBuilder;
using Engine.Tests;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// The sample game's hot-update content for road tests: a package whose file index holds the sample art and
/// script bundles as build <see cref="Build"/>, and the content update <see cref="Next"/>, in which the main
/// script's content mark reads "updated", laid out as the sample updater expects it on the update server.
/// </summary>
public static class HotUpdateContent
{
    public const string Build = "1000";
    public const string Next = "1001";
    public const string ScriptPrefix = "lua_android64/";

    private static string Samples => Path.GetDirectoryName(Path.GetDirectoryName(SampleFiles.Find(Path.Combine("samples", "scripts", "README.md"))))!;

    /// <summary>game.conf and the file index in the package's StreamingAssets, the bundles in its release folder.</summary>
    public static void WritePackage(string streaming, params (string Name, string Value)[] gameConf)
    {
        GameConfWriter.Write(Path.Combine(streaming, "game.conf"),
            gameConf.Prepend(("APP_BUILD_NUM", Build)).Prepend(("APP_PLATFORM", "desktop")).ToDictionary(p => p.Item1, p => p.Item2));
        var reslib = Path.Combine(streaming, "reslib");
        var art = Built(Path.Combine(Samples, "bundles"), Path.Combine(streaming, "release", "Art"), "android");
        FileIndexWriter.Write(reslib, Build, FileIndexWriter.RowsOf(art, "Art/", FileIndexWriter.InPackage));
        var scripts = Built(Path.Combine(Samples, "scripts"), Path.Combine(streaming, "release", "lua_android64"), "scripts")
            .Where(f => f.Path != "scripts");
        FileIndexWriter.Write(reslib, Build, FileIndexWriter.RowsOf(scripts, ScriptPrefix, FileIndexWriter.InPackage));
    }

    /// <summary>
    /// Builds the update into the server's document root: the changed script bundles under "update/" +
    /// <see cref="Next"/>, and the file list; returns the list's text (one "filename|url|size|md5" a line).
    /// </summary>
    public static string WriteUpdate(string serverRoot, string work)
    {
        var source = Path.Combine(work, "scripts");
        CopyTree(Path.Combine(Samples, "scripts"), source);
        var game = Path.Combine(source, "lua", "lua_game.abx", "Game.lua.bytes");
        File.WriteAllText(game, File.ReadAllText(game).Replace("Game.contentMark = \"packaged\"", "Game.contentMark = \"updated\""));
        var packaged = Built(Path.Combine(Samples, "scripts"), Path.Combine(work, "packaged"), "scripts").ToDictionary(f => f.Path, f => f.Sha1);
        var list = new StringBuilder();
        foreach (var file in Built(source, Path.Combine(work, "built"), "scripts"))
        {
            if (file.Path == "scripts" || packaged.GetValueOrDefault(file.Path) == file.Sha1) continue;
            var url = Next + "/" + ScriptPrefix + file.Path;
            var bytes = File.ReadAllBytes(file.FullPath);
            var target = Path.Combine(serverRoot, "update", url);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            list.Append($"{ScriptPrefix}{file.Path}|{url}|{bytes.Length}|{Convert.ToHexStringLower(MD5.HashData(bytes))}\n");
        }
        return list.ToString();
    }

    /// <summary>The version server's answer to the sample updater's query.</summary>
    public static string VersionReply(string query, string serverBase)
    {
        var asked = Regex.Match(query, "\"version\":\"([^\"]*)\"").Groups[1].Value;
        return asked == Next
            ? $"{{\"version\":\"{Next}\"}}"
            : $"{{\"version\":\"{Next}\",\"list\":\"{serverBase}update/{Next}/list.txt\",\"base\":\"{serverBase}update/\"}}";
    }

    private static IEnumerable<BuiltFile> Built(string source, string output, string manifest)
    {
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, ManifestName = manifest, Version = Build });
        if (!report.Succeeded) throw new InvalidOperationException(string.Join("; ", report.Errors));
        return report.Files;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
