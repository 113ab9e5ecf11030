/*
 * Calls the functions of the core module from Lua and compares results, bytes and error texts with
 * exact values. Each test has a SprotoScript of its own, whose schemas are Lua globals holding the
 * binary that newproto takes; a test may add more with WithSchema before it runs its script. The
 * scripts return plain values or text made by helpers such as hex and show, and the C# side checks
 * them by position. Saved schemas are the exception to this separation: their slots are seen by
 * other states, so slot numbers must not clash between tests.
 */
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The module's Lua API: handles, protocols, defaults, errors, slots and the schema listing.</summary>
public sealed class SprotoLibraryTests : IDisposable
{
    /// <summary>
    /// Covers the combinations that protocol has to tell apart: request alone, response alone,
    /// request with "response nil", "response nil" alone, and both parts with an inline response,
    /// whose type is found as "quux.response".
    /// </summary>
    private const string Protocols = ".P { a 0 : integer } foo 1 { request P } bar 2 { response P } baz 3 { request P response nil } qux 4 { response nil } quux 5 { request P response { ok 0 : boolean } }";

    private readonly SprotoScript m_lua = new SprotoScript()
        .WithSchema("Wire", SprotoSchemas.Wire)
        .WithSchema("Everything", SprotoSchemas.Everything)
        .WithSchema("Phones", SprotoSchemas.Phones)
        .WithSchema("Protocols", Protocols);

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void The_module_has_exactly_its_functions()
    {
        // The names are sorted because pairs gives no fixed order. Adding or removing a function
        // in the module changes this text.
        object?[] r = m_lua.Run("""
            local names = {}
            for k, v in pairs(core) do names[#names + 1] = k .. ":" .. type(v) end
            table.sort(names)
            return table.concat(names, " ")
            """);
        Assert.Equal("decode:function default:function deleteproto:function dumpproto:function encode:function loadproto:function "
            + "newproto:function pack:function protocol:function querytype:function saveproto:function unpack:function", r[0]);
    }

    [Fact]
    public void Handles_are_light_userdata_that_stay_equal_and_find_protocols()
    {
        // Handles have no metatable and compare by rawequal, so describe can name them by
        // comparing with fresh lookups; a userdata that matches neither type is printed as NULL.
        // An unknown type or protocol gives no value at all, which the select counts show.
        object?[] r = m_lua.Run("""
            local sp = core.newproto(Protocols)
            local P = core.querytype(sp, "P")
            assert(type(sp) == "userdata" and getmetatable(sp) == nil and rawequal(P, core.querytype(sp, "P")))
            assert(select("#", core.querytype(sp, "nothing")) == 0)
            local function describe(...)
              local out = {}
              for i = 1, select("#", ...) do
                local v = select(i, ...)
                out[i] = rawequal(v, P) and "P" or rawequal(v, core.querytype(sp, "quux.response")) and "quux.response"
                  or type(v) == "userdata" and "NULL" or tostring(v)
              end
              return table.concat(out, ",")
            end
            return describe(core.protocol(sp, "foo")), describe(core.protocol(sp, 1)), describe(core.protocol(sp, "bar")),
              describe(core.protocol(sp, "baz")), describe(core.protocol(sp, "qux")), describe(core.protocol(sp, 5)),
              select("#", core.protocol(sp, "1")), select("#", core.protocol(sp, 99))
            """);
        // Looking up by name returns the tag first and looking up by tag returns the name. For foo
        // the third value is nil, as no response is declared, while baz gives NULL for its
        // "response nil". The text "1" finds nothing, so a string is not taken as a tag.
        Assert.Equal(new object?[] { "1,P,nil", "foo,P,nil", "2,nil,P", "3,P,NULL", "4,nil,NULL", "quux,P,quux.response", 0.0, 0.0 }, r);
    }

