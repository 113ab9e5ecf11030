/*
 * Passes .NET dictionaries and lists to Lua functions and checks what the script sees. One test
 * covers a nested tree with each kind of value, the other a dictionary that never ends because it
 * holds itself.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>JSON-shaped results (text-keyed dictionaries) reach scripts as tables.</summary>
public sealed class JsonTableTests : IDisposable
{
    private readonly LuaRuntime m_rt = LuaRuntimeFixture.Create();

    public void Dispose() => m_rt.Dispose();

    [Fact]
    public void A_dictionary_tree_arrives_as_tables_with_its_arrays_as_sequences()
    {
        // The script reports on the table from the inside, returning nine values in the order of
        // the expected array. A null entry must look absent, hence the final comparison with nil.
        var describe = (LuaFunction)m_rt.Eval("""
            return function(t)
                return type(t), t.granted, t.count, tostring(t.id), t.nested.name, #t.list, t.list[1], t.list[2].deep, t.missing == nil
            end
            """)!;
        var tree = new Dictionary<string, object?>
        {
            ["granted"] = true,
            ["count"] = 3L,
            ["id"] = 1L << 60,
            ["nested"] = new Dictionary<string, object?> { ["name"] = "camera" },
            ["list"] = new List<object?> { "first", new Dictionary<string, object?> { ["deep"] = 2.5 } },
            ["missing"] = null,
        };
        // The id is 2 to the power 60. Its text keeps all 19 digits, which Lua's usual formatting
        // of a double would shorten to an exponent form, while the small count arrives as an
        // ordinary number.
        object?[] seen = describe.CallWithValues(tree);
        Assert.Equal(["table", true, 3.0, "1152921504606846976", "camera", 2.0, "first", 2.5, true], seen);
    }

    [Fact]
    public void A_dictionary_that_contains_itself_is_a_script_error_and_leaves_the_stack_as_it_was()
    {
        var take = (LuaFunction)m_rt.Eval("return function(...) return select('#', ...) end")!;
        var loop = new Dictionary<string, object?>();
        loop["self"] = loop;
        int top = m_rt.State.GetTop();

        // An ordinary argument precedes the looping one, so the failure comes in the middle of a
        // list of arguments and the height must still return to where it was.
        var error = Assert.Throws<LuaScriptException>(() => take.CallWithValues("before", loop));
        Assert.Contains("stack overflow", error.Message, StringComparison.Ordinal);
        Assert.Equal(top, m_rt.State.GetTop());
        Assert.Equal([2.0], take.CallWithValues("still", "works"));
    }
}
