/*
 * Loads native Lua libraries into a bare runtime and calls into them from scripts. Opening puts a
 * module in place at once, preloading leaves it until the first require, and a library that cannot
 * be found gives false from the host call and a script error from require.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class NativeModuleTests : IDisposable
{
    private readonly LuaRuntime m_rt = new();

    public void Dispose() => m_rt.Dispose();

    [Fact]
    public void Cjson_opens_into_loaded_and_encodes_and_decodes()
    {
        Assert.True(m_rt.OpenNativeModule("cjson", "cjson"));
        // Two module names come out of one library, so the name that scripts require is separate
        // from the library path.
        Assert.True(m_rt.OpenNativeModule("cjson.safe", "cjson"));
        var r = m_rt.DoString("""
            local cjson = require "cjson"
            local t = cjson.decode('{"a":[1,2,3],"b":"x"}')
            local safe = require "cjson.safe"
            local bad, err = safe.decode("{")
            return #t.a, t.b, cjson.encode({1, 2}), bad, err ~= nil
            """);
        // The safe variant answers the broken text with nil and an error value instead of raising,
        // which gives the null and the true.
        Assert.Equal([3.0, "x", "[1,2]", null, true], r);
    }

    [Fact]
    public void Socket_core_loads_on_first_use_only()
    {
        Assert.True(m_rt.PreloadNativeModule("socket.core", "socket/core"));
        Assert.True(m_rt.PreloadNativeModule("mime.core", "mime/core"));
        // Preloading succeeded, yet the module does not count as loaded until the script below
        // requires it.
        Assert.False(m_rt.IsLoaded("socket.core"));
        var r = m_rt.DoString("local s = require 'socket.core'; return type(s.gettime), type(require('mime.core').b64)");
        Assert.Equal(["function", "function"], r);
        Assert.True(m_rt.IsLoaded("socket.core"));
    }

    [Fact]
    public void Lpeg_and_bit32_open()
    {
        Assert.True(m_rt.OpenNativeModule("lpeg", "lpeg"));
        Assert.True(m_rt.OpenNativeModule("bit32", "bit32"));
        var r = m_rt.DoString("local lpeg = require 'lpeg'; return lpeg.match(lpeg.R('09')^1, '123x'), require('bit32').band(6, 3)");
        // A match returns the position after the matched text: three digits of "123x" give 4. The
        // bits of 6 and 3 overlap only in 2.
        Assert.Equal([4.0, 2.0], r);
    }

    [Fact]
    public void A_missing_module_fails_clearly()
    {
        Assert.False(m_rt.OpenNativeModule("nothing", "no_such_library"));
        var e = Assert.Throws<LuaScriptException>(() => m_rt.DoString("require 'sproto.core'"));
        Assert.Contains("module 'sproto.core' not found", e.Message);
    }
}
