/*
 * Checks the boundary between the host and its scripts: which names Lua can reach, which it
 * cannot, and how some of the reachable ones behave. The constructor starts the host and binds its
 * classes into one Lua state. The main test gathers the bound classes by reflection, makes probe
 * objects for instance members and hands both the expected names and the probes to the Lua Walker,
 * which returns the names it could not find. The remaining tests run short scripts against that
 * same kind of state and compare results, logs and error messages.
 */
using System.Runtime.CompilerServices;
using GameHost.Framework;
using GameHost.Framework.Seams;
using GameHost.LuaBridge;
using GameHost.UI;
using Scripting;

namespace GameHost.Tests.LuaBridge;

/// <summary>
/// Every class and member of the host that the game's scripts call, walked from a script in a state
/// with the host bound: "A.B.C" is a class or a static member, "A.B:c" an instance member (of the class A.B).
/// </summary>
public sealed class ScriptReachTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// The host must be started before binding, because starting it installs the layers whose
    /// classes are bound.
    /// </summary>
    public ScriptReachTests()
    {
        _host.Start();
        HostScriptClasses.BindAll(_lua);
    }

    /// <summary>
    /// The Lua state is closed before the host whose objects it refers to.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The names the scripts are promised, one a line: "A.B.C" a class or a class-wide member, "A.B:c" a member
    /// of the objects of the class A.B.
    /// </summary>
    private static readonly string ExpectedReach = File.ReadAllText(Engine.Tests.SampleFiles.Find(Path.Combine("tests", "GameHost.Tests", "luabridge", "scripts-expected-reach.txt")));

    /// <summary>The host's assemblies that carry bound classes (the constructor has installed every layer).</summary>
    private static IEnumerable<System.Reflection.Assembly> HostAssemblies() => HostModules.All;

    /// <summary>The script name of every bound class of the host, with the class.</summary>
    private static Dictionary<string, Type> BoundClasses()
    {
        var classes = new Dictionary<string, Type>();
        foreach (var assembly in HostAssemblies())
            foreach (var type in assembly.GetTypes())
                if (type.GetCustomAttributes(typeof(LuaBindAttribute), false) is [LuaBindAttribute bind])
                {
                    // The attribute's name wins over the type's own name, and a namespace goes in
                    // front with a dot: namespace "A" and name "B" give "A.B", the form used in
                    // the expected list.
                    var name = bind.Name ?? type.Name;
                    // If two types share a script name, the later one replaces the earlier without
                    // an error.
                    classes[bind.Namespace is null ? name : bind.Namespace + "." + name] = type;
                }
        return classes;
    }

    /// <summary>An object to look instance members up through: of the class itself, or of a concrete subclass.</summary>
    private static object? Probe(Type type, IEnumerable<Type> all)
    {
        // An abstract class cannot be instantiated, so the first concrete type assignable to it
        // stands in; inherited members are found through that type's metatable.
        var concrete = type.IsAbstract ? all.FirstOrDefault(t => !t.IsAbstract && type.IsAssignableFrom(t)) : type;
        // The object is made without running a constructor, so its fields hold defaults. That is
        // enough here, since the walk looks at its metatable and calls nothing on it. Null means
        // that no concrete type exists.
        return concrete is null || concrete.IsInterface ? null : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    /// <summary>
    /// Takes the list of names and the probes table, and returns the missing names joined by
    /// spaces, so an empty string means success. Lines starting with "--" are skipped. "A.B:c"
    /// looks for c among the methods and getters of the probe for "A.B". "A.B.C" is first tried as
    /// a path of tables from _G; failing that, C is sought as a static of A.B and then up its
    /// meta.base chain. Path steps use rawget, so a metatable cannot supply a name that is not
    /// really there.
    /// </summary>
    private const string Walker = """
        local reached, probes = ...
        local function class(path)
          local v = _G
          for part in string.gmatch(path, "[^%.]+") do
            if type(v) ~= "table" then return nil end
            v = rawget(v, part)
          end
          return v
        end
        local function static(cls, name)
          while cls ~= nil do
            -- reading the class's metatable is its first use: a class gets its members then
            local meta = getmetatable(cls)
            if meta ~= nil and meta.getters ~= nil and meta.getters[name] ~= nil then return true end
            if rawget(cls, name) ~= nil then return true end
            if meta == nil then return false end
            cls = meta.base
          end
          return false
        end
        local missing = {}
        local entries = {}
        for line in string.gmatch(reached, "[^\n]+") do
          if not string.match(line, "^%s*%-%-") then
            for entry in string.gmatch(line, "[%w_%.:]+") do entries[#entries + 1] = entry end
          end
        end
        for _, entry in ipairs(entries) do
          local owner, member = string.match(entry, "^(.-):([%w_]+)$")
          local found
          if owner ~= nil then
            local mt = probes[owner] ~= nil and debug.getmetatable(probes[owner])
            found = mt and (mt.methods[member] ~= nil or mt.getters[member] ~= nil)
          elseif class(entry) ~= nil then
            found = true
          else
            local path, name = string.match(entry, "^(.*)%.([%w_]+)$")
            local cls = path and class(path)
            found = type(cls) == "table" and static(cls, name)
          end
          if not found then missing[#missing + 1] = entry end
        end
        return table.concat(missing, " ")
        """;

    /// <summary>
    /// Gathers every failure in one run, so the message lists all missing names and not just the
    /// first.
    /// </summary>
    [Fact]
    public void Every_class_and_member_the_scripts_reach_is_bound()
    {
        var classes = BoundClasses();
        var all = HostAssemblies().SelectMany(a => a.GetTypes()).ToList();
        using var probes = _lua.CreateTable();
        // Instance entries are the ones with a colon, and each owner needs one probe: "A.B:c" and
        // "A.B:d" share the probe "A.B". An owner without a bound class or a concrete type gets
        // none, and the walker then reports its members as missing.
        foreach (var owner in ExpectedReach.Split('\n').Select(l => l.Trim()).Where(l => l.Contains(':')).Select(l => l[..l.IndexOf(':')]).Distinct())
            if (classes.TryGetValue(owner, out var type) && Probe(type, all) is { } probe) probes.Set(owner, probe);
        // The walker reads its arguments from "...", so it is wrapped in a function; running the
        // chunk returns that function, which is then called with the list and the probes.
        using var walk = _lua.DoBytes(System.Text.Encoding.UTF8.GetBytes("return function(...) " + Walker + " end"), "walk.lua")[0] as Scripting.Handles.LuaFunction;
        var missing = walk!.Invoke<string, Scripting.Handles.LuaTable, string>(ExpectedReach, probes);
        Assert.True(missing == "", "not reachable from a script: " + missing);
    }

    /// <summary>
    /// These names must be absent from the global table. The lookup is raw, so a metatable on _G
    /// can neither supply the name nor raise an error, and an absent name comes back as null.
    /// </summary>
    [Theory]
    [InlineData("TransformExtension")]
    [InlineData("SceneObjectExtension")]
    [InlineData("QzLoadingControl")]
    [InlineData("LocalLoadingControl")]
    [InlineData("Game")]
    [InlineData("LuaManager")]
    [InlineData("CSToLuaInterface")]
    [InlineData("EventManager")]
    [InlineData("TextAssetManager")]
    [InlineData("Indexes")]
    [InlineData("SHA1Computer")]
    [InlineData("ProfilerDataSaver")]
    [InlineData("MainTimeLine")]
    [InlineData("AStarFind")]
    [InlineData("MapData")]
    [InlineData("RenderActor")]
    [InlineData("RenderCamera")]
    [InlineData("ComEffectPlayer")]
    [InlineData("GlobalInfor")]
    [InlineData("MobileData")]
    [InlineData("SDKReConnectControl")]
    [InlineData("AttributionInterface")]
    public void Host_only_classes_are_out_of_the_scripts_reach(string name) =>
        Assert.Null(_lua.DoString("return rawget(_G, \"" + name + "\")", "hidden.lua")[0]);

    /// <summary>
    /// Covers a script function used as an event listener and a static value read from a script.
    /// </summary>
    [Fact]
    public void Scripts_hear_long_presses_and_read_the_safe_area_canvas()
    {
        var trigger = new Engine.Scene.SceneObject("button").AddComponent<UIEventTrigger>();
        _lua["trigger"] = trigger;
        _lua.DoString("""
            pressed = 0
            trigger:AddListener(UIEventTrigger.Type.OnPointerLongClick, function(data) pressed = pressed + 1 end)
            width = UISignleSafeArea.canvasWidth
            """, "press.lua");
        trigger.OnPointerDown(new Engine.UI.PointerEventData(_host.Runtime.UI.Events));
        // The pointer goes down and is not released: 40 frames of 0.02 make 0.8 seconds, enough
        // for a long press. The count of 1 also shows that holding on does not fire it again.
        _host.Frames(40, 0.02f);
        Assert.Equal(1.0, _lua["pressed"]);
        Assert.Equal(0.0, _lua["width"]);
    }

    /// <summary>
    /// Writes a file, reads it back, and compares its MD5 with that of the text; they agree when
    /// the file holds exactly the bytes that are hashed for the string, with nothing added such as
    /// a byte order mark. The Japanese text makes a wrong encoding visible. Decryption gets the
    /// same two 16-character texts as encryption. The size string divides by 1024: 1536 / 1024 =
    /// 1.5, shown as "1.50K".
    /// </summary>
    [Fact]
    public void Scripts_hash_encrypt_and_read_files_through_the_file_tools()
    {
        var file = Path.Combine(_host.Persistent, "s.txt");
        _lua["path"] = file;
        var r = _lua.DoString("""
            local w = FileTools.WriteAllText(path, "ゲーム")
            local read = FileTools.ReadAllText(path)
            local cipher = AesCryptoHelper.Encodeing("hello", "0123456789abcdef", "fedcba9876543210")
            return w.state, read.data, FileTools.md5file(path) == FileTools.GetStringMD5("ゲーム"),
                AesCryptoHelper.Decodeing(cipher, "0123456789abcdef", "fedcba9876543210"), LoadingController.GetSizeString(1536)
            """, "files.lua");
        Assert.Equal(new object?[] { true, "ゲーム", true, "hello", "1.50K" }, r);
        // A missing name fails like any other file: the method's own message, not the binder's refusal of nil.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("FileTools.md5file(nil)", "files.lua"));
        Assert.Contains("md5file() fail, error:", e.Message);
    }

    /// <summary>
    /// The script and C# share one settings instance, so the boundaries assigned in Lua are read
    /// back here through Instance().
    /// </summary>
    [Fact]
    public void Scripts_set_the_id_boundaries_log_and_name_phases_by_their_class()
    {
        // The capture has to be open before the script runs, or its log line would be missed.
        using var log = new Engine.Tests.LogCapture();
        // CollectAllProcedures comes before GetProcedure, which looks a procedure up by the bound
        // class table and not by a name.
        _lua.DoString("""
            local s = GameRunTimeSetting.Instance()
            s.IdBeginActor, s.IdBeginTrick, s.IdBeginMissile = 1, 1000, 2000
            Logger.IsEnableDebugMode = true
            Logger.LogError("Battle", "from a script")
            GameProcedure.CollectAllProcedures()
            found = GameProcedure.GetProcedure(BattleProcedure) ~= nil
            """, "reach.lua");
        Assert.Equal(2000, GameRunTimeSetting.Instance().IdBeginMissile);
        Assert.Equal(1000, GameRunTimeSetting.Instance().IdBeginTrick);
        Assert.True(log.Contains("[ERR][Battle]:from a script"));
        Assert.Equal(true, _lua["found"]);
        // The same name as a string is refused, and the message tells the script author which
        // argument was wrong and what was expected.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("GameProcedure.GetProcedure('BattleProcedure')", "reach.lua"));
        Assert.Contains("GameProcedure.GetProcedure: bad argument #1 (bound class expected, got string)", e.Message);
    }
}
