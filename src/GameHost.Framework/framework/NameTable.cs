namespace GameHost.Framework;

/// <summary>The name lookup of an authored list: non-null elements by their own name, the first of a name winning.</summary>
internal static class NameTable
{
    public static Dictionary<string, T> Build<T>(T?[]? items, Func<T, string> nameOf) where T : class
    {
        var table = new Dictionary<string, T>(StringComparer.Ordinal);
        if (items is null) return table;
        foreach (var item in items)
            if (item is not null) table.TryAdd(nameOf(item), item);
        return table;
    }
}
