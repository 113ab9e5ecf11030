/*
 * Supplies the .NET side of the script binding tests: types whose members each show one feature of
 * the binder in a result that is easy to compare. Animal and Dog cover inheritance, statics,
 * events and a nested type, while Overloads covers overload choice and argument conversion. The
 * extension classes add methods to Animal, Dog, Stray and Vector3, and Collections returns the
 * shapes that become Lua tables. The tests rely on the exact strings and numbers, so changing a
 * return value here means changing the expectations there.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tests.Scripting;

// Small classes registered with the runtime by the binding tests.

public class Animal
{
    public const int Legs = 4;
    /// <summary>
    /// Counts Dog constructions, not plain Animals. Being static, it is shared by the tests of a
    /// run.
    /// </summary>
    public static int Created;
    public string Name = "animal";
    public int Age { get; set; }
    public virtual string Speak() => "...";
    public string Describe() => $"{Name} ({Age})";
    public event Action<string>? Said;
    public void Say(string text) => Said?.Invoke(text);
    /// <summary>
    /// Has to live in Animal, because C# lets just the declaring class read an event's delegate.
    /// With no subscriber the delegate is null and the count is 0.
    /// </summary>
    public static int SaidListeners(Animal a) => a.Said?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Its runtime name is "Animal+Tag", which a test reads back through TypeName.
    /// </summary>
    public class Tag
    {
        public string Label { get; set; } = "";
    }
}

public class Dog : Animal
{
    public Dog() => Created++;
    /// <summary>
    /// Chains to the parameterless constructor, so a named Dog is counted once too.
    /// </summary>
    public Dog(string name) : this() => Name = name;
    public override string Speak() => "woof";
    public string Fetch(string what = "ball", int times = 1) => $"{what} x{times}";
}

/// <summary>
/// The gaps are useful: 3 lies between the smallest and largest value and is still not a Mood, so a
/// plain range check would not do.
/// </summary>
public enum Mood { Calm = 1, Happy = 2, Angry = 5 }

/// <summary>
/// As flags, 3 is valid and prints "Read, Write", while 4 has a bit that no member defines.
/// </summary>
[Flags]
public enum Access { Read = 1, Write = 2 }

/// <summary>
/// The Pick overloads return the name of their own signature, which shows a script which one was
/// chosen.
/// </summary>
public static class Overloads
{
    public static string Pick(int a) => "int";
    public static string Pick(string a) => "string";
    public static string Pick(bool a) => "bool";
    public static string Pick(Vector3 a) => "Vector3";
    public static string Pick(Vector2 a) => "Vector2";
    public static string Pick(Animal a) => "Animal";
    /// <summary>
    /// Fits a Dog object as well as the Animal overload does, so the more derived parameter type
    /// has to win.
    /// </summary>
    public static string Pick(Dog a) => "Dog";
    public static string Pick(Action a) => "Action";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(string a, double b) => "string,number";
    public static string Pick(Type t) => "Type:" + t.Name;
    public static string Pick(int[] list, string label) => "array:" + list.Length + label;

    /// <summary>
    /// A script gets the return value first and then the out values: '42' gives true, 42, "" and
    /// 'x' gives false, 0, "not a number".
    /// </summary>
    public static bool TryParse(string text, out int value, out string error)
    {
        bool ok = int.TryParse(text, out value);
        error = ok ? "" : "not a number";
        return ok;
    }

    /// <summary>
    /// With no return value, a script receives just the two ref values, so Swap(1, 2) yields 2, 1.
    /// </summary>
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static int Sum(List<int> values) => values.Sum();
    public static int Count(string[] values) => values.Length;
    public static string TypeName(Type type) => type.FullName!;
    public static Mood Next(Mood mood) => mood == Mood.Calm ? Mood.Happy : Mood.Angry;
    public static string Grant(Access access) => access.ToString();
    /// <summary>
    /// An echoed value crosses the boundary twice, as argument and as result, so a loss in either
    /// direction shows.
    /// </summary>
    public static long EchoLong(long v) => v;
    public static ulong EchoULong(ulong v) => v;
    public static int EchoInt(int v) => v;
    public static byte EchoByte(byte v) => v;
    public static float EchoFloat(float v) => v;
    /// <summary>
    /// Returns text so that the digits .NET received can be checked without sending the number
    /// back.
    /// </summary>
    public static string DescribeLong(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static byte[] EchoBytes(byte[] bytes) => bytes;
    public static int ByteCount(byte[] bytes) => bytes.Length;
    public static Vector3 Scale(Vector3 v, float f) => v * f;
    public static Quaternion Identity() => Quaternion.Identity;
    public static Color Tint(Color c) => new(c.R / 2, c.G / 2, c.B / 2, c.A);
    public static Rect Grow(Rect r) => new(r.X - 1, r.Y - 1, r.Width + 2, r.Height + 2);
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static int CallBack(Func<int, int> f, int x) => f(x);
}

public static class AnimalExtensions
{
    public static string Shout(this Animal a, string suffix) => a.Name.ToUpperInvariant() + suffix;
}

public class Hub
{
    public Action? OnPing;
    public Func<int, int>? Transform;
    private readonly List<Action> m_listeners = [];
    public void AddListener(Action a) => m_listeners.Add(a);
    /// <summary>
    /// Finds the entry by delegate equality, so it removes nothing unless the given delegate equals
    /// the one that was added.
    /// </summary>
    public void RemoveListener(Action a) => m_listeners.Remove(a);
    public int ListenerCount => m_listeners.Count;
    /// <summary>
    /// Iterates over a copy, so a listener may add or remove listeners while it runs.
    /// </summary>
    public void Fire() { foreach (Action a in m_listeners.ToArray()) a(); }
    public void Ping() => OnPing?.Invoke();
}

// Registered derived-first, so Dog's set exists before Animal's.
public static class DogGreetings
{
    /// <summary>
    /// Takes text where the Animal version takes a number, so the argument decides which set
    /// answers.
    /// </summary>
    public static string Greet(this Dog d, string text) => "dog " + text;
}

public static class AnimalGreetings
{
    public static string Greet(this Animal a, int times) => "animal " + times;
}

public sealed class Stray;

public static class StrayExtensions
{
    public static string Name(this Stray s) => "stray";
}

public static class HiddenExtensions
{
    /// <summary>
    /// The attribute keeps this method from scripts, so its unregistered type Stray does not stop
    /// Whisper from being registered.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public static string Name(this Stray s) => "stray";

    public static string Whisper(this Animal a) => a.Name.ToLowerInvariant();
}

public static class VectorExtensions
{
    public static float Sum(this Vector3 v, float extra) => v.X + v.Y + v.Z + extra;
}

/// <summary>Members handing collections, characters and times to scripts.</summary>
public static class Collections
{
    public static int[] Numbers() => [3, 1, 4];
    public static List<string> Names() => ["ayla", "brn"];
    public static IReadOnlyList<Dog> Dogs() => [new Dog("rex"), new Dog("fido")];
    /// <summary>
    /// The first id is 2^53 + 1, which a double can't hold exactly.
    /// </summary>
    public static long[] Ids() => [9007199254740993, 5];
    public static int[][] Grid() => [[1, 2], [3]];
    public static string?[] WithHole() => ["a", null, "c"];
    public static IEnumerable<int> Evens(int below) => Enumerable.Range(0, below).Where(n => n % 2 == 0);
    public static IReadOnlyDictionary<string, float> Scores() => new Dictionary<string, float> { ["gold"] = 1.5f, ["silver"] = 2 };
    /// <summary>
    /// A .NET dictionary accepts NaN as a key; a Lua table does not.
    /// </summary>
    public static Dictionary<double, string> ByNaN() => new() { [double.NaN] = "x" };
    /// <summary>
    /// Declared as List&lt;Dog&gt;, which the collection tests register as a class, so it stays an
    /// object where Dogs becomes a table.
    /// </summary>
    public static List<Dog> Registered() => [new Dog("kept")];
    public static (int, string) Pair() => (7, "seven");
    public static char Next(char c) => (char)(c + 1);
    /// <summary>
    /// Keeps milliseconds and cuts off anything finer: 86400.25 becomes 86400250 ms.
    /// </summary>
    public static DateTimeOffset Epoch(double seconds) => DateTimeOffset.FromUnixTimeMilliseconds((long)(seconds * 1000));
    public static string Describe(DateTimeOffset time) => time.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
}
