/*
 * Checks when ScriptBundleTrust.AcceptsCompiledChunks says yes, from a bundle's digest, its real
 * location and the package setting. Each row of Cases drives one run: Write builds a small bundle
 * and puts it in place, the test opens it, works out the digest to pass, sets
 * LuaConst.compiledScriptsFromPackage and compares the answer. The log is checked as well, since a
 * digest mismatch must be reported whether or not the bundle is accepted.
 */
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Tests;
using GameHost.Framework.Settings;
using GameHost.LuaBridge;

namespace GameHost.Tests.LuaBridge;

/// <summary>Which script bundles may hand compiled modules to LuaJIT, which runs them unverified.</summary>
public sealed class ScriptBundleTrustTests : IDisposable
{
    private readonly HostFixture _host = new();

    public ScriptBundleTrustTests() => _host.Start();

    public void Dispose()
    {
        // The setting is static and one case turns it off, so it goes back to true for later
        // tests.
        LuaConst.compiledScriptsFromPackage = true;
        _host.Dispose();
    }

    /// <summary>
    /// A matching digest is enough anywhere. Without a match, the file must lie in the package and
    /// the setting must be on.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool> Cases => new()
    {
        // what, where the file lies, its manifest digest, the package setting, accepted
        { "digest matches, outside the package", "persistent", "match", true, true },
        { "digest differs, outside the package", "persistent", "other", true, false },
        { "file-index MD5 matches, outside the package", "persistent", "md5", true, true },
        { "file-index MD5 differs, outside the package", "persistent", "md5other", true, false },
        { "no digest, outside the package", "persistent", "none", true, false },
        { "no digest, inside the package", "package", "none", true, true },
        { "no digest, inside the package, setting off", "package", "none", false, false },
        { "digest differs, inside the package", "package", "other", true, true },
        { "no digest, a link in the package to a file outside", "link", "none", true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Compiled_chunks_are_accepted_only_from_verified_or_packaged_bundles(string what, string where, string digest, bool setting, bool accepted)
    {
        var outside = Path.Combine(_host.Persistent, "Script", "lua_game.abx");
        var inside = Path.Combine(_host.Package, "StreamingAssets", "Script", "lua_game.abx");
        var file = where == "package" ? inside : outside;
        Write(file);
        // The bundle was written outside, and the link gives it a path inside the package.
        // Rejection in this case shows that the link's target decides, not the path used to open
        // it.
        if (where == "link")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
            File.CreateSymbolicLink(inside, outside);
            file = inside;
        }
        var bundle = Bundle.Open(file)!;
        // The wrong digests have the right lengths, 40 hex digits for SHA-1 and 32 for MD5, so
        // they fail on content and not on form. Other values pass null, meaning no digest.
        var sha1 = digest switch
        {
            "match" => Convert.ToHexString(SHA1.HashData(File.ReadAllBytes(file))),
            "other" => new string('A', 40),
            "md5" => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))),
            "md5other" => new string('a', 32),
            _ => null,
        };
        LuaConst.compiledScriptsFromPackage = setting;
        using var log = new LogCapture();
        Assert.True(accepted == ScriptBundleTrust.AcceptsCompiledChunks(bundle, sha1), what);
        // The mismatch line is expected even for the packaged bundle that is accepted, so the
        // package rule does not silence the digest check.
        Assert.Equal(digest is "other" or "md5other", log.Contains("does not match its manifest digest"));
        bundle.Unload(true);
    }

    /// <summary>
    /// Builds a bundle holding one script and copies it to the given path. The builder works on
    /// folders, so the source folder lua_game.abx becomes the output file of that name. The GUID
    /// keeps parallel runs apart in the temp folder.
    /// </summary>
    private static void Write(string file)
    {
        var source = Path.Combine(Path.GetTempPath(), "trust-" + Guid.NewGuid().ToString("N"));
        var bundleDir = Path.Combine(source, "lua_game.abx");
        Directory.CreateDirectory(bundleDir);
        File.WriteAllText(Path.Combine(bundleDir, "m.lua.bytes"), "return 1");
        var output = source + "-out";
        var report = BundleBuilder.BundleTreeBuilder.Build(new BundleBuilder.BuildOptions { SourceFolder = source, OutputFolder = output, ManifestName = "scripts" });
        Assert.True(report.Succeeded, string.Join("; ", report.Errors));
        // File.Copy does not create missing folders, so the target's folder is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(output, "lua_game.abx"), file, overwrite: true);
        Directory.Delete(source, true);
        Directory.Delete(output, true);
    }
}
