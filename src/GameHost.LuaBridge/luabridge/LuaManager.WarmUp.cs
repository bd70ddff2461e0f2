using System.Text;
using System.Text.Json;
using Scripting;

namespace GameHost.LuaBridge;

public partial class LuaManager
{
    private static ReadOnlySpan<byte> WarmUpManifest =>
        "{\"AssetBundleList\":[{\"Path\":\"lua/warm.abx\",\"Sha1\":\"0000000000000000000000000000000000000000\"},{\"Path\":\"lua/up.abx\"}]}"u8;

    /// <summary>
    /// Pays, on the caller's thread and on objects of its own, what the main state's start-up meets for the
    /// first time in the frame of the platform's login reply and the two after it: a script manifest read
    /// (the JSON document and the walk over its entries), a bundle file's digest made from the file
    /// (<see cref="ScriptBundleTrust.WarmUp"/>), and a throw-away state with the C modules opened and every host
    /// class bound as the main state binds them. Nothing the game has is touched: no bundle is registered, no
    /// setting is changed, the main state (when there is one) is not used.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            _ = ScriptManifestPaths(WarmUpManifest.ToArray());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The real manifest's read reports its own failures.
        }
        ScriptBundleTrust.WarmUpFileDigests();
        try
        {
            using var state = new LuaState();
            Kind.OpenModules(state);
            Kind.BindClasses(state);
        }
        catch (Exception e) when (e is DllNotFoundException or LuaScriptException or InvalidOperationException or OutOfMemoryException)
        {
            // The main state meets it again, and reports it.
        }
    }
}
