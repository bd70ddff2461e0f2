using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace GameHost.Tests.HotUpdate;

/// <summary>Writes a bundle set (files and their "Version.json") into a folder, as the bundle builder would.</summary>
public static class UpdateSet
{
    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Sha1(byte[] bytes) => Convert.ToHexString(SHA1.HashData(bytes));

    /// <summary>The manifest text of the files, in the given order.</summary>
    public static string Manifest(string? version, IEnumerable<(string Path, byte[] Content)> files, int location = 0) =>
        JsonSerializer.Serialize(new
        {
            AssetBundleList = files.Select(f => new { f.Path, Sha1 = Sha1(f.Content), Size = (long)f.Content.Length, Location = location }),
            Version = version,
        });

    /// <summary>Replaces the folder's content with the files and their manifest.</summary>
    public static void Write(string folder, string? version, params (string Path, byte[] Content)[] files)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        foreach (var (path, content) in files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }
        File.WriteAllText(Path.Combine(folder, "Version.json"), Manifest(version, files), new UTF8Encoding(false));
    }
}
