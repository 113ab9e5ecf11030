/*
 * Runs short Lua scripts against registered .NET types and compares what the scripts return. A
 * test gets its own LuaRuntime from LuaRuntimeFixture and passes code to Eval for one value or
 * DoString for several. The cases go from overload choice through member access and conversions to
 * error messages, extension methods, object identity and exact 64-bit integers. Where the order of
 * registration matters, the test builds a second runtime by hand. Lua numbers come back as
 * doubles, so expected values are written as 4.0 and not 4.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class BindingTests : IDisposable
{
    private readonly LuaRuntime m_rt = LuaRuntimeFixture.Create();

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// The argument count narrows the choice first, for example 1 against 1, 2; the Lua types then
    /// decide. A class table such as Dog fits a Type parameter, a table of numbers fits int[], and
    /// a Dog object prefers the Dog overload to the Animal one.
    /// </summary>
    [Theory]
    [InlineData("Overloads.Pick(1)", "int")]
    [InlineData("Overloads.Pick('x')", "string")]
    [InlineData("Overloads.Pick(true)", "bool")]
    [InlineData("Overloads.Pick(Vector3.New(1, 2, 3))", "Vector3")]
    [InlineData("Overloads.Pick(Vector2.New(1, 2))", "Vector2")]
    [InlineData("Overloads.Pick(Animal.New())", "Animal")]
    [InlineData("Overloads.Pick(Dog.New())", "Dog")]
    [InlineData("Overloads.Pick(function() end)", "Action")]
    [InlineData("Overloads.Pick(1, 2)", "int,int")]
    [InlineData("Overloads.Pick('a', 2.5)", "string,number")]
    [InlineData("Overloads.Pick(Dog)", "Type:Dog")]
    [InlineData("Overloads.Pick({1, 2, 3}, '!')", "array:3!")]
    public void Overloads_are_picked_by_count_and_lua_types(string call, string expected)
    {
        Assert.Equal(expected, m_rt.Eval("return " + call));
    }

    /// <summary>
    /// A row holds a description for the failure message, the script and the values it should
    /// return, with null for nil. Plain numbers are doubles and enum members arrive as their
    /// number, so Mood.Happy is 2.0. The exception is the ulong row: its id is too large for a
    /// double, arrives as userdata and comes back to .NET as a ulong, while the small 5 stays a
    /// double. In the last row, names that were not registered read as nil, as does
    /// package.loadlib.
    /// </summary>
    public static TheoryData<string, string, object?[]> ScriptsAndWhatTheySee => new()
    {
        {
            "instance members, fields, properties and constructors",
            """
            local d = Dog.New("rex")
            d.Age = 3
            return d:Describe(), d:Speak(), d.Name, Dog("fido").Name, Animal.Legs
            """,
            ["rex (3)", "woof", "rex", "fido", 4.0]
        },
        {
            "derived objects reach base members and inherited statics",
            "local d = Dog.New(); d.Name = 'b'; return Animal.SaidListeners(d), d:Describe(), Dog.Legs",
            [0.0, "b (0)", 4.0]
        },
        { "default arguments fill in when not passed", "local d = Dog.New(); return d:Fetch(), d:Fetch('stick'), d:Fetch('stick', 3)", ["ball x1", "stick x1", "stick x3"] },
        { "out and ref parameters come back as extra results", "return Overloads.TryParse('42')", [true, 42.0, ""] },
        { "out parameters of a failed call", "return Overloads.TryParse('x')", [false, 0.0, "not a number"] },
        { "ref parameters", "return Overloads.Swap(1, 2)", [2.0, 1.0] },
        {
            "nested types sit in their declaring class and enums are numbers",
            "local t = Animal.Tag.New(); t.Label = 'x'; return t.Label, Mood.Happy, Overloads.Next(Mood.Calm)",
            ["x", 2.0, 2.0]
        },
        {
            "tables convert to arrays and lists and class tables to types",
            "return Overloads.Sum({1, 2, 3}), Overloads.Count({'a', 'b'}), Overloads.TypeName(Animal.Tag)",
            [6.0, 2.0, "Engine.Tests.Scripting.Animal+Tag"]
        },
        {
            "unsigned ids above 2^53 arrive boxed and decimal text is accepted",
            "local id = Overloads.EchoULong('18446744073709551615') return id, tostring(id), type(id), Overloads.EchoULong(5)",
            [ulong.MaxValue, "18446744073709551615", "userdata", 5.0]
        },
        {
            "a byte buffer with zeros round-trips",
            "local s = Overloads.EchoBytes('a\\0b\\0\\0c'); return #s, Overloads.ByteCount(s), s == 'a\\0b\\0\\0c'",
            [6.0, 6.0, true]
        },
        {
            "value types are tables with their metatable and arithmetic",
            """
            local v = Overloads.Scale(Vector3.New(1, 2, 3), 2)
            local sum = v + Vector3.New(1, 1, 1)
            local q = Overloads.Identity()
            local c = Overloads.Tint(Color.New(1, 1, 1, 1))
            local rect = Overloads.Grow(Rect.New(0, 0, 2, 2))
            return getmetatable(v) == Vector3, sum.z, q.w, c.r, rect.width, (q * Vector3.New(1, 2, 3)).y
            """,
            [true, 7.0, 1.0, 0.5, 4.0, 2.0]
        },
        {
            "unregistered types are unreachable",
            "return System, CS, luanet, Overloads.GetType, package.loadlib, package.cpath",
            [null, null, null, null, null, ""]
        },
    };

    [Theory]
    [MemberData(nameof(ScriptsAndWhatTheySee))]
    public void Scripts_see_registered_types_as_their_members_say(string what, string script, object?[] expected)
    {
        object?[] seen = m_rt.DoString(script);
        // SequenceEqual uses object equality, so the runtime type counts: an int 4 would not match
        // the double 4.0.
        Assert.True(expected.SequenceEqual(seen), $"{what}: expected ({Listed(expected)}), got ({Listed(seen)})");
    }

    /// <summary>
    /// Prints the type beside the value, since two values may look alike and differ just in type.
    /// </summary>
    private static string Listed(object?[] values) => string.Join(", ", values.Select(v => v is null ? "nil" : $"{v} ({v.GetType().Name})"));

    /// <summary>
    /// A method with several overloads reports the Lua types it was given, whereas one with a
    /// single signature can name the argument, its parameter and the expected type.
    /// </summary>
    [Theory]
    [InlineData("no fitting overload", "Overloads.Pick({}, {}, {})", "no overload of 'Overloads.Pick' takes (table, table, table)")]
    [InlineData("writing an unknown member", "local d = Dog.New(); d.Nope = 1", "'Nope' is not a writable field or property of Dog")]
    [InlineData("a wrong argument type", "Overloads.Scale('x', 1)", "bad argument #1 to 'Overloads.Scale' (v: Vector3 expected, got string)")]
    public void A_wrong_call_is_a_script_error_that_says_what_is_wrong(string what, string script, string error)
    {
        var e = Assert.Throws<LuaScriptException>(() => m_rt.DoString(script));
        // Looks for a part of the message, which leaves room for a script position around it.
        Assert.True(e.Message.Contains(error, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void Extension_methods_are_methods_of_the_extended_type_and_its_subclasses()
    {
        // Shout is declared for Animal, so finding it on a Dog shows the lookup going up to the
        // base class.
        Assert.Equal("REX!", m_rt.Eval("local d = Dog.New('rex'); return d:Shout('!')"));
    }

    [Fact]
    public void A_derived_overload_set_made_before_its_base_set_still_falls_back_to_it()
    {
        // A separate runtime, so that the two Greet sets are registered here in exactly this
        // order.
        using var rt = new LuaRuntime();
        rt.RegisterClass<Animal>();
        rt.RegisterClass<Dog>();
        rt.RegisterExtensions(typeof(DogGreetings));
        rt.RegisterExtensions(typeof(AnimalGreetings));
        // Dog's own set takes text and answers 'hi'. The number 2 does not fit it, so the call
        // goes on to Animal's set, although that set was made later.
        Assert.Equal(["dog hi", "animal 2", "animal 3"], rt.DoString("return Dog.New():Greet('hi'), Dog.New():Greet(2), Animal.New():Greet(3)"));
    }

    [Fact]
    public void An_extension_of_an_unregistered_type_is_refused_unless_hidden_from_scripts()
    {
        // The refusal comes at registration as a .NET exception, before a script could call the
        // method.
        var e = Assert.Throws<ArgumentException>(() => m_rt.RegisterExtensions(typeof(StrayExtensions)));
        Assert.Contains("StrayExtensions.Name extends Stray, which is not registered", e.Message);
        m_rt.RegisterExtensions(typeof(HiddenExtensions));
        // Whisper shares its class with the hidden method, so this shows that the rest of the
        // class was registered.
        Assert.Equal("rex", m_rt.Eval("return Dog.New('REX'):Whisper()"));
    }

    [Fact]
    public void Extensions_of_a_value_type_are_methods_of_its_values()
    {
        m_rt.RegisterExtensions(typeof(VectorExtensions));
        // The vector is the first parameter: 1 + 2 + 3 plus the extra 4 makes 10.
        Assert.Equal(10.0, m_rt.Eval("return Vector3.New(1, 2, 3):Sum(4)"));
    }

    [Fact]
    public void The_same_object_is_the_same_userdata()
    {
        var dog = new Dog("same");
        m_rt.SetGlobal("a", dog);
        m_rt.SetGlobal("b", dog);
        // rawequal skips metamethods, so it proves that a and b are one userdata and not two that
        // compare equal. The table lookup depends on the same identity.
        Assert.Equal(true, m_rt.Eval("local t = {}; t[a] = 1; return rawequal(a, b) and t[b] == 1"));
    }

    [Fact]
    public void Objects_no_script_holds_any_more_are_forgotten()
    {
        m_rt.DoString("for i = 1, 100 do local d = Dog.New() end");
        // Lua runs a userdata's finaliser in one collection and frees its memory in a later one,
        // hence two calls.
        m_rt.CollectGarbage();
        m_rt.CollectGarbage();
        Assert.Equal(0, m_rt.ObjectCount);
    }

    /// <summary>
    /// The first two values are 2^53 + 1 and its negative, which would be rounded as doubles. The
    /// extremes test the full range, and 12345 the path of a small number.
    /// </summary>
    [Theory]
    [InlineData(9007199254740993L)]
    [InlineData(-9007199254740993L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(12345L)]
    public void Sixty_four_bit_integers_round_trip_exactly(long value)
    {
        m_rt.SetGlobal("id", value);
        // The value goes in as a global, through EchoLong and back, then into DescribeLong.
        // Comparing text exposes a change in any digit.
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), m_rt.Eval("return Overloads.DescribeLong(Overloads.EchoLong(id))"));
    }

    [Fact]
    public void Vectors_cross_both_ways_with_their_fields()
    {
        // The script function returns its argument untouched, so a difference could come just from
        // the conversion to Lua or back.
        LuaFunction f = (LuaFunction)m_rt.Eval("return function(v) return v end")!;
        Assert.Equal(new Vector3(1, 2, 3), f.Invoke<Vector3, Vector3>(new Vector3(1, 2, 3)));
        // This quaternion is not of unit length, so equality also shows that it isn't normalised
        // on the way.
        Assert.Equal(new Quaternion(0.5f, 0, 0, 1), f.Invoke<Quaternion, Quaternion>(new Quaternion(0.5f, 0, 0, 1)));
        // The alpha is left out on the way in and is 1 by default.
        Assert.Equal(new Color(1, 0, 0.5f, 1), f.Invoke<Color, Color>(new Color(1, 0, 0.5f)));
        Assert.Equal(new Rect(1, 2, 3, 4), f.Invoke<Rect, Rect>(new Rect(1, 2, 3, 4)));
    }

}
