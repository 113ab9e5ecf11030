using System.Numerics;
using Engine.Mathematics;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class BindingTests : IDisposable
{
    private readonly LuaRuntime m_rt = LuaRuntimeFixture.Create();

    public void Dispose() => m_rt.Dispose();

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

    [Fact]
    public void No_fitting_overload_is_a_script_error_naming_the_arguments()
    {
        var e = Assert.Throws<LuaScriptException>(() => m_rt.DoString("Overloads.Pick({}, {}, {})"));
        Assert.Contains("no overload of 'Overloads.Pick' takes (table, table, table)", e.Message);
    }

    [Fact]
    public void Instance_members_fields_properties_and_constructors()
    {
        var r = m_rt.DoString("""
            local d = Dog.New("rex")
            d.Age = 3
            return d:Describe(), d:Speak(), d.Name, Dog("fido").Name, Animal.Legs
            """);
        Assert.Equal(["rex (3)", "woof", "rex", "fido", 4.0], r);
    }

    [Fact]
    public void Derived_objects_reach_base_members_and_inherited_statics()
    {
        var r = m_rt.DoString("local d = Dog.New(); d.Name = 'b'; return Animal.SaidListeners(d), d:Describe(), Dog.Legs");
        Assert.Equal([0.0, "b (0)", 4.0], r);
    }

    [Fact]
    public void Default_arguments_fill_in_when_not_passed()
    {
        var r = m_rt.DoString("local d = Dog.New(); return d:Fetch(), d:Fetch('stick'), d:Fetch('stick', 3)");
        Assert.Equal(["ball x1", "stick x1", "stick x3"], r);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        Assert.Equal([true, 42.0, ""], m_rt.DoString("return Overloads.TryParse('42')"));
        Assert.Equal([false, 0.0, "not a number"], m_rt.DoString("return Overloads.TryParse('x')"));
        Assert.Equal([2.0, 1.0], m_rt.DoString("return Overloads.Swap(1, 2)"));
    }

    [Fact]
    public void Extension_methods_are_methods_of_the_extended_type_and_its_subclasses()
    {
        Assert.Equal("REX!", m_rt.Eval("local d = Dog.New('rex'); return d:Shout('!')"));
    }

    [Fact]
    public void A_derived_overload_set_made_before_its_base_set_still_falls_back_to_it()
    {
        using var rt = new LuaRuntime();
        rt.RegisterClass<Animal>();
        rt.RegisterClass<Dog>();
        rt.RegisterExtensions(typeof(DogGreetings));
        rt.RegisterExtensions(typeof(AnimalGreetings));
        Assert.Equal(["dog hi", "animal 2", "animal 3"], rt.DoString("return Dog.New():Greet('hi'), Dog.New():Greet(2), Animal.New():Greet(3)"));
    }

    [Fact]
    public void An_extension_of_an_unregistered_type_is_refused_unless_hidden_from_scripts()
    {
        var e = Assert.Throws<ArgumentException>(() => m_rt.RegisterExtensions(typeof(StrayExtensions)));
        Assert.Contains("StrayExtensions.Name extends Stray, which is not registered", e.Message);
        m_rt.RegisterExtensions(typeof(HiddenExtensions));
        Assert.Equal("rex", m_rt.Eval("return Dog.New('REX'):Whisper()"));
    }

    [Fact]
    public void Extensions_of_a_value_type_are_methods_of_its_values()
    {
        m_rt.RegisterExtensions(typeof(VectorExtensions));
        Assert.Equal(10.0, m_rt.Eval("return Vector3.New(1, 2, 3):Sum(4)"));
    }

    [Fact]
    public void Nested_types_sit_in_their_declaring_class_and_enums_are_numbers()
    {
        var r = m_rt.DoString("local t = Animal.Tag.New(); t.Label = 'x'; return t.Label, Mood.Happy, Overloads.Next(Mood.Calm)");
        Assert.Equal(["x", 2.0, 2.0], r);
    }

    [Fact]
    public void Tables_convert_to_arrays_and_lists_and_class_tables_to_types()
    {
        var r = m_rt.DoString("return Overloads.Sum({1, 2, 3}), Overloads.Count({'a', 'b'}), Overloads.TypeName(Animal.Tag)");
        Assert.Equal([6.0, 2.0, typeof(Animal.Tag).FullName], r);
    }

    [Fact]
    public void The_same_object_is_the_same_userdata()
    {
        var dog = new Dog("same");
        m_rt.SetGlobal("a", dog);
        m_rt.SetGlobal("b", dog);
        Assert.Equal(true, m_rt.Eval("local t = {}; t[a] = 1; return rawequal(a, b) and t[b] == 1"));
    }

    [Fact]
    public void Objects_no_script_holds_any_more_are_forgotten()
    {
        m_rt.DoString("for i = 1, 100 do local d = Dog.New() end");
        m_rt.CollectGarbage();
        m_rt.CollectGarbage();
        Assert.Equal(0, m_rt.ObjectCount);
    }

    [Theory]
    [InlineData(9007199254740993L)]
    [InlineData(-9007199254740993L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(12345L)]
    public void Sixty_four_bit_integers_round_trip_exactly(long value)
    {
        m_rt.SetGlobal("id", value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), m_rt.Eval("return Overloads.DescribeLong(Overloads.EchoLong(id))"));
    }

    [Fact]
    public void Unsigned_ids_above_two_to_the_53_arrive_boxed_and_decimal_text_is_accepted()
    {
        var r = m_rt.DoString("local id = Overloads.EchoULong('18446744073709551615') return id, tostring(id), type(id), Overloads.EchoULong(5)");
        Assert.Equal([ulong.MaxValue, "18446744073709551615", "userdata", 5.0], r);
    }

    [Fact]
    public void A_byte_buffer_with_zeros_round_trips()
    {
        var r = m_rt.DoString("local s = Overloads.EchoBytes('a\\0b\\0\\0c'); return #s, Overloads.ByteCount(s), s == 'a\\0b\\0\\0c'");
        Assert.Equal([6.0, 6.0, true], r);
    }

    [Fact]
    public void Value_types_are_tables_with_their_metatable_and_arithmetic()
    {
        var r = m_rt.DoString("""
            local v = Overloads.Scale(Vector3.New(1, 2, 3), 2)
            local sum = v + Vector3.New(1, 1, 1)
            local q = Overloads.Identity()
            local c = Overloads.Tint(Color.New(1, 1, 1, 1))
            local rect = Overloads.Grow(Rect.New(0, 0, 2, 2))
            return getmetatable(v) == Vector3, sum.z, q.w, c.r, rect.width, (q * Vector3.New(1, 2, 3)).y
            """);
        Assert.Equal([true, 7.0, 1.0, 0.5, 4.0, 2.0], r);
    }

    [Fact]
    public void Vectors_cross_both_ways_with_their_fields()
    {
        LuaFunction f = (LuaFunction)m_rt.Eval("return function(v) return v end")!;
        Assert.Equal(new Vector3(1, 2, 3), f.Invoke<Vector3, Vector3>(new Vector3(1, 2, 3)));
        Assert.Equal(new Quaternion(0.5f, 0, 0, 1), f.Invoke<Quaternion, Quaternion>(new Quaternion(0.5f, 0, 0, 1)));
        Assert.Equal(new Color(1, 0, 0.5f, 1), f.Invoke<Color, Color>(new Color(1, 0, 0.5f)));
        Assert.Equal(new Rect(1, 2, 3, 4), f.Invoke<Rect, Rect>(new Rect(1, 2, 3, 4)));
    }

    [Fact]
    public void Unregistered_types_are_unreachable()
    {
        var r = m_rt.DoString("return System, CS, luanet, Overloads.GetType, package.loadlib, package.cpath");
        Assert.Equal([null, null, null, null, null, ""], r);
    }

    [Fact]
    public void Writing_an_unknown_member_is_a_script_error()
    {
        var e = Assert.Throws<LuaScriptException>(() => m_rt.DoString("local d = Dog.New(); d.Nope = 1"));
        Assert.Contains("'Nope' is not a writable field or property of Dog", e.Message);
    }

    [Fact]
    public void Wrong_argument_types_name_the_member_and_position()
    {
        var e = Assert.Throws<LuaScriptException>(() => m_rt.DoString("Overloads.Scale('x', 1)"));
        Assert.Contains("bad argument #1 to 'Overloads.Scale' (v: Vector3 expected, got string)", e.Message);
    }
}
