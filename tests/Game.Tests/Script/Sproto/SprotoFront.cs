/*
 * Holds the Lua source of a small RPC library that the tests load as the module "sproto". A schema
 * object wraps a handle from the core module and looks up types and protocols through two caches.
 * Its host method makes a Host; attach on that host returns a sender that builds request packets,
 * and dispatch on the receiving side splits a packet into header and body. Sender and receiver
 * meet in the sessions table: a request with a session stores the response type it expects, and
 * the matching response takes it out again.
 */
namespace Veltrane.GameFramework.Tests.Script;

/// <summary>
/// A Lua front over "sproto.core" the way game scripts use the module: schema objects that cache their
/// types and protocols and free the schema from <c>__gc</c>, packed encoding, and an RPC host whose packets
/// are a packed "package" header (type = protocol tag, session) followed by the body. It relies on what
/// the module promises: rawequal handles, the NULL response type of "response nil", decoding into a reused
/// table, and an exact count of bytes used.
/// </summary>
internal static class SprotoFront
{
    /// <summary>
    /// All hosts share one header table, so packet sets both fields and dispatch clears both before
    /// decoding: decoding leaves absent fields alone, and a stale type would turn a response into a
    /// request. The byte count from decode marks where the body starts. In sessions, false means a
    /// known session without a response type, and nil an unknown one, so a second response to the
    /// same session fails. A "response nil" type is a userdata and thus true in Lua, so it is
    /// encoded as an empty body. Objects from sharenew have no finaliser and leave the schema's
    /// lifetime to the caller.
    /// </summary>
    public const string Source = """
        local core = require "sproto.core"

        local Schema = {}
        Schema.__index = Schema
        local collected = {__index = Schema, __gc = function(self) core.deleteproto(self.__cobj) end}
        local shared = {__index = Schema}

        local function wrap(cobj, meta)
          return setmetatable({__cobj = cobj, __tcache = {}, __pcache = {}}, meta)
        end

        local M = {}
        function M.new(bin) return wrap(assert(core.newproto(bin)), collected) end
        function M.sharenew(cobj) return wrap(cobj, shared) end
        M.pack, M.unpack = core.pack, core.unpack

        local function querytype(self, name)
          local t = self.__tcache[name]
          if t == nil then
            t = assert(core.querytype(self.__cobj, name), "type not found: " .. tostring(name))
            self.__tcache[name] = t
          end
          return t
        end

        local function queryproto(self, key)
          local p = self.__pcache[key]
          if p == nil then
            local first, request, response = core.protocol(self.__cobj, key)
            assert(first ~= nil, "protocol not found: " .. tostring(key))
            local name, tag = key, first
            if type(key) == "number" then name, tag = first, key end
            p = {name = name, tag = tag, request = request, response = response}
            self.__pcache[name], self.__pcache[tag] = p, p
          end
          return p
        end

        function Schema:exist_type(name) return self.__tcache[name] ~= nil or core.querytype(self.__cobj, name) ~= nil end
        function Schema:exist_proto(key) return self.__pcache[key] ~= nil or core.protocol(self.__cobj, key) ~= nil end
        function Schema:encode(name, t) return core.encode(querytype(self, name), t) end
        function Schema:decode(name, ...) return core.decode(querytype(self, name), ...) end
        function Schema:pencode(name, t) return core.pack(core.encode(querytype(self, name), t)) end
        function Schema:pdecode(name, ...) return core.decode(querytype(self, name), core.unpack(...)) end

        function Schema:default(name, part)
          if part == nil then return core.default(querytype(self, name)) end
          local p = queryproto(self, name)
          local t
          if part == "REQUEST" then t = p.request elseif part == "RESPONSE" then t = p.response else error("invalid part " .. tostring(part)) end
          if t then return core.default(t) end
        end

        local Host = {}
        Host.__index = Host

        function Schema:host(package)
          return setmetatable({schema = self, package = querytype(self, package or "package"), sessions = {}}, Host)
        end

        local header = {}

        local function packet(host, tag, session, bodyType, body)
          header.type, header.session = tag, session
          local bytes = core.encode(host.package, header)
          if bodyType then bytes = bytes .. core.encode(bodyType, body) end
          return core.pack(bytes)
        end

        -- A function that sends requests of the other side's schema and remembers what each session expects back.
        function Host:attach(schema)
          return function(name, args, session)
            local p = queryproto(schema, name)
            if session then self.sessions[session] = p.response or false end
            return packet(self, p.tag, session, p.request, args)
          end
        end

        -- "REQUEST", name, args, respond-function (when a session is open); or "RESPONSE", session, result.
        function Host:dispatch(bin)
          bin = core.unpack(bin)
          header.type, header.session = nil, nil
          local _, used = core.decode(self.package, bin, header)
          local body = bin:sub(used + 1)
          if header.type then
            local p = queryproto(self.schema, header.type)
            local args = p.request and core.decode(p.request, body) or nil
            local session = header.session
            local respond = session and function(result) return packet(self, nil, session, p.response, result) end
            return "REQUEST", p.name, args, respond
          end
          local session = assert(header.session, "a response without a session")
          local expected = self.sessions[session]
          assert(expected ~= nil, "unknown session")
          self.sessions[session] = nil
          return "RESPONSE", session, expected and (core.decode(expected, body)) or nil
        end

        return M
        """;
}
