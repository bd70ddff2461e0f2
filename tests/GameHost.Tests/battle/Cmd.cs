/*
 * Builds the nested HostTable commands that the battle tests feed to the render side: Of wraps a
 * type and its data, and Batch gathers such commands in dispatch order.
 */
using GameHost.LuaBridge.Tables;

namespace GameHost.Tests.Battle;

/// <summary>Builds command tables and batches in the scripts' shape.</summary>
public static class Cmd
{
    public static HostTable Of(int type, HostTable data) => new() { ["type"] = type, ["data"] = data };

    /// <summary>
    /// A later pair with a repeated key overwrites the earlier one, so a "receiver" pair would
    /// replace the argument.
    /// </summary>
    public static HostTable Data(int receiver, params (string Key, object? Value)[] keys)
    {
        var data = new HostTable { ["receiver"] = receiver };
        foreach (var (key, value) in keys) data[key] = value;
        return data;
    }

    public static HostTable Batch(params HostTable[] commands)
    {
        var batch = new HostTable();
        foreach (var command in commands) batch.Add(command);
        return batch;
    }

    public static HostTable Vec(params double[] components)
    {
        var table = new HostTable();
        foreach (var c in components) table.Add(c);
        return table;
    }
}
