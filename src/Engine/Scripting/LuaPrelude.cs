/*
 * Holds one Lua chunk that takes its .NET callbacks as varargs, in the order its first statement
 * unpacks them, and returns the table B of entry points for .NET. It first replaces the global
 * loaders and guards finalisers, then defines B.class, the value types and the wrapper templates.
 * B.class returns a record whose member tables start empty and are filled from .NET with wrapped
 * functions; lookups read those tables at access time, so members added later are seen. Wrappers
 * share the ERR sentinel: when a function's first result equals it, the second is raised as a Lua
 * error.
 */
namespace Engine.Scripting;

/// <summary>
/// The Lua half of the binding, run once per state before anything else: the error-raising wrapper of
/// .NET functions, the class tables and member lookup, and the value types. Kept in Lua so that member
/// lookup and vector arithmetic stay inside the JIT.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Order matters: the value types must exist before the loop over templates, because maker
    /// hands them to each wrapper as upvalues. maker compiles a template once and runs that chunk
    /// per function, so B.fixed("wrap1", 2) builds function(a1, a2) around f(a1, a2). Reading
    /// obj[3] tries methods, getters, then methods.get_Item(obj, 3); an unknown key reads as nil,
    /// while an unknown write raises. Base members are found through __index chains, but calling a
    /// class table reads New with rawget, so Sub(...) does not fall back to the base constructor.
    /// Omitted components become 0, except Quaternion w and Color a, which become 1.
    /// </summary>
    internal const string Source = """
local ERR, gc, tostr, itostr, ilt, ile, gcfail, iarith = ...
local error, select, type, tostring, rawget, rawset, setmetatable = error, select, type, tostring, rawget, rawset, setmetatable
local loadstring, assert, concat, find, pcall = loadstring, assert, table.concat, string.find, pcall
local traceback, sqrt, acos, sin, cos, rad, deg, abs, min, max = debug.traceback, math.sqrt, math.acos, math.sin, math.cos, math.rad, math.deg, math.abs, math.min, math.max

local function check(...)
  if ... == ERR then error((select(2, ...)), 2) end
  return ...
end

local B = {}

-- Scripts load text chunks only (a damaged binary chunk can crash the VM) and reach no native code.
local rawload, rawloadfile, collectgarbage = load, loadfile, collectgarbage
function load(chunk, name, mode, env) return rawload(chunk, name, "t", env) end
-- The global: the local of the same name above keeps the loader the wrapper templates are made with.
_G.loadstring = load
function loadfile(filename, mode, env) return rawloadfile(filename, "t", env) end
function dofile(filename)
  local f, err = loadfile(filename)
  if not f then error(err, 2) end
  return f()
end
package.loadlib = nil
package.preload.ffi = nil
package.loaded.ffi = nil

-- A finaliser never raises: the collector runs wherever an allocation happens to step it (a trace exit, a
-- push made by .NET), and an error unwinding from there ends the process. A script's __gc runs protected
-- and its failure is logged. Proxies are the one way scripts give a userdata a finaliser; their metatable
-- is written through a face, so that every __gc stored in it is the protected form.
local rawnewproxy, rawdebugsetmetatable = newproxy, debug.setmetatable
local function guarded(f)
  if type(f) ~= "function" then return f end
  return function(u) local ok, e = pcall(f, u) if not ok then gcfail(e) end end
end
function newproxy(base)
  local p = rawnewproxy(base)
  if base ~= true then return p end
  local real, written = getmetatable(p), {}
  real.__metatable = setmetatable({}, {
    __index = written,
    -- A plain store (not rawset), which also clears LuaJIT's cache of absent metamethods.
    __newindex = function(_, k, v)
      written[k] = v
      if k == "__gc" then real[k] = guarded(v) else real[k] = v end
    end,
  })
  return p
end
function debug.setmetatable(o, mt)
  if type(o) == "userdata" and type(mt) == "table" and rawget(mt, "__gc") ~= nil then mt.__gc = guarded(rawget(mt, "__gc")) end
  return rawdebugsetmetatable(o, mt)
end

-- A full collection run from .NET: finalisers run here, inside a protected call.
function B.collect() return collectgarbage("collect") end
-- The collector's work for what .NET allocated while it was held.
function B.step(kilobytes) collectgarbage("step", kilobytes) end

-- Metatable of boxed 64-bit integers: text, order among boxes, and arithmetic with boxes and numbers.
local function arith(op)
  return function(a, b)
    local r = iarith(op, a, b)
    if r == nil then error("attempt to perform arithmetic on a " .. (type(a) == "userdata" and type(b) or type(a)) .. " value", 2) end
    return r
  end
end
B.integer = {
  __name = "int64", __tostring = itostr, __lt = ilt, __le = ile,
  __concat = function(a, b) return tostring(a) .. tostring(b) end,
  __add = arith(1), __sub = arith(2), __mul = arith(3), __div = arith(4), __mod = arith(5), __unm = arith(6),
}

-- One traceback per error: a message that crossed a .NET call on its way out keeps the one it has.
function B.traceback(e)
  local text = tostring(e)
  if find(text, "\nstack traceback:\n", 1, true) then return text end
  return traceback(text, 2)
end

local function inherit(t, base) if base then setmetatable(t, {__index = base}) end return t end

function B.class(name, base)
  local methods = inherit({}, base and base.methods)
  local getters = inherit({}, base and base.getters)
  local setters = inherit({}, base and base.setters)
  local sgetters = inherit({}, base and base.sgetters)
  local ssetters = inherit({}, base and base.ssetters)
  local meta = {__name = name, __gc = gc, __tostring = tostr}
  meta.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if type(k) == "number" then
      local item = methods.get_Item
      if item ~= nil then return item(self, k) end
    end
    return nil
  end
  meta.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if type(k) == "number" then
      local item = methods.set_Item
      if item ~= nil then return item(self, k, v) end
    end
    error("'" .. tostring(k) .. "' is not a writable field or property of " .. name, 2)
  end
  local cls = setmetatable({}, {
    __index = function(_, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = sgetters[k]
      if g ~= nil then return g() end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = ssetters[k]
      if s ~= nil then return s(v) end
      error("'" .. tostring(k) .. "' is not a writable static field or property of " .. name, 2)
    end,
    __call = function(_, ...)
      local new = rawget(methods, "New")
      if new == nil then error(name .. " has no constructor", 2) end
      return new(...)
    end,
    __tostring = function() return name end,
  })
  return {name = name, cls = cls, meta = meta, methods = methods, getters = getters, setters = setters, sgetters = sgetters, ssetters = ssetters}
end

-- Value types: plain tables with a shared metatable, so scripts do arithmetic without crossing into .NET.
local function valuetype(name, fields)
  local T = {}
  T.__index = T
  T.__name = name
  setmetatable(T, {__call = function(_, ...) return T.New(...) end})
  T.__tostring = function(v)
    local parts = {}
    for i, f in ipairs(fields) do parts[i] = string.format("%.3f", v[f]) end
    return name .. "(" .. table.concat(parts, ", ") .. ")"
  end
  T.__eq = function(a, b)
    for _, f in ipairs(fields) do if a[f] ~= b[f] then return false end end
    return true
  end
  return T
end

local Vector2 = valuetype("Vector2", {"x", "y"})
function Vector2.New(x, y) return setmetatable({x = x or 0, y = y or 0}, Vector2) end
function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
function Vector2.__mul(a, b)
  if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return Vector2.New(a.x * b, a.y * b) end
  return Vector2.New(a.x * b.x, a.y * b.y)
end
function Vector2.__div(a, d) return Vector2.New(a.x / d, a.y / d) end
function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function Vector2.Distance(a, b) return Vector2.Magnitude(a - b) end
function Vector2.Lerp(a, b, t) t = min(max(t, 0), 1) return Vector2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Normalize(a) local m = Vector2.Magnitude(a) if m > 1e-5 then return a / m end return Vector2.New(0, 0) end
function Vector2:Clone() return Vector2.New(self.x, self.y) end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end

local Vector3 = valuetype("Vector3", {"x", "y", "z"})
function Vector3.New(x, y, z) return setmetatable({x = x or 0, y = y or 0, z = z or 0}, Vector3) end
function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__mul(a, b)
  if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return Vector3.New(a.x * b, a.y * b, a.z * b) end
  return Vector3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
function Vector3.__div(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function Vector3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function Vector3.Distance(a, b) return Vector3.Magnitude(a - b) end
function Vector3.Lerp(a, b, t) t = min(max(t, 0), 1) return Vector3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Normalize(a) local m = Vector3.Magnitude(a) if m > 1e-5 then return a / m end return Vector3.New(0, 0, 0) end
function Vector3:Clone() return Vector3.New(self.x, self.y, self.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3.Zero() return Vector3.New(0, 0, 0) end
function Vector3.One() return Vector3.New(1, 1, 1) end
function Vector3.Up() return Vector3.New(0, 1, 0) end
function Vector3.Forward() return Vector3.New(0, 0, 1) end
function Vector3.Right() return Vector3.New(1, 0, 0) end

local Vector4 = valuetype("Vector4", {"x", "y", "z", "w"})
function Vector4.New(x, y, z, w) return setmetatable({x = x or 0, y = y or 0, z = z or 0, w = w or 0}, Vector4) end
function Vector4.__add(a, b) return Vector4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function Vector4.__sub(a, b) return Vector4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function Vector4.__mul(a, b)
  if type(a) == "number" then a, b = b, a end
  return Vector4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end

local Quaternion = valuetype("Quaternion", {"x", "y", "z", "w"})
function Quaternion.New(x, y, z, w) return setmetatable({x = x or 0, y = y or 0, z = z or 0, w = w or 1}, Quaternion) end
function Quaternion.Identity() return Quaternion.New(0, 0, 0, 1) end
-- Degrees, applied Z, X, Y (roll, pitch, yaw), like the engine's transforms.
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return Quaternion.New(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end
function Quaternion.__mul(a, b)
  if getmetatable(b) == Vector3 then
    local x, y, z, w = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
    return Vector3.New(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
  end
  return Quaternion.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Angle(a, b) local d = min(abs(Quaternion.Dot(a, b)), 1) return deg(2 * acos(d)) end
function Quaternion.Inverse(a) return Quaternion.New(-a.x, -a.y, -a.z, a.w) end

local Color = valuetype("Color", {"r", "g", "b", "a"})
function Color.New(r, g, b, a) return setmetatable({r = r or 0, g = g or 0, b = b or 0, a = a or 1}, Color) end
function Color.__add(x, y) return Color.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
function Color.__sub(x, y) return Color.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
function Color.__mul(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return Color.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return Color.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
function Color.Lerp(x, y, t) t = min(max(t, 0), 1) return Color.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t) end
function Color.White() return Color.New(1, 1, 1, 1) end
function Color.Black() return Color.New(0, 0, 0, 1) end
function Color.Clear() return Color.New(0, 0, 0, 0) end

local Rect = valuetype("Rect", {"x", "y", "width", "height"})
function Rect.New(x, y, w, h) return setmetatable({x = x or 0, y = y or 0, width = w or 0, height = h or 0}, Rect) end
function Rect:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end

-- The wrappers of .NET functions, by the results they pass on: "wrap" any number, "wrap0" none, "wrap1" one,
-- "wrap2" two, "wrapVector3" (and the other value types) one value type whose numbers come flat and whose table
-- is made here. Each is a template over the wrapped function's parameters: B.wrapX takes any arguments;
-- B.fixed(name, n) makes the form with n named parameters, a vararg frame less per call.
local templates = {
  wrap = "return check(f(PARAMS))",
  wrap0 = "local r, e = f(PARAMS) if r == ERR then error(e, 2) end",
  wrap1 = "local r, e = f(PARAMS) if r == ERR then error(e, 2) end return r",
  wrap2 = "local r, e = f(PARAMS) if r == ERR then error(e, 2) end return r, e",
  wrapVector2 = "local a, b = f(PARAMS) if a == ERR then error(b, 2) end return setmetatable({x = a, y = b}, Vector2)",
  wrapVector3 = "local a, b, c = f(PARAMS) if a == ERR then error(b, 2) end return setmetatable({x = a, y = b, z = c}, Vector3)",
  wrapVector4 = "local a, b, c, d = f(PARAMS) if a == ERR then error(b, 2) end return setmetatable({x = a, y = b, z = c, w = d}, Vector4)",
  wrapQuaternion = "local a, b, c, d = f(PARAMS) if a == ERR then error(b, 2) end return setmetatable({x = a, y = b, z = c, w = d}, Quaternion)",
  wrapColor = "local a, b, c, d = f(PARAMS) if a == ERR then error(b, 2) end return setmetatable({r = a, g = b, b = c, a = d}, Color)",
  wrapRect = "local a, b, c, d = f(PARAMS) if a == ERR then error(b, 2) end return setmetatable({x = a, y = b, width = c, height = d}, Rect)",
}

local function maker(name, params)
  local body = templates[name]:gsub("PARAMS", params)
  local chunk = assert(loadstring("local f, ERR, error, check, setmetatable, Vector2, Vector3, Vector4, Quaternion, Color, Rect = ... "
    .. "return function(" .. params .. ") " .. body .. " end", "=binding"))
  return function(f) return chunk(f, ERR, error, check, setmetatable, Vector2, Vector3, Vector4, Quaternion, Color, Rect) end
end

for name in pairs(templates) do B[name] = maker(name, "...") end

function B.fixed(name, n)
  local params = {}
  for i = 1, n do params[i] = "a" .. i end
  return maker(name, concat(params, ", "))
end

B.values = {Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion, Color = Color, Rect = Rect}
for name, T in pairs(B.values) do _G[name] = T end
return B
""";
}
