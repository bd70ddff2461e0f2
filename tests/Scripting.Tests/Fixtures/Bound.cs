/*
 * Supplies the host types that the script tests call, build and compare against. The LuaBind
 * argument gives the script-side path of a type, as in XvGame.MathUtils or
 * VelmorFramework.Data.DeepThing, and the bare attribute makes GlobalThing a global. The members
 * differ mainly in signature, and their bodies are small enough to work out a test's expected
 * value by hand. Static members such as Captured, Version and StateCloser.Target belong to the
 * process, not to a Lua state, so a value written by one test is still there for the next.
 */
using System.Numerics;
using Engine.Core;
using Scripting;
using Scripting.Handles;

namespace Scripting.Tests.Fixtures;

[LuaBind("XvGame")]
public static class MathUtils
{
    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// Each overload puts its own parameter type in front of the result, so the returned text shows
    /// which one the script's argument selected.
    /// </summary>
    public static string Describe(int n) => "int:" + n;

    public static string Describe(string s) => "string:" + s;

    public static string Describe(bool b) => "bool:" + b;

    public static string Describe(Unit u) => "unit:" + u.Name;

    public static string Greet(Unit u) => "hello " + u.Name;

    /// <summary>
    /// The result is the number of parameters of the chosen overload and ignores the values passed.
    /// </summary>
    public static int Count() => 0;

    public static int Count(int a) => 1;

    public static int Count(int a, int b) => 2;

    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static void Twice(ref int value) => value *= 2;

    /// <summary>
    /// With b left out the default applies, so Sum(5) gives 15.
    /// </summary>
    public static int Sum(int a, int b = 10) => a + b;

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    public static string Shape(Vector3 v) => "Vector3";

    public static string Shape(Vector2 v) => "Vector2";

    public static Color Dim(Color c) => new(c.r / 2, c.g / 2, c.b / 2, c.a);

    /// <summary>
    /// Moving the corner by 1 and adding 2 to the size pushes each edge out by one: (0, 0, 4, 4)
    /// becomes (-1, -1, 6, 6).
    /// </summary>
    public static Rect Grow(Rect r) => new(r.x - 1, r.y - 1, r.width + 2, r.height + 2);

    public static Quaternion Same(Quaternion q) => q;

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public static int Length(LuaByteBuffer buffer) => buffer.Length;

    public static int[] Range(int n) => Enumerable.Range(1, n).ToArray();

    public static int SumAll(int[] values) => values.Sum();

    public static void Explode(string why) => throw new InvalidOperationException("exploded: " + why);

    public static double Pick(bool first, double a, double b) => first ? a : b;

    public static float SumOf(Vector3 v, float k) => (v.X + v.Y + v.Z) * k;

    /// <summary>
    /// An odd argument throws with the number in its message, so one member serves both success and
    /// failure rows.
    /// </summary>
    public static int Halve(int n) => n % 2 == 0 ? n / 2 : throw new ArgumentException("odd: " + n);

    public static int CallBack(Func<int, int> f, int x) => f(x);

    public static string Join(Func<string, string, string> f) => f("a", "b");

    public static double Field(LuaTable t, string key) => t.Get<double>(key);

    public static string Kind(object? o) => o?.GetType().Name ?? "null";

    public static Unit? Keep { get; set; }

    public static int Version = 3;

    public static int Len(string text) => text.Length;

    /// <summary>Bytes a script hands over (a dumped chunk, for instance).</summary>
    public static byte[] Captured = [];

    /// <summary>
    /// Stores the array reference it is given without copying, replacing whatever an earlier call
    /// left.
    /// </summary>
    public static void Capture(byte[] bytes) => Captured = bytes;

    public static string Lookup(string key) => new Dictionary<string, string> { ["a"] = "b" }.GetValueOrDefault(key, "");

    public static string Pad(string text, int width) => text.PadLeft(width);


    public const string Title = "math";
}

[LuaBind("XvGame")]
public enum UnitKind
{
    /// <summary>
    /// The explicit values leave a gap before Siege, so a test reading 5 can tell the declared
    /// value from the position in the list.
    /// </summary>
    Melee = 1,
    Ranged = 2,
    Siege = 5,
}

[LuaBind("XvGame")]
public class Unit
{
    public Unit()
    {
    }

    public Unit(string name) => Name = name;

    public Unit(string name, int hp)
    {
        Name = name;
        Hp = hp;
    }

    public string Name { get; set; } = "unit";

    /// <summary>
    /// Returns the trimmed text it has just assigned, so " a " both stores and returns "a".
    /// </summary>
    public string Rename(string name) => Name = name.Trim();

    public int Hp;

    public UnitKind Kind;

    public double Speed { get; set; } = 1.5;

    public Vector3 Position { get; set; }

    public Unit? Target;

    public int ReadOnlyValue => 42;

    public virtual string Speak() => "I am " + Name;

    /// <summary>
    /// Hp has no floor: with Hp 3, an amount of 5 returns -2.
    /// </summary>
    public int Damage(int amount)
    {
        Hp -= amount;
        return Hp;
    }

    public void Fail() => throw new ArgumentException("bad unit state");

    /// <summary>
    /// With Hp at its default of 0, the "index" case of Fault asks for slot 1 of this one-element
    /// array and gets the runtime's range error.
    /// </summary>
    private readonly int[] Slots = new int[1];

    /// <summary>Runs into one of the runtime's own faults, or throws one with words of its own.</summary>
    public int Fault(string kind) => kind switch
    {
        "null" => Target!.Hp,
        "overflow" => checked((int)(Hp + 1e10)),
        "divide" => Hp / (Hp - Hp),
        "index" => Slots[Hp + 1],
        "cast" => (int)(object)kind,
        _ => throw new InvalidCastException("unit kind " + kind + " is not known"),
    };

    public Unit Self() => this;

    public Unit Spawn(string name) => new(name);

    /// <summary>
    /// LazyClassTests reads this through XvGame.Hero, which checks that a static field of the base
    /// class is reachable from the derived one.
    /// </summary>
    public static int Created;
}

[LuaBind("XvGame")]
public sealed class Hero : Unit
{
    public Hero() : base("hero")
    {
    }

    public int Level { get; set; } = 1;

    /// <summary>
    /// Throws while Level is 0 or less, which gives the tests a property getter that can fail.
    /// </summary>
    public int Rank => Level > 0 ? Level : throw new InvalidOperationException("no rank yet");

    public override string Speak() => "Hero " + Name + " level " + Level;

    public static string Motto() => "onward";
}

[LuaBind]
public sealed class GlobalThing
{
    public static int Twice(int x) => x * 2;
}

[LuaBind("VelmorFramework.Data")]
public sealed class DeepThing
{
    public static string Where() => "deep";
}

/// <summary>Not marked: passed to scripts only as an opaque object.</summary>
public sealed class Opaque
{
    public int Value = 7;
}

/// <summary>Lets a script close its own state, as ending the game from a script does.</summary>
[LuaBind("XvGame")]
public static class StateCloser
{
    public static LuaState? Target;

    /// <summary>
    /// Disposes the state while the script that called it is still running; with no Target set it
    /// does nothing.
    /// </summary>
    public static void CloseNow() => Target?.Dispose();
}
