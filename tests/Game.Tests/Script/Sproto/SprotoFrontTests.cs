/*
 * Checks the Lua front over the core module by comparing whole packets and results with known
 * text. The constructor registers the front's source as a preload, so that require "sproto" in a
 * test script runs it. One test sends requests and responses between a client and a server host;
 * the other covers defaults, existence checks and packed encoding.
 */
namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The module under a script front: the known RPC packets, schema objects and defaults.</summary>
public sealed class SprotoFrontTests : IDisposable
{
    private readonly SprotoScript m_lua = new SprotoScript()
        .WithSchema("Rpc", SprotoSchemas.Rpc)
        .WithSchema("Wire", SprotoSchemas.Wire);

    public SprotoFrontTests()
    {
        // The source must be in the global before the next line runs, because that chunk reads it
        // and compiles it into package.preload.
        m_lua.Runtime.SetGlobal("front", SprotoFront.Source);
        m_lua.Run("package.preload.sproto = assert(loadstring(front, '=sproto'))");
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void Requests_and_responses_travel_as_the_known_packets()
    {
        object?[] r = m_lua.Run("""
            local sproto = require "sproto"
            local sp = sproto.new(Rpc)
            local client, server = sp:host(), sp:host("package")
            local send = client:attach(sp)
            local out = {}
            local function note(...)
              for i = 1, select("#", ...) do
                local v = select(i, ...)
                out[#out + 1] = type(v) == "table" and show(v) or tostring(v)
              end
            end

            local request = send("foobar", {what = "foo"}, 1)
            local kind, name, args, respond = server:dispatch(request)
            local response = respond({ok = true})
            note(hex(request), kind, name, args, hex(response), client:dispatch(response))

            request = send("bar", nil, 3)
            kind, name, args, respond = server:dispatch(request)
            response = respond()
            note(hex(request), kind, name, args, hex(response), client:dispatch(response))

            request = send("blackhole")
            note(hex(request), server:dispatch(request))
            return table.concat(out, " | ")
            """);
        // The bytes follow from the sproto format, where a small integer v is stored as (v + 1) *
        // 2. For blackhole, tag 4 gives 10, so the header is 01 00 0a 00; packing drops the zeros
        // and puts the mask 05 in front, which gives 05010a. A response has no type, so its header
        // holds a skip entry of 1 before the session. The two nils after blackhole are its
        // arguments and its respond function, absent without a session.
        Assert.Equal(string.Join(" | ",
            "5502040401c403666f016f", "REQUEST", "foobar", """{["what"]="foo"}""", "55020104010104", "RESPONSE", "1", """{["ok"]=true}""",
            "15020808", "REQUEST", "bar", "nil", "15020108", "RESPONSE", "3", "nil",
            "05010a", "REQUEST", "blackhole", "nil", "nil"), r[0]);
    }

    [Fact]
    public void Schema_objects_cache_handles_and_give_defaults()
    {
        object?[] r = m_lua.Run("""
            local sproto = require "sproto"
            local sp = sproto.new(Rpc)
            local wire = sproto.sharenew(assert(core.newproto(Wire)))
            local packed = wire:pencode("Person", {name = "Alice", age = 13, marital = false})
            return show(sp:default("package")), show(sp:default("foobar", "REQUEST")), sp:default("blackhole", "REQUEST"),
              select(2, pcall(sp.default, sp, "foo", "REQUEST")),
              sp:exist_type("package"), sp:exist_type("nothing"), sp:exist_proto("bar"), sp:exist_proto(4), sp:exist_proto("nothing"),
              hex(packed), show(wire:pdecode("Person", packed)), select(2, wire:decode("Person", wire:encode("Person", {age = 1})))
            """);
        // The third value is nil because blackhole declares no request, so default returns nothing
        // for that part.
        Assert.Equal(new object?[]
        {
            """{["session"]=0,["type"]=0}""", """{["what"]=""}""", null,
        }, r[..3]);
        Assert.Contains("protocol not found: foo", (string)r[3]!);
        // Age 13 is packed as 1c, that is (13 + 1) * 2. The last value is the bytes used by {age =
        // 1}: two for the count, two for the skipped name and two for the age, 6 in all.
        Assert.Equal(new object?[]
        {
            true, false, true, true, false,
            "51031c02f105416c69630165", """{["age"]=13,["marital"]=false,["name"]="Alice"}""", 6.0,
        }, r[4..]);
    }
}
