/*
 * Builds the game.conf database from a JSON object of texts: ReadSource parses the pairs and Write
 * stores them in a new SQLite file, in one transaction and in ordinal name order.
 */
using System.Text.Json;

namespace BundleBuilder;

/// <summary>Writes game.conf, the package's configuration database: table <c>gameconf (name, value)</c>.</summary>
public static class GameConfWriter
{
    public static void Write(string dbPath, IReadOnlyDictionary<string, string> values)
    {
        // The table is created without "if not exists", so an old file must go first; this also
        // drops names no longer in the source.
        if (File.Exists(dbPath)) File.Delete(dbPath);
        using var db = new SqliteFile(dbPath);
        db.InTransaction(() =>
        {
            db.Run("CREATE TABLE gameconf (name varchar(64) primary key, value varchar(256))");
            foreach (var (name, value) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
                db.Run("insert into gameconf (name, value) values (?, ?)", name, value);
        });
    }

    /// <summary>The key-value pairs of a JSON object of texts.</summary>
    public static Dictionary<string, string> ReadSource(string jsonPath)
    {
        // A source holding just the JSON literal null deserializes to null, which is turned into
        // the same exception type as malformed JSON.
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(jsonPath))
                     ?? throw new JsonException("the source is not an object of texts");
        return values;
    }
}
