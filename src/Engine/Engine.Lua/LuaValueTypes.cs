namespace Engine.Lua;

/// <summary>
/// The engine's small value types as Lua tables with metatables: arithmetic stays inside Lua, and only
/// the fields cross when a value is passed to or from managed code. Conventions match the engine:
/// Euler angles in degrees applied z, then x, then y.
/// </summary>
internal static class LuaValueTypes
{
    /// <summary>Chunk run once per state; returns the five class tables keyed by name.</summary>
    public const string Source = """
local sqrt, abs, min, max, acos, asin, atan2, sin, cos, floor = math.sqrt, math.abs, math.min, math.max, math.acos, math.asin, math.atan2, math.sin, math.cos, math.floor
local rawget, setmetatable, getmetatable, type, tostring, format = rawget, setmetatable, getmetatable, type, tostring, string.format
local DEG, RAD = 180 / math.pi, math.pi / 180

local function class(name, getters, statics)
  local C = { __typename = name }
  C.__index = function(t, k)
    local m = C[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(t) end
    return nil
  end
  setmetatable(C, {
    __call = function(_, ...) return C.New(...) end,
    __index = function(_, k) local s = statics[k]; if s ~= nil then return s() end end,
  })
  return C
end

------------------------------------------------------------------ Vector3
local V3g, V3s = {}, {}
local Vector3 = class("Vector3", V3g, V3s)
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, Vector3) end
function Vector3.New(x, y, z) return v3(x or 0, y or 0, z or 0) end
function Vector3:Set(x, y, z) self.x = x or 0; self.y = y or 0; self.z = z or 0; return self end
function Vector3:Clone() return v3(self.x, self.y, self.z) end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function Vector3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function Vector3.Distance(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z; return sqrt(x * x + y * y + z * z) end
function Vector3.Normalize(a)
  local m = sqrt(a.x * a.x + a.y * a.y + a.z * a.z)
  if m > 1e-5 then return v3(a.x / m, a.y / m, a.z / m) end
  return v3(0, 0, 0)
end
function Vector3:SetNormalize() local n = Vector3.Normalize(self); self.x, self.y, self.z = n.x, n.y, n.z; return self end
function Vector3.Lerp(a, b, t) t = min(max(t, 0), 1); return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.LerpUnclamped(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return v3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return v3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Angle(a, b)
  local d = Vector3.Magnitude(a) * Vector3.Magnitude(b)
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * DEG
end
function Vector3.MoveTowards(a, b, delta)
  local x, y, z = b.x - a.x, b.y - a.y, b.z - a.z
  local d = sqrt(x * x + y * y + z * z)
  if d <= delta or d == 0 then return v3(b.x, b.y, b.z) end
  return v3(a.x + x / d * delta, a.y + y / d * delta, a.z + z / d * delta)
end
V3g.magnitude = Vector3.Magnitude
V3g.sqrMagnitude = Vector3.SqrMagnitude
V3g.normalized = Vector3.Normalize
V3s.zero = function() return v3(0, 0, 0) end
V3s.one = function() return v3(1, 1, 1) end
V3s.up = function() return v3(0, 1, 0) end
V3s.down = function() return v3(0, -1, 0) end
V3s.right = function() return v3(1, 0, 0) end
V3s.left = function() return v3(-1, 0, 0) end
V3s.forward = function() return v3(0, 0, 1) end
V3s.back = function() return v3(0, 0, -1) end
Vector3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, b) return v3(a.x / b, a.y / b, a.z / b) end
Vector3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b)
  local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
  return x * x + y * y + z * z < 1e-10
end
Vector3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

------------------------------------------------------------------ Vector2
local V2g, V2s = {}, {}
local Vector2 = class("Vector2", V2g, V2s)
local function v2(x, y) return setmetatable({ x = x, y = y }, Vector2) end
function Vector2.New(x, y) return v2(x or 0, y or 0) end
function Vector2:Set(x, y) self.x = x or 0; self.y = y or 0; return self end
function Vector2:Clone() return v2(self.x, self.y) end
function Vector2:Get() return self.x, self.y end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function Vector2.SqrMagnitude(a) return a.x * a.x + a.y * a.y end
function Vector2.Distance(a, b) local x, y = a.x - b.x, a.y - b.y; return sqrt(x * x + y * y) end
function Vector2.Normalize(a) local m = sqrt(a.x * a.x + a.y * a.y); if m > 1e-5 then return v2(a.x / m, a.y / m) end return v2(0, 0) end
function Vector2.Lerp(a, b, t) t = min(max(t, 0), 1); return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Scale(a, b) return v2(a.x * b.x, a.y * b.y) end
V2g.magnitude = Vector2.Magnitude
V2g.sqrMagnitude = Vector2.SqrMagnitude
V2g.normalized = Vector2.Normalize
V2s.zero = function() return v2(0, 0) end
V2s.one = function() return v2(1, 1) end
V2s.up = function() return v2(0, 1) end
V2s.down = function() return v2(0, -1) end
V2s.right = function() return v2(1, 0) end
V2s.left = function() return v2(-1, 0) end
Vector2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return v2(b.x * a, b.y * a) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, b) return v2(a.x / b, a.y / b) end
Vector2.__unm = function(a) return v2(-a.x, -a.y) end
Vector2.__eq = function(a, b) local x, y = a.x - b.x, a.y - b.y; return x * x + y * y < 1e-10 end
Vector2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end

------------------------------------------------------------------ Vector4
local V4g, V4s = {}, {}
local Vector4 = class("Vector4", V4g, V4s)
local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Vector4) end
function Vector4.New(x, y, z, w) return v4(x or 0, y or 0, z or 0, w or 0) end
function Vector4:Set(x, y, z, w) self.x = x or 0; self.y = y or 0; self.z = z or 0; self.w = w or 0; return self end
function Vector4:Clone() return v4(self.x, self.y, self.z, self.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Magnitude(a) return sqrt(Vector4.Dot(a, a)) end
function Vector4.Lerp(a, b, t) t = min(max(t, 0), 1); return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t) end
V4g.magnitude = Vector4.Magnitude
V4s.zero = function() return v4(0, 0, 0, 0) end
V4s.one = function() return v4(1, 1, 1, 1) end
Vector4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return v4(a.x * b, a.y * b, a.z * b, a.w * b)
end
Vector4.__div = function(a, b) return v4(a.x / b, a.y / b, a.z / b, a.w / b) end
Vector4.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
Vector4.__eq = function(a, b) local d = a - b; return Vector4.Dot(d, d) < 1e-10 end
Vector4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

------------------------------------------------------------------ Quaternion
local Qg, Qs = {}, {}
local Quaternion = class("Quaternion", Qg, Qs)
local function q(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Quaternion) end
local function qmul(a, b)
  return q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
           a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
           a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
           a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Quaternion.New(x, y, z, w) return q(x or 0, y or 0, z or 0, w or 1) end
function Quaternion:Set(x, y, z, w) self.x = x or 0; self.y = y or 0; self.z = z or 0; self.w = w or 1; return self end
function Quaternion:Clone() return q(self.x, self.y, self.z, self.w) end
function Quaternion.AngleAxis(angle, axis)
  local n = Vector3.Normalize(axis)
  local h = angle * RAD * 0.5
  local s = sin(h)
  return q(n.x * s, n.y * s, n.z * s, cos(h))
end
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local qx = Quaternion.AngleAxis(x, v3(1, 0, 0))
  local qy = Quaternion.AngleAxis(y, v3(0, 1, 0))
  local qz = Quaternion.AngleAxis(z, v3(0, 0, 1))
  return qmul(qmul(qy, qx), qz)
end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Inverse(a) return q(-a.x, -a.y, -a.z, a.w) end
function Quaternion.Normalize(a)
  local m = sqrt(Quaternion.Dot(a, a))
  if m < 1e-10 then return q(0, 0, 0, 1) end
  return q(a.x / m, a.y / m, a.z / m, a.w / m)
end
function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  return d > 0.999999 and 0 or acos(d) * 2 * DEG
end
function Quaternion.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  if Quaternion.Dot(a, b) < 0 then b = q(-b.x, -b.y, -b.z, -b.w) end
  return Quaternion.Normalize(q(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t))
end
function Quaternion.SlerpUnclamped(a, b, t)
  local d = Quaternion.Dot(a, b)
  if d < 0 then b = q(-b.x, -b.y, -b.z, -b.w); d = -d end
  local ka, kb
  if d > 0.9995 then
    -- Nearly parallel: the linear blend avoids dividing by a vanishing sine.
    ka, kb = 1 - t, t
  else
    local theta = acos(d)
    local s = sin(theta)
    ka, kb = sin((1 - t) * theta) / s, sin(t * theta) / s
  end
  return Quaternion.Normalize(q(a.x * ka + b.x * kb, a.y * ka + b.y * kb, a.z * ka + b.z * kb, a.w * ka + b.w * kb))
end
function Quaternion.Slerp(a, b, t) return Quaternion.SlerpUnclamped(a, b, min(max(t, 0), 1)) end
local function wrap360(a) a = a % 360; if a < 0 then a = a + 360 end; return a end
-- Matrix entries of Ry*Rx*Rz: m12 = -sin(x), m10 = cos(x)sin(z), m11 = cos(x)cos(z). The pitch is read
-- through atan2 so angles near 90 degrees keep their own value and their y and z; only a true pole
-- folds z into y (reported as z = 0), as the engine's own read-back does.
function Quaternion.ToEulerAngles(a)
  local n = sqrt(Quaternion.Dot(a, a))
  if n < 1e-10 then return v3(0, 0, 0) end
  local x, y, z, w = a.x / n, a.y / n, a.z / n, a.w / n
  local m12 = 2 * (y * z - w * x)
  local m10 = 2 * (x * y + w * z)
  local m11 = 1 - 2 * (x * x + z * z)
  local cx = sqrt(m10 * m10 + m11 * m11)
  local ex = atan2(-m12, cx)
  local ey, ez
  if cx < 1e-5 then
    ey = atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z))
    ez = 0
  else
    ey = atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y))
    ez = atan2(m10, m11)
  end
  return v3(wrap360(ex * DEG), wrap360(ey * DEG), wrap360(ez * DEG))
end
function Quaternion.MulVec3(a, v)
  local x2, y2, z2 = a.x * 2, a.y * 2, a.z * 2
  local xx, yy, zz = a.x * x2, a.y * y2, a.z * z2
  local xy, xz, yz = a.x * y2, a.x * z2, a.y * z2
  local wx, wy, wz = a.w * x2, a.w * y2, a.w * z2
  return v3((1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z)
end
Qg.eulerAngles = Quaternion.ToEulerAngles
Qg.normalized = Quaternion.Normalize
Qs.identity = function() return q(0, 0, 0, 1) end
Quaternion.__mul = function(a, b)
  if getmetatable(b) == Vector3 then return Quaternion.MulVec3(a, b) end
  return qmul(a, b)
end
Quaternion.__eq = function(a, b) return abs(Quaternion.Dot(a, b)) > 0.999999 end
Quaternion.__unm = function(a) return q(-a.x, -a.y, -a.z, -a.w) end
Quaternion.__tostring = function(a) return format("(%.4f, %.4f, %.4f, %.4f)", a.x, a.y, a.z, a.w) end

------------------------------------------------------------------ Color
local Cg, Cs = {}, {}
local Color = class("Color", Cg, Cs)
local function c(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, Color) end
function Color.New(r, g, b, a) return c(r or 0, g or 0, b or 0, a or 1) end
function Color:Set(r, g, b, a) self.r = r or 0; self.g = g or 0; self.b = b or 0; self.a = a or 1; return self end
function Color:Clone() return c(self.r, self.g, self.b, self.a) end
function Color.Lerp(a, b, t) t = min(max(t, 0), 1); return c(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t) end
Cg.grayscale = function(a) return 0.299 * a.r + 0.587 * a.g + 0.114 * a.b end
Cs.red = function() return c(1, 0, 0, 1) end
Cs.green = function() return c(0, 1, 0, 1) end
Cs.blue = function() return c(0, 0, 1, 1) end
Cs.white = function() return c(1, 1, 1, 1) end
Cs.black = function() return c(0, 0, 0, 1) end
Cs.yellow = function() return c(1, 0.92156863, 0.015686275, 1) end
Cs.cyan = function() return c(0, 1, 1, 1) end
Cs.magenta = function() return c(1, 0, 1, 1) end
Cs.gray = function() return c(0.5, 0.5, 0.5, 1) end
Cs.grey = Cs.gray
Cs.clear = function() return c(0, 0, 0, 0) end
Color.__add = function(a, b) return c(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
Color.__sub = function(a, b) return c(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
Color.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return c(a.r * b, a.g * b, a.b * b, a.a * b) end
  return c(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
Color.__div = function(a, b) return c(a.r / b, a.g / b, a.b / b, a.a / b) end
Color.__eq = function(a, b)
  local r, g, bb, aa = a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a
  return r * r + g * g + bb * bb + aa * aa < 1e-10
end
Color.__tostring = function(a) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", a.r, a.g, a.b, a.a) end

return { Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion, Color = Color }
""";
}
