/*
 * Walks batches of script commands in order, looks up each command's handler by its numeric type
 * and runs it on the command's data table. Errors are caught at two levels: an unreadable batch is
 * passed over as a whole, while a bad command costs only itself. The script values taken for a
 * command are released before the next one is read; the batches stay the caller's to release.
 */
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleRender;

/// <summary>The dispatch of command batches: one command at a time, a failing one logged and skipped.</summary>
public partial class RenderManager
{
    /// <summary>Commands dispatched and failed since the manager was made (for diagnostics and tests).</summary>
    public int DispatchedCount { get; private set; }

    /// <summary>
    /// Codes without a handler count neither here nor as dispatched, and an unreadable batch is
    /// only logged.
    /// </summary>
    public int FailedCount { get; private set; }

    /// <summary>
    /// Raised together with DispatchedCount, so its values add up to that count.
    /// </summary>
    private readonly Dictionary<int, int> _dispatchedByCode = new();

    /// <summary>Commands handled without failing, by code (for diagnostics and tests).</summary>
    [Scripting.LuaHidden]
    public IReadOnlyDictionary<int, int> DispatchedByCode => _dispatchedByCode;

    [Scripting.LuaHidden]
    public void ReceiveRenderCommonds(List<ScriptTable> batches)
    {
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            int count;
            try
            {
                // A null batch counts as empty; reading the length may throw, which is why it has
                // a try of its own.
                count = batch.IsNull ? 0 : batch.Length;
            }
            catch (Exception e)
            {
                BattleLog.Error($"render command batch {b + 1} cannot be read: {e.Message}");
                continue;
            }
            // Script arrays start at 1, so the last index is count itself.
            for (var i = 1; i <= count; i++) DispatchOne(batch, i);
        }
    }

    private void DispatchOne(in ScriptTable batch, int index)
    {
        // Stays 0 until the type has been read, and the error line then shows "?" for the name.
        var code = 0;
        // Both values start as Nil so that the finally block can dispose them wherever the try was
        // left.
        var command = ScriptValue.Nil;
        var data = ScriptValue.Nil;
        try
        {
            command = batch[index];
            if (command.Kind != ScriptValueKind.Table)
                throw new RenderCommandException($"element {index} of the batch is a {ScriptNumbers.KindName(command)}, not a command table");
            var type = command.Table[CommandKeys.type];
            if (type.Kind != ScriptValueKind.Number)
            {
                type.Dispose();
                throw new RenderCommandException(type.IsNil ? "the command has no \"type\"" : $"the command's \"type\" is a {ScriptNumbers.KindName(type)}, not a code");
            }
            // The cast drops a fraction: a type of 3.7 runs the handler of code 3.
            code = (int)type.Number;
            if (!renderCommandReactionDir.TryGetValue(code, out var handler)) return;
            data = command.Table[CommandKeys.data];
            if (data.Kind != ScriptValueKind.Table)
                throw new RenderCommandException(data.IsNil ? "the command has no \"data\" table" : $"the command's \"data\" is a {ScriptNumbers.KindName(data)}, not a table");
            // The counters follow the handler, so one that throws is counted as failed only.
            handler(data.Table);
            DispatchedCount++;
            _dispatchedByCode[code] = _dispatchedByCode.GetValueOrDefault(code) + 1;
        }
        catch (Exception e)
        {
            FailedCount++;
            var name = code == 0 ? "?" : RenderEventType.NameOf(code) ?? "?";
            BattleLog.Error($"render command {code} ({name}) failed: {e.Message}");
        }
        finally
        {
            data.Dispose();
            command.Dispose();
        }
    }
}
