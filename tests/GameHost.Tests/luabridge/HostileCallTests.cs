using System.Reflection;
using System.Text;
using Engine.Logging;
using Engine.Scene;
using GameHost.Framework.Seams;
using GameHost.LuaBridge;
using GameHost.LuaBridge.UI;
using Scripting;
using Scripting.Binding;

namespace GameHost.Tests.LuaBridge;

/// <summary>
/// Every member the scripts can reach, called from a real script state with hostile arguments: each parameter
/// in turn nil, a number far out of range, not a number, a value of the wrong kind or a text that a pattern
/// would misread, the others plausible. A member may refuse; its refusal names the member and says what was
/// wrong, never the runtime's own words for a fault inside it.
/// </summary>
public sealed class HostileCallTests : IDisposable
{
    private static readonly string[] RawTexts =
    [
        "Object reference not set", "Arithmetic operation resulted in an overflow", "Index was out of range",
        "Value cannot be null", "Index was outside the bounds", "Invalid pattern", "Unable to cast object",
        "Nullable object must have a value", "Input string was not in a correct format", "Value to add was out of range",
        "TimeSpan overflowed", "un-representable DateTime", ".NET number values",
    ];

    // Members that end or replace the launch, or wait on the wall clock: called, they would take the sweep's
    // own runtime away or only wait.
    private static readonly HashSet<string> LeftOut = new(StringComparer.Ordinal)
    {
        "RestartGame", "Restart", "Quit", "QuitGame", "ExitGame", "Dispose", "Close", "CloseNow", "Destroy",
        "DestroyImmediate", "OnApplicationQuit",
    };

    private static readonly string[] Hostile =
    [
        "nil", "1e300", "-1e300", "0/0", "2^31", "-2^31", "2^53", "2^62", "-2^63", "-1", "1/0", "-1/0", "{}", "'(['", "true", "function() end",
        "2^63", "1e19", "''", "string.rep('x', 4096)",
        "{ x = 1e300, y = -1e300, z = 0/0, w = 1/0, r = 2^62, g = -2^63, b = -1, a = 2^31, width = -2^31, height = 2^31 }",
        "{ x = -1, y = -1, z = -1, w = -1, r = -1, g = -1, b = -1, a = -1, width = -1, height = -1 }",
    ];

