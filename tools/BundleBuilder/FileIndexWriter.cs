using System.Security.Cryptography;

namespace BundleBuilder;

/// <summary>
/// Writes the file index of hot-update mode: one table per content version, <c>version_</c> + the version,
/// with <c>module, filename (primary key), size, md5, url, location</c>. Rows of the same name are replaced.
/// </summary>
public static class FileIndexWriter
{
    /// <summary>Location code of a file inside the package.</summary>
    public const int InPackage = 1;

    public static void Write(string dbPath, string version, IEnumerable<FileIndexRow> rows)
    {
        using var db = new SqliteFile(dbPath);
        var table = "`version_" + version.Replace("`", "``") + "`";
        db.InTransaction(() =>
        {
            db.Run("CREATE TABLE if not exists " + table
                   + " (module varchar(16), filename varchar(512) primary key, size int, md5 varchar(32), url varchar(512), location int)");
            foreach (var r in rows)
                db.Run("insert or replace into " + table + " (module, filename, size, md5, url, location) values (?, ?, ?, ?, ?, ?)",
                    r.Module, r.FileName, r.Size, r.Md5, r.Url, r.Location);
        });
    }

    /// <summary>
    /// The rows of built files: the logical name and the url are the prefix + the file's path (so the file lies
    /// at release folder + prefix + path), the module is the prefix's first folder.
    /// </summary>
    public static IEnumerable<FileIndexRow> RowsOf(IEnumerable<BuiltFile> files, string prefix, int location)
    {
        var module = prefix.Trim('/').Split('/')[0];
        if (module.Length > 16) module = module[..16];
        foreach (var f in files)
        {
            var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f.FullPath)));
            yield return new FileIndexRow(module, prefix + f.Path, f.Size, md5, prefix + f.Path, location);
        }
    }
}
