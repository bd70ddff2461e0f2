-- Value types that cross the host boundary as plain tables with shared metatables:
-- Vector2/3/4 and Quaternion (x, y, z, w), Color (r, g, b, a), Rect (x, y, width, height).
local setmetatable, rawget, sqrt, format, type = setmetatable, rawget, math.sqrt, string.format, type

local function class(name)
  local c = {}
  c.__index = c
  c.__name = name
  return c
end

-- Vector3 ----------------------------------------------------------------------------------------
local V3 = class("Vector3")
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
local new3 = V3.New
local V3_call = function(_, x, y, z) return new3(x, y, z) end
function V3:Clone() return new3(self.x, self.y, self.z) end
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return new3(self.x / m, self.y / m, self.z / m) end
  return new3(0, 0, 0)
end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return new3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z; return sqrt(x * x + y * y + z * z) end
function V3.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
V3.__add = function(a, b) return new3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return new3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__unm = function(a) return new3(-a.x, -a.y, -a.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return new3(b.x * a, b.y * a, b.z * a) end
  return new3(a.x * b, a.y * b, a.z * b)
end
V3.__div = function(a, d) return new3(a.x / d, a.y / d, a.z / d) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a) return format("(%g, %g, %g)", a.x, a.y, a.z) end
Vector3 = setmetatable(V3, { __call = V3_call })

-- Vector2 ----------------------------------------------------------------------------------------
local V2 = class("Vector2")
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
local new2 = V2.New
local V2_call = function(_, x, y) return new2(x, y) end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) local x, y = a.x - b.x, a.y - b.y; return sqrt(x * x + y * y) end
V2.__add = function(a, b) return new2(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return new2(a.x - b.x, a.y - b.y) end
V2.__unm = function(a) return new2(-a.x, -a.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return new2(b.x * a, b.y * a) end
  return new2(a.x * b, a.y * b)
end
V2.__div = function(a, d) return new2(a.x / d, a.y / d) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return format("(%g, %g)", a.x, a.y) end
Vector2 = setmetatable(V2, { __call = V2_call })

-- Vector4 ----------------------------------------------------------------------------------------
local V4 = class("Vector4")
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
local new4 = V4.New
local V4_call = function(_, x, y, z, w) return new4(x, y, z, w) end
V4.__add = function(a, b) return new4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return new4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, k) return new4(a.x * k, a.y * k, a.z * k, a.w * k) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end
Vector4 = setmetatable(V4, { __call = V4_call })

-- Quaternion -------------------------------------------------------------------------------------
local Q = class("Quaternion")
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
local newq = Q.New
local Q_call = function(_, x, y, z, w) return newq(x, y, z, w) end
function Q.Identity() return newq(0, 0, 0, 1) end
function Q.AngleAxis(deg, axis)
  local n = V3.Normalize(axis)
  local h = math.rad(deg) * 0.5
  local s = math.sin(h)
  return newq(n.x * s, n.y * s, n.z * s, math.cos(h))
end
Q.__mul = function(a, b)
  if getmetatable(b) == V3 then
    -- rotate a vector: q * v * q^-1
    local x, y, z, w = a.x, a.y, a.z, a.w
    local ix = w * b.x + y * b.z - z * b.y
    local iy = w * b.y + z * b.x - x * b.z
    local iz = w * b.z + x * b.y - y * b.x
    local iw = -x * b.x - y * b.y - z * b.z
    return new3(ix * w + iw * -x + iy * -z - iz * -y, iy * w + iw * -y + iz * -x - ix * -z, iz * w + iw * -z + ix * -y - iy * -x)
  end
  return newq(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
              a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
              a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
              a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end
Quaternion = setmetatable(Q, { __call = Q_call })

-- Color ------------------------------------------------------------------------------------------
local C = class("Color")
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
local newc = C.New
local C_call = function(_, r, g, b, a) return newc(r, g, b, a) end
function C.Lerp(x, y, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return newc(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
C.__add = function(x, y) return newc(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__mul = function(x, y)
  if type(y) == "number" then return newc(x.r * y, x.g * y, x.b * y, x.a * y) end
  return newc(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(x) return format("RGBA(%g, %g, %g, %g)", x.r, x.g, x.b, x.a) end
Color = setmetatable(C, { __call = C_call })

-- Rect -------------------------------------------------------------------------------------------
local R = class("Rect")
function R.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
local newr = R.New
local R_call = function(_, x, y, w, h) return newr(x, y, w, h) end
function R:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(a) return format("(x:%g, y:%g, width:%g, height:%g)", a.x, a.y, a.width, a.height) end
Rect = setmetatable(R, { __call = R_call })