    private readonly HostFixture _host = new();
    private readonly LuaState _lua = new();
    private readonly string _folder;
    private readonly string _previousFolder = Environment.CurrentDirectory;

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public HostileCallTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        _host.Start();
        HostScriptClasses.BindAll(_lua);
        UiBindings.Bind(_lua);
        _lua.BindListed(typeof(LuaManager).Assembly, "Engine");
        // Texts that members take as paths stay inside the test's own folder.
        _folder = Path.Combine(_host.Root, "cwd");
        Directory.CreateDirectory(_folder);
        Environment.CurrentDirectory = _folder;
        _lua.SetGlobal<object>("__sweepObject", new SceneObject("sweep target"));
        _lua.DoString("""
            function __resolve(path)
              local t = _G
              for part in string.gmatch(path, "[^%.]+") do
                if type(t) ~= "table" then return nil end
                t = t[part]
              end
              return t
            end
            """);
    }

    public void Dispose()
    {
        Environment.CurrentDirectory = _previousFolder;
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>Every bound class with the namespace of its listing (null for marked classes, which carry their own).</summary>
    private static IEnumerable<(Type Type, string? Listed)> BoundTypes()
    {
        HostLayers.Install();
        foreach (var layer in HostModules.All)
        {
            foreach (var t in layer.GetTypes().Where(t => t.GetCustomAttribute<LuaBindAttribute>() is not null)) yield return (t, null);
            foreach (var a in layer.GetCustomAttributes<LuaBindTypeAttribute>()) yield return (a.Type, a.Namespace);
        }
    }

    [Fact]
    public void No_bound_member_answers_hostile_arguments_with_the_runtimes_own_words()
    {
        var faults = new List<string>();
        var calls = 0;
        var writes = ConsoleLog.WriteToConsole;
        ConsoleLog.WriteToConsole = false;
        try
        {
            var classes = new List<(GeneratedClass Class, string Path, string Self, object? Instance)>();
            foreach (var (type, listed) in BoundTypes().Distinct())
            {
                if (GeneratedClasses.Find(type)?.Invoke() is not { EnumNames: null } cls) continue;
                var ns = listed ?? cls.Namespace;
                var path = ns is null ? cls.Name : ns + "." + cls.Name;
                var self = "O" + classes.Count;
                var instance = Instance(type);
                _lua.SetGlobal<object?>(self, instance);
                _lua.DoString($"{self}C = __resolve('{path}')");
                Assert.True(_lua.DoString($"return {self}C ~= nil")[0] is true, $"no class table at {path}");
                classes.Add((cls, path, self, instance));
            }
            foreach (var (cls, path, self, instance) in classes)
            {
                foreach (var m in cls.Statics) calls += Sweep(faults, path, m, $"{self}C.{m.Name}(", ")");
                foreach (var m in cls.StaticSetters) calls += Sweep(faults, path, m, $"{self}C.{m.Name} = ", "");
                foreach (var m in cls.StaticGetters) calls += Call(faults, path + "." + m.Name, $"local _ = {self}C.{m.Name}");
                if (instance is not null) calls += SweepInstance(faults, cls, path, self);
            }
            // The same objects once their scene objects are gone, as a script that kept them sees them.
            foreach (var (_, _, _, instance) in classes)
                if (instance is Component { IsAlive: true } c) SceneObject.DestroyImmediate(c.SceneObject);
            foreach (var (cls, path, self, instance) in classes)
                if (instance is Component) calls += SweepInstance(faults, cls, path + " (destroyed)", self);
            _host.Frames(2);
        }
        finally
        {
            ConsoleLog.WriteToConsole = writes;
        }
        _output.WriteLine($"{calls} calls into {_members.Count} members");
        Assert.True(calls > 20000, $"only {calls} calls");
        Assert.True(faults.Count == 0, $"{faults.Count} of {calls} calls:\n" + string.Join("\n", faults.Distinct().Take(300)));
    }

    private int SweepInstance(List<string> faults, GeneratedClass cls, string path, string self)
    {
        var calls = 0;
        foreach (var m in cls.Methods) calls += Sweep(faults, path, m, $"{self}:{m.Name}(", ")");
        foreach (var m in cls.Setters) calls += Sweep(faults, path, m, $"{self}.{m.Name} = ", "");
        foreach (var m in cls.Getters) calls += Call(faults, path + "." + m.Name, $"local _ = {self}.{m.Name}");
        calls += SweepAfterHostileSets(faults, cls, path, self);
        return calls;
    }

    /// <summary>
    /// The object's other members once a field or property was set to a hostile value (a list set to nil, a
    /// count set out of range), each called plainly: what a member keeps must not turn into the runtime's words
    /// in a later call.
    /// </summary>
    private int SweepAfterHostileSets(List<string> faults, GeneratedClass cls, string path, string self)
    {
        var calls = 0;
        foreach (var setter in cls.Setters)
        {
            if (LeftOut.Contains(setter.Name)) continue;
            foreach (var h in Hostile)
            {
                calls += Call(faults, $"{path}.{setter.Name}", $"{self}.{setter.Name} = {h}");
                var state = $" (after {setter.Name} = {h})";
                foreach (var m in cls.Methods)
                {
                    if (LeftOut.Contains(m.Name) || m.Overloads.Length == 0) continue;
                    var plausible = m.Overloads[0].Parameters.Select(Plausible);
                    calls += Call(faults, path + "." + m.Name + state, $"{self}:{m.Name}({string.Join(", ", plausible)})");
                }
                foreach (var m in cls.Getters) calls += Call(faults, path + "." + m.Name + state, $"local _ = {self}.{m.Name}");
            }
        }
        return calls;
    }

    /// <summary>Each form of the member with each of its parameters hostile in turn, and with none at all.</summary>
    private int Sweep(List<string> faults, string cls, GeneratedMember m, string head, string tail)
    {
        if (LeftOut.Contains(m.Name)) return 0;
        var name = cls + "." + m.Name;
        var calls = 0;
        foreach (var form in m.Overloads)
        {
            var plausible = form.Parameters.Select(Plausible).ToArray();
            if (tail.Length == 0)
            {
                // A setter takes one value.
                foreach (var h in Hostile) calls += Call(faults, name, head + h);
                continue;
            }
            calls += Call(faults, name, head + string.Join(", ", plausible) + tail);
            for (var p = 0; p < plausible.Length; p++)
            {
                foreach (var h in Hostile)
                {
                    var args = (string[])plausible.Clone();
                    args[p] = h;
                    calls += Call(faults, name, head + string.Join(", ", args) + tail);
                }
            }
        }
        return calls;
    }

    private readonly HashSet<string> _members = new(StringComparer.Ordinal);

    private int Call(List<string> faults, string name, string code)
    {
        _members.Add(name);
        object?[] result;
        try
        {
            result = _lua.DoString($"return pcall(function() {code} end)", "sweep");
        }
        catch (LuaScriptException e)
        {
            result = [false, e.Message];
        }
        var cause = _lua.TakeLastHostError();
        if (result is not [false, string message, ..]) return 1;
        if (RawTexts.FirstOrDefault(r => message.Contains(r, StringComparison.Ordinal)) is { } raw)
            faults.Add($"{name}: {code} -> {FirstLine(message)} [{raw}]");
        else if (cause is not null && IsRuntimesOwn(cause, message))
            faults.Add($"{name}: {code} -> {FirstLine(message)} [the runtime's {cause.GetType().Name}]");
        // A nil the script passed may still run into a null inside the member: the refusal names the argument.
        else if (cause is NullReferenceException or IndexOutOfRangeException or OverflowException or InvalidCastException &&
                 !message.Contains("bad argument #", StringComparison.Ordinal))
            faults.Add($"{name}: {code} -> {FirstLine(message)} [ran into {cause.GetType().Name}]");
        return 1;
    }

    /// <summary>
    /// Whether the refusal shows the runtime's own text for a fault of the member itself: a null, an overflow, an
    /// index, a cast or a missing key it ran into, or an argument check it left to a runtime method. What the
    /// system says about the outside world (a file that is not there, a key of the wrong size) may be passed on.
    /// </summary>
    private static bool IsRuntimesOwn(Exception cause, string message)
    {
        if (cause.Message.Length == 0 || !message.Contains(cause.Message, StringComparison.Ordinal)) return false;
        if (cause is NullReferenceException or ArithmeticException or IndexOutOfRangeException or InvalidCastException
            or ArrayTypeMismatchException) return true;
        var thrower = cause.TargetSite?.DeclaringType?.Namespace;
        return cause is ArgumentException or KeyNotFoundException && thrower is not null &&
               (thrower == "System" || thrower.StartsWith("System.", StringComparison.Ordinal));
    }

    private static string FirstLine(string text) => text.Split('\n')[0];

    /// <summary>A value of the parameter's type, as Lua source.</summary>
    private static string Plausible(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool)) return "true";
        if (t.IsEnum || t.IsPrimitive || t == typeof(decimal)) return "1";
        if (t == typeof(string)) return "'a'";
        if (t == typeof(byte[]) || t == typeof(LuaByteBuffer)) return "'ab'";
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(Scripting.Handles.LuaFunction)) return "function() end";
        if (t.IsValueType || t.IsArray || t == typeof(Scripting.Handles.LuaTable) || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return "{ x = 1, y = 1, z = 1, w = 1, r = 1, g = 1, b = 1, a = 1, width = 1, height = 1 }";
        if (t == typeof(object)) return "1";
        if (t == typeof(SceneObject)) return "__sweepObject";
        return "nil";
    }

    /// <summary>An object of the class to call instance members on, or null where none can be made plainly.</summary>
    private static object? Instance(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return null;
        try
        {
            if (typeof(Component).IsAssignableFrom(t)) return new SceneObject("sweep " + t.Name).AddComponent(t);
            if (t == typeof(SceneObject)) return new SceneObject("sweep");
            if (t.IsValueType) return Activator.CreateInstance(t);
            return t.GetConstructor(Type.EmptyTypes)?.Invoke(null);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
