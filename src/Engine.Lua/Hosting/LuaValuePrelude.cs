/*
 * Runs once as a Lua chunk that gives the vector, colour and quaternion tables their constructors,
 * operators, computed properties and text form. vectorType builds the four component types from a
 * field list and defaults, while Quaternion is assembled by hand because its products come from
 * the native ValueOps table. That table must be a global before the chunk runs: the chunk keeps it
 * in a local and removes the global. Class tables that already exist are extended, with new
 * overwritten. The chunk returns the metatables keyed by type name, so its caller can use the same
 * ones.
 */
namespace Engine.Lua.Hosting;

/// <summary>The arithmetic of the value tables, run after the bindings are installed.</summary>
internal static class LuaValuePrelude
{
    /// <summary>
    /// Properties are computed on each read and looked up before class members; a field stored in
    /// the value itself wins over both. For x=3, y=4, sqrMagnitude is 25, magnitude 5 and
    /// normalized (0.6, 0.8); a length of 1e-5 or less normalizes to zeros. Vector equality is a
    /// tolerance, squared distance below 1e-10, and does not apply to table keys. Quaternions
    /// compare by absolute dot product, so unit q and -q are equal. Their * treats a right-hand
    /// table with w as a quaternion, anything else as something to rotate, and raises when ValueOps
    /// was absent.
    /// </summary>
    public const string Code = """
local sqrt, fmt = math.sqrt, string.format
local rawget, rawset, setmetatable, type, error, tostring = rawget, rawset, setmetatable, type, error, tostring
local G = _G
local ops = rawget(G, "ValueOps")
rawset(G, "ValueOps", nil)

local function classOf(name)
  local c = rawget(G, name)
  if c == nil then c = {}; rawset(G, name, c) end
  return c
end

local function isnum(x) return type(x) == "number" end

local function vectorType(name, fields, defaults)
  local C = classOf(name)
  local mt = { __name = name }
  local n = #fields
  local function make(t) return setmetatable(t, mt) end
  local function new(...)
    local t, args = {}, { ... }
    for i = 1, n do local v = args[i]; if v == nil then v = defaults[i] end; t[fields[i]] = v end
    return make(t)
  end
  local function sqr(v) local s = 0; for i = 1, n do local x = v[fields[i]] or 0; s = s + x * x end; return s end
  local props = {
    sqrMagnitude = sqr,
    magnitude = function(v) return sqrt(sqr(v)) end,
    normalized = function(v)
      local m = sqrt(sqr(v))
      local t = {}
      for i = 1, n do local k = fields[i]; t[k] = m > 1e-5 and (v[k] or 0) / m or 0 end
      return make(t)
    end,
  }
  mt.__index = function(v, k)
    local p = props[k]
    if p ~= nil then return p(v) end
    return C[k]
  end
  local function each(a, b, f)
    local t = {}
    if isnum(a) then for i = 1, n do local k = fields[i]; t[k] = f(a, b[k] or 0) end
    elseif isnum(b) then for i = 1, n do local k = fields[i]; t[k] = f(a[k] or 0, b) end
    else for i = 1, n do local k = fields[i]; t[k] = f(a[k] or 0, b[k] or 0) end end
    return make(t)
  end
  mt.__add = function(a, b) return each(a, b, function(x, y) return x + y end) end
  mt.__sub = function(a, b) return each(a, b, function(x, y) return x - y end) end
  mt.__mul = function(a, b) return each(a, b, function(x, y) return x * y end) end
  mt.__div = function(a, b) return each(a, b, function(x, y) return x / y end) end
  mt.__unm = function(a) return each(a, -1, function(x, y) return x * y end) end
  mt.__eq = function(a, b)
    local s = 0
    for i = 1, n do local k = fields[i]; local d = (a[k] or 0) - (b[k] or 0); s = s + d * d end
    return s < 1e-10
  end
  local pattern = "(" .. string.rep("%.2f", n, ", ") .. ")"
  if name == "Color" then pattern = "RGBA(" .. string.rep("%.3f", n, ", ") .. ")" end
  mt.__tostring = function(v)
    local t = {}
    for i = 1, n do t[i] = v[fields[i]] or 0 end
    return fmt(pattern, table.unpack(t, 1, n))
  end
  rawset(C, "new", new)
  return mt, props
end

local v2 = vectorType("Vector2", { "x", "y" }, { 0, 0 })
local v3 = vectorType("Vector3", { "x", "y", "z" }, { 0, 0, 0 })
local v4 = vectorType("Vector4", { "x", "y", "z", "w" }, { 0, 0, 0, 0 })
local color = vectorType("Color", { "r", "g", "b", "a" }, { 0, 0, 0, 1 })

local Q = classOf("Quaternion")
local qmt = { __name = "Quaternion" }
local qprops = {}
if ops ~= nil then
  qprops.eulerAngles = function(q) return ops.EulerAngles(q) end
  qprops.normalized = function(q) return ops.Normalized(q) end
end
qmt.__index = function(q, k)
  local p = qprops[k]
  if p ~= nil then return p(q) end
  return Q[k]
end
qmt.__mul = function(a, b)
  if ops == nil then error("Quaternion arithmetic is not available", 2) end
  if type(b) == "table" and b.w ~= nil then return ops.Multiply(a, b) end
  return ops.Rotate(a, b)
end
qmt.__eq = function(a, b)
  local d = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w
  return (d < 0 and -d or d) > 1 - 1e-6
end
qmt.__tostring = function(q) return fmt("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end
rawset(Q, "new", function(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, qmt) end)

return { Vector2 = v2, Vector3 = v3, Vector4 = v4, Color = color, Quaternion = qmt }
""";
}
