using System.Security.Cryptography;

namespace GameHost.Framework.Files;

/// <summary>The file digest that the updaters compare with the version manifests.</summary>
public static class SHA1Computer
{
    private const int BufferSize = 1 << 20;

    /// <summary>The SHA-1 of the file as 40 upper-case hexadecimal digits; a missing or unreadable file throws.</summary>
    public static string Compute(string p_path)
    {
        using var file = new FileStream(p_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, BufferSize, FileOptions.SequentialScan);
        return Convert.ToHexString(SHA1.HashData(file));
    }
}
