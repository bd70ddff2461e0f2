using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Engine;
using Engine.Bundles;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;

namespace GameHost.LuaBridge;

/// <summary>
/// Whether compiled modules may load from a script bundle. LuaJIT runs compiled chunks unverified (damaged ones
/// crash the process), so they load only from a bundle whose file matches the digest its manifest gives (the
/// SHA-1 of a version manifest, 40 upper-case digits, or the MD5 of the file index, 32 lower-case), or from one
/// inside the package folder while <see cref="LuaConst.compiledScriptsFromPackage"/> is on.
/// </summary>
public static class ScriptBundleTrust
{
    public static bool AcceptsCompiledChunks(Bundle bundle, string? digest) => AcceptsCompiledChunks(bundle, digest, out _);

    /// <summary>
    /// As above; <paramref name="damaged"/> tells that the file failed its digest, which is then reported to the
    /// launch's open bundles (<see cref="BundleRegistry.Damaged"/>), so that the owner of a downloaded copy can
    /// replace it.
    /// </summary>
    public static bool AcceptsCompiledChunks(Bundle bundle, string? digest, out bool damaged)
    {
        damaged = false;
        if (digest is not null)
        {
            if (MatchesDigest(bundle.FilePath, digest)) return true;
            Logger.LogError("LuaManager", $"script bundle '{bundle.FilePath}' does not match its manifest digest; its compiled modules are refused");
            damaged = true;
            bundle.ReportDamaged(new InvalidDataException("it does not match its manifest digest"));
        }
        return LuaConst.compiledScriptsFromPackage && IsInsidePackage(bundle.FilePath);
    }

    /// <summary>
    /// Makes both digests once on a worker, so that the first check in a frame does not pay for loading the
    /// platform's cryptography library. Nothing waits for it.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        SHA1.HashData(ReadOnlySpan<byte>.Empty);
        MD5.HashData(ReadOnlySpan<byte>.Empty);
    });

    /// <summary>
    /// Checks a small file of its own against a digest of each kind, through the same road as a bundle's check
    /// (the file opened, read into the hash, the digest's text compared), so that the first bundle checked in a
    /// frame pays only for its own bytes. The file is deleted again; nothing is accepted or refused.
    /// </summary>
    public static void WarmUpFileDigests() => EngineWarmUp.WithTemporaryFile("script-digest-warm-up", ".abx", [1, 2, 3], static path =>
    {
        _ = MatchesDigest(path, new string('0', 40));
        _ = MatchesDigest(path, new string('0', 32));
    });

    private static bool MatchesDigest(string file, string digest)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return digest.Length switch
            {
                40 => string.Equals(Convert.ToHexString(SHA1.HashData(stream)), digest, StringComparison.Ordinal),
                32 => string.Equals(Convert.ToHexStringLower(MD5.HashData(stream)), digest, StringComparison.Ordinal),
                _ => false,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Inside the package by where the file really is: a link in the package to elsewhere is not.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: a static check the loader makes: the package folder is the flow's launch's.")]
    private static bool IsInsidePackage(string file) =>
        EngineRuntime.TryCurrent is { } runtime && AppPaths.IsReallyInside(file, runtime.Paths.PackageFolder);
}