    [Fact]
    public void The_null_type_of_a_response_nil_call_encodes_and_decodes_an_empty_body()
    {
        // The module tells an explicit nil from a missing argument: encode(none, nil) gives an
        // empty string, while encode(none) raises. Callers that forward a body must therefore pass
        // it even when it is nil.
        object?[] r = m_lua.Run("""
            local sp = core.newproto(Protocols)
            local _, _, none = core.protocol(sp, "qux")
            local okNone, eNone = pcall(core.encode, none)
            local okTable, eTable = pcall(core.encode, none, {})
            return core.encode(none, nil), select("#", core.decode(none, "")), none ~= nil, okNone, eNone, okTable, eTable
            """);
        Assert.Equal(new object?[] { "", 0.0, true, false }, r[..4]);
        Assert.Contains("nil expected, got no value", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.Contains("nil expected, got table", (string)r[6]!);
    }

    /// <summary>
    /// Two unpack rows promise more than they hold: \255\1 announces two raw groups, 16 bytes, with
    /// 15 following, and the mask \3 announces two bytes with one following. Slot numbers run from
    /// 0 to 15, so 16 is refused as an index while 15 is valid but empty. Slots are shared between
    /// states, so no other test may save a schema in slot 15.
    /// </summary>
    [Theory]
    [InlineData("core.querytype(nil, 'P')", "Need a sproto object")]
    [InlineData("core.deleteproto(42)", "Need a sproto object")]
    [InlineData("core.dumpproto(nil)", "Need a sproto_type object")]
    [InlineData("core.protocol(nil, 'foo')", "Need a sproto_type object")]
    [InlineData("core.protocol(core.newproto(Protocols), {})", "Should be number or string")]
    [InlineData("core.querytype(core.newproto(Protocols), {})", "string expected, got table")]
    [InlineData("core.newproto({})", "string expected, got table")]
    [InlineData("core.default(nil)", "Need a sproto_type object")]
    [InlineData("core.encode(newproxy(), {})", "Need a sproto_type object")]   // a userdata the module did not make
    [InlineData("core.encode(io.stdout, {})", "Need a sproto_type object")]
    [InlineData("core.encode(core.newproto(Protocols), {})", "Need a sproto_type object")] // a schema is not a type
    [InlineData("core.pack(nil)", "Need a string or userdata")]
    [InlineData("core.unpack(io.stdout, 8)", "raw memory is not accepted")]
    [InlineData("core.decode(typeof(Protocols, 'P'), newproxy(), 8)", "raw memory is not accepted")]
    [InlineData("core.unpack('\\255\\1' .. string.rep('x', 15))", "Invalid unpack stream")]
    [InlineData("core.unpack('\\3\\1')", "Invalid unpack stream")]
    [InlineData("core.saveproto(core.newproto(Protocols), 16)", "Invalid global slot index 16")]
    [InlineData("core.loadproto(-1)", "Invalid global slot index -1")]
    [InlineData("core.loadproto(15)", "nil sproto at index 15")]
    public void Bad_arguments_raise_errors_that_scripts_catch(string call, string message)
    {
        // The call is placed inside a function, so pcall also covers the evaluation of its
        // arguments.
        object?[] r = m_lua.Run($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void A_deleted_schema_and_its_types_are_refused_and_leave_its_slot()
    {
        // Both handles are still held by the script after deleteproto, so the module has to
        // recognise by itself that they are no longer valid. Deleting also clears slot 14, so a
        // later loadproto cannot hand out the dead schema.
        object?[] r = m_lua.Run("""
            local sp = core.newproto(Protocols)
            local P = core.querytype(sp, "P")
            core.saveproto(sp, 14)
            core.deleteproto(sp)
            local okType, eType = pcall(core.encode, P, {a = 1})
            local okSchema, eSchema = pcall(core.querytype, sp, "P")
            local okSlot, eSlot = pcall(core.loadproto, 14)
            return okType, eType, okSchema, eSchema, okSlot, eSlot
            """);
        // Every second result is a pcall flag, and the message that belongs to it follows
        // directly.
        Assert.Equal(new object?[] { false, false, false }, new[] { r[0], r[2], r[4] });
        Assert.Contains("Need a sproto_type object", (string)r[1]!);
        Assert.Contains("Need a sproto object", (string)r[3]!);
        Assert.Contains("nil sproto at index 14", (string)r[5]!);
    }

    [Fact]
    public void A_saved_schema_loads_in_another_state()
    {
        // Without an index, saveproto uses slot 0; the script below confirms it by comparing
        // loadproto() with loadproto(0).
        m_lua.Run("core.saveproto(core.newproto(Protocols), 3); core.saveproto(core.newproto(Wire))");
        using var other = new SprotoScript();
        object?[] r = other.Run("""
            local wire, protocols = core.loadproto(), core.loadproto(3)
            return hex(core.encode(core.querytype(wire, "Person"), {age = 13})), (core.protocol(protocols, "baz")), rawequal(wire, core.loadproto(0))
            """);
        // For age 13 the bytes are a count of 2, a skip entry of 1 for the missing name, and (13 +
        // 1) * 2 = 28, written 1c00. The 3 is the tag of baz, and the parentheses around that call
        // keep its first result only.
        Assert.Equal(new object?[] { "020001001c00", 3.0, true }, r);
    }

    [Fact]
    public void Encoding_reports_the_field_and_the_value_that_does_not_fit()
    {
        // Entries whose first item is a table stand for a Person value, so the loop swaps them
        // into place. The gsub removes the leading "chunk:line: " from each message, which keeps
        // the expected texts free of script positions. The name of 16 * 1024 * 1024 bytes equals
        // the size limit by itself, so the record around it pushes the message over.
        object?[] r = m_lua.Run("""
            local person, data = typeof(Wire, "Person"), typeof(Wire, "Data")
            local foobar, phones = typeof(Everything, "foobar"), typeof(Phones, "Person")
            local deep = {}
            for i = 1, 65 do deep = {children = {deep}} end
            local loop = {}
            loop.children = {loop}
            local cases = {
              {person, {age = "x"}}, {person, {marital = 1}}, {person, {name = 1}}, {person, {children = 1}},
              {data, {numbers = {1, "x"}}}, {data, {bools = {true, 0}}}, {person, {children = {1}}}, {person, nil},
              {data, {number = 0/0}}, {data, {bignumber = 2^63}}, {data, {fpn = 1/0}}, {foobar, {m = {[1] = {}}}},
              {foobar, {m = 5}}, {phones, {phonemap = {[1] = 2}}}, {deep, nil}, {person, loop},
              {person, {name = string.rep("x", 16 * 1024 * 1024)}},
              {data, {numbers = setmetatable({}, {__index = function() return 1 end})}}, -- never ends: stopped by the size limit
            }
            local out = {}
            for i, case in ipairs(cases) do
              local t, v = case[1], case[2]
              if type(t) == "table" then t, v = person, t end
              local ok, e = pcall(core.encode, t, v)
              out[i] = ok and "encoded" or e:gsub("^[^:]*:%d+: ", "")
            end
            return unpack(out)
            """);
        // The order matches the cases one for one. A plain field is reported with index 0 and an
        // array element with its Lua position, so the "x" at the second place of numbers gives
        // [2]. NaN and 2^63 are refused as not being integers, while infinity in the fixed-point
        // field fails the range check.
        Assert.Equal(new object?[]
        {
            "Person.age[0] is not an integer (Is a string)",
            "Person.marital[0] is not a boolean (Is a number)",
            "Person.name[0] is not a string (Is a number)",
            "Person.children(1) should be a table or an userdata with metamethods (Is a number)",
            "Data.numbers[2] is not an integer (Is a string)",
            "Data.bools[2] is not a boolean (Is a number)",
            "attempt to index a number value",
            "attempt to index a nil value",
            "Data.number[0] is not an integer (Is a number)",
            "Data.bignumber[0] is not an integer (Is a number)",
            "Data.fpn[0] is out of the integer range",
            "foobar.map.a[0] is not a string (Is a number)",
            "foobar.m(1) should be a table or an userdata with metamethods (Is a number)",
            "Person.PhoneNumber.number[0] is not a string (Is a number)",
            "The table is too deep",
            "The table is too deep",
            "object is too large (>16777216)",
            "object is too large (>16777216)",
        }, r);
    }

    [Fact]
    public void Records_nest_sixty_four_levels_deep_and_no_deeper()
    {
        // The innermost record takes 6 bytes and each level around it adds 14: a 6-byte header and
        // two 4-byte lengths. The 64-level message is thus 6 + 64 * 14 = 902 bytes, and part has
        // to write its length over more than one byte. Since encode refuses the 65th level, the
        // too deep message for decode is put together by hand: the entry 5 skips three tags to
        // reach children, then come the array length and the element length.
        object?[] r = m_lua.Run("""
            local person = typeof(Wire, "Person")
            local function chain(levels)
              local t = {age = 1}
              for i = 1, levels do t = {children = {t}} end
              return t
            end
            local ok64, s = pcall(core.encode, person, chain(64))
            local ok65, e = pcall(core.encode, person, chain(65))
            local back = core.decode(person, s)
            for i = 1, 64 do back = back.children[1] end
            -- one more level as bytes: the 64-level message as the only child of a record
            local function part(x) return string.char(#x % 256, math.floor(#x / 256) % 256, math.floor(#x / 65536), 0) .. x end
            local okDecode, eDecode = pcall(core.decode, person, "\2\0\5\0\0\0" .. part(part(s)))
            return ok64, ok65, e, back.age, okDecode, eDecode
            """);
        Assert.Equal(new object?[] { true, false }, r[..2]);
        Assert.EndsWith("The table is too deep", (string)r[2]!);
        // The age 1 found after 64 steps proves that the deepest allowed record came through
        // whole.
        Assert.Equal(new object?[] { 1.0, false }, r[3..5]);
        Assert.EndsWith("The table is too deep", (string)r[5]!);
    }

    [Fact]
    public void Defaults_set_every_field()
    {
        object?[] r = m_lua.Run("""
            return show(core.default(typeof(Phones, "Person"))), show(core.default(typeof(Wire, "Data"))),
              show(core.default(typeof(Everything, "foobar.map")))
            """);
        // Numbers default to 0, strings to "" and booleans to false. An array becomes a table
        // whose __array holds the name of the record type or the default of a plain element, and a
        // single record becomes a table whose __type holds the type name.
        Assert.Equal(new object?[]
        {
            """{["email"]="",["id"]=0,["name"]="",["phone"]={["__array"]="Person.PhoneNumber"},["phonemap"]={["__array"]="Person.PhoneNumber"},["real"]=0}""",
            """{["bignumber"]=0,["bools"]={["__array"]=false},["double"]=0,["doubles"]={["__array"]=0},["fpn"]=0,["number"]=0,["numbers"]={["__array"]=0}}""",
            """{["a"]="",["b"]={["__type"]="foobar.nest"}}""",
        }, r);
    }

    [Fact]
    public void Decoding_into_a_table_keeps_its_other_keys_and_honours_its_metatable()
    {
        // __newindex fires because the proxy starts without the keys, so it records each field
        // that decode stores. The last message lacks its final byte, which belongs to the name;
        // decode must fail and leave the age of untouched at 1.
        object?[] r = m_lua.Run("""
            local person = typeof(Wire, "Person")
            local s = core.encode(person, {name = "Alice", age = 13})
            local target = {age = 1, other = "kept"}
            local result, used = core.decode(person, s, target)
            local seen = {}
            local proxy = setmetatable({}, {__newindex = function(t, k, v) seen[#seen + 1] = k; rawset(t, k, v) end})
            core.decode(person, s, proxy)
            table.sort(seen)
            local untouched = {age = 1}
            local ok = pcall(core.decode, person, s:sub(1, -2), untouched)
            return rawequal(result, target), used, show(target), table.concat(seen, ","), ok, show(untouched)
            """);
        // The 15 bytes used are 6 for the count and two entries, 4 for the length of the name and
        // 5 for "Alice".
        Assert.Equal(new object?[] { true, 15.0, """{["age"]=13,["name"]="Alice",["other"]="kept"}""", "age,name", false, """{["age"]=1}""" }, r);
    }

    [Fact]
    public void Encoding_reads_through_index_and_pairs_metamethods_and_reports_their_errors()
    {
        // The array proxy answers nil from index 3 on, which ends the array after two elements.
        // The map proxy has no keys of its own, so its single entry can come from __pairs alone.
        // Errors raised in __index or __pairs have to pass through encode with their text intact.
        object?[] r = m_lua.Run("""
            local person, phones = typeof(Wire, "Person"), typeof(Phones, "Person")
            local viaIndex = setmetatable({}, {__index = function(_, k) if k == "age" then return 13 end end})
            local array = setmetatable({}, {__index = function(_, i) if i <= 2 then return {age = i} end end})
            local map = setmetatable({}, {__pairs = function() local done
              return function() if not done then done = true return "555", 7 end end end})
            local raising = setmetatable({}, {__index = function() error("no field here") end})
            local ok, e = pcall(core.encode, person, raising)
            local okPairs, ePairs = pcall(core.encode, phones, {phonemap = setmetatable({}, {__pairs = function() error("no pairs") end})})
            return hex(core.encode(person, viaIndex)), show(core.decode(person, core.encode(person, {children = array}))),
              show(core.decode(phones, core.encode(phones, {phonemap = map})).phonemap), ok, e, okPairs, ePairs,
              hex(core.encode(person, "a string indexes the string library"))
            """);
        Assert.Equal(new object?[] { "020001001c00", """{["children"]={[1]={["age"]=1},[2]={["age"]=2}}}""", """{["555"]=7}""", false }, r[..4]);
        Assert.Contains("no field here", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.Contains("no pairs", (string)r[6]!);
        // Indexing a Lua string looks in the string library, which has none of the fields of
        // Person, so the record is written as a count of zero.
        Assert.Equal("0000", r[7]);
    }

    [Fact]
    public void Keyed_elements_without_their_key_and_nan_keys_are_errors()
    {
        m_lua.WithSchema("Keyed", ".E { k 0 : double  v 1 : integer } .S { byKey 0 : *E(k)  map 1 : *E() }");
        // Encoding and decoding share one pcall, so an error from either side comes back as text,
        // without its script position. The table key "x" is not written for byKey: the index is
        // taken from field k when decoding.
        object?[] r = m_lua.Run("""
            local s = typeof(Keyed, "S")
            local function try(t) local ok, e = pcall(core.decode, s, core.encode(s, t)) return ok and show(e) or e:gsub("^[^:]*:%d+: ", "") end
            return try({byKey = {x = {v = 1}}}), try({byKey = {x = {k = 0/0, v = 1}}}), try({map = {[2.5] = 1}}),
              try({byKey = {x = {k = 2, v = 1}}})
            """);
        // In the last case the element stored under "x" comes back under 2, the value of its k.
        // Without a k there is nothing to index by, and a NaN k can be encoded but cannot be a Lua
        // table key. The map accepts 2.5 because its key field is a double.
        Assert.Equal(new object?[]
        {
            "Can't find main index (tag=0) in [byKey]", "table index is NaN", """{["map"]={[2.5]=1}}""",
            """{["byKey"]={[2]={["k"]=2,["v"]=1}}}""",
        }, r);
    }

    [Fact]
    public void A_map_entry_without_its_value_is_an_error_not_the_previous_value()
    {
        m_lua.WithSchema("Map", ".E { k 0 : string  v 1 : integer } .S { m 0 : *E() }");
        // Bytes are assembled by hand, since a map written from a Lua table has both a key and a
        // value for each entry. The prefix \1\0\0\0 is a count of one field whose content follows,
        // and part puts a 4-byte length before its argument. The first entry is complete, so a
        // decoder that kept its value would wrongly give "b" the 1 of "a".
        object?[] r = m_lua.Run("""
            local s, e = typeof(Map, "S"), typeof(Map, "E")
            -- two entries, the second without its value: {k = "a", v = 1}, {k = "b"}
            local first, second = core.encode(e, {k = "a", v = 1}), core.encode(e, {k = "b"})
            local function part(x) return string.char(#x % 256, math.floor(#x / 256), 0, 0) .. x end
            local body = part(first) .. part(second)
            local ok, err = pcall(core.decode, s, "\1\0\0\0" .. part(body))
            local okKey, errKey = pcall(core.decode, s, "\1\0\0\0" .. part(part(core.encode(e, {v = 1}))))
            return ok, err, okKey, errKey
            """);
        // The second message has an entry with a value and no key, so the error names the key
        // field instead.
        Assert.Equal(false, r[0]);
        Assert.EndsWith("Can't find value field in [m]", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.EndsWith("Can't find key field in [m]", (string)r[3]!);
    }

    /// <summary>
    /// Each group of 8 bytes becomes a mask with one bit per non-zero byte, followed by those
    /// bytes. A group without zeros is written raw after ff and the number of groups minus one.
    /// Once such a run is open, a group with 6 or 7 non-zero bytes joins it, as 0102030405060000
    /// does in "ff 01"; with 5 it closes the run and becomes "1f". Without an open run, 6 non-zero
    /// bytes give the ordinary mask "3f".
    /// </summary>
    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00", "51 08 03 02 31 19 aa 01")]
    [InlineData("8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a", "ff 03 8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a 00 00")]
    [InlineData("0101010101010101 0101010101010100 0101010101010101 0000000000000001", "ff 02 0101010101010101 0101010101010100 0101010101010101 80 01")]
    [InlineData("0102030405060000 0101010101010101", "3f 01 02 03 04 05 06 ff 00 0101010101010101")]
    [InlineData("0101010101010101 0102030405060000", "ff 01 0101010101010101 0102030405060000")]
    [InlineData("0101010101010101 0102030405000000", "ff 00 0101010101010101 1f 01 02 03 04 05")]
    [InlineData("01 02 03", "07 01 02 03")]
    [InlineData("00 00", "00")]
    [InlineData("", "")]
    public void Zero_packing_matches_the_known_vectors_and_unpacks_to_the_padded_input(string input, string packed)
    {
        // Packing works on whole groups, so unpacking returns the input filled up with zeros. The
        // outer % 8 keeps a full last group from gaining 8 more: 3 bytes get 5 zeros, 8 bytes get
        // none.
        object?[] r = m_lua.Run($$"""
            local input = unhex("{{input}}")
            local p = core.pack(input)
            local padded = input .. string.rep("\0", (8 - #input % 8) % 8)
            return hex(p), core.unpack(p) == padded
            """);
        Assert.Equal(new object?[] { packed.Replace(" ", "", StringComparison.Ordinal), true }, r);
    }

    [Fact]
    public void A_run_holds_at_most_256_groups()
    {
        // The count byte holds the groups minus one, so 255 stands for 256 groups. The 300 groups
        // need two runs, and the byte positions read here are the markers and counts of both.
        object?[] r = m_lua.Run("""
            local input = string.rep("\1", 8 * 300)
            local p = core.pack(input)
            return #p, p:byte(1), p:byte(2), p:byte(2 + 256 * 8 + 1), p:byte(2 + 256 * 8 + 2), core.unpack(p) == input
            """);
        // The first run takes 2 + 2048 bytes. The remaining 44 groups take 2 + 352, with 44 - 1 =
        // 43 as their count, for 2404 bytes in total.
        Assert.Equal(new object?[] { 2.0 + 256 * 8 + 2 + 44 * 8, 255.0, 255.0, 255.0, 43.0, true }, r);
    }

    [Fact]
    public void The_listing_names_every_type_field_and_protocol()
    {
        // Fields of M cover a keyed array, a map, a fixed-point array and the plain types; Rpc
        // adds protocols, which Keyed has none of.
        m_lua.WithSchema("Keyed", ".K { id 0 : integer  v 1 : string } .M { m 0 : *K(id)  n 1 : *K()  d 2 : *integer(2)  b 3 : binary  r 4 : double  f 5 : boolean }")
            .WithSchema("Rpc", SprotoSchemas.Rpc);
        var output = new StringWriter();
        // dumpproto writes to Console.Out, which the whole process shares, so the writer in place
        // is kept and put back in the finally block even when the script fails.
        TextWriter console = Console.Out;
        Console.SetOut(output);
        try
        {
            m_lua.Run("core.dumpproto(core.newproto(Keyed)); core.dumpproto(core.newproto(Rpc))");
        }
        finally
        {
            Console.SetOut(console);
        }
        // A keyed array shows the tag of its key, and a map also shows the tag of its value. The
        // two decimal places of integer(2) appear as the factor 100. bar ends in "response nil",
        // while blackhole, with no response declared, has nothing there. ReplaceLineEndings makes
        // the text independent of the line endings in the source, since the listing uses "\n".
        Assert.Equal("""
            === 2 types ===
            K
            	id (0) integer
            	v (1) string
            M
            	m (0) *K key[0]
            	n (1) *K key[0] value[1]
            	d (2) *decimal(100)
            	b (3) binary
            	r (4) double
            	f (5) boolean
            === 0 protocol ===
            === 3 types ===
            foobar.request
            	what (0) string
            foobar.response
            	ok (0) boolean
            package
            	type (0) integer
            	session (1) integer
            === 3 protocol ===
            	foobar (1) request:foobar.request response:foobar.response
            	bar (3) request:(null) response nil
            	blackhole (4) request:(null)

            """.ReplaceLineEndings("\n"), output.ToString());
    }

    [Fact]
    public void Big_integers_keep_every_digit_through_a_message()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so the large values go in as
        // decimal strings. The decoded value is encoded again without a conversion, to show that
        // it is accepted as input too.
        object?[] r = m_lua.Run("""
            local data = typeof(Wire, "Data")
            local back = core.decode(data, core.encode(data, {bignumber = "9007199254740993", numbers = {"-9223372036854775808", 1}}))
            local again = core.decode(data, core.encode(data, back))
            return tostring(back.bignumber), back.numbers[1], back.numbers[2], again.bignumber == back.bignumber
            """);
        // The smallest 64-bit integer reaches C# as a long, while the 1 beside it in the same
        // array stays an ordinary Lua number and arrives as a double.
        Assert.Equal(new object?[] { "9007199254740993", long.MinValue, 1.0, true }, r);
    }
}
