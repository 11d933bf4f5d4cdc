/*
 * Holds the Lua script that defines the vector, quaternion, color and rect classes used by
 * scripts. Running it builds one table per class, which serves as the global constructor and also
 * as the metatable of its instances. It publishes the six as globals and returns them in a table,
 * from which LuaValueTypes.Install takes its metatable references by name. Values pushed by the
 * host and values made in Lua therefore share the same methods and operators. Instance field names
 * must agree with the keys LuaValueTypes reads and writes.
 */
namespace DiceHost.Lua;

/// <summary>The value types scripts see as tables: math lives in Lua, the host converts by value.</summary>
internal static class LuaValueTypesSource
{
    /// <summary>
    /// The closing quotes set the indentation that is stripped, so each nonblank script line must
    /// start with at least that whitespace. Section order matters too: a Lua local is visible only
    /// after its declaration, and Quaternion uses v3 and Vector3 while Rect uses v2. Moved above
    /// them, those names would be looked up as globals, and v2 or v3 would be nil when called.
    /// </summary>
    public const string Code = """
        local sqrt, abs, min, max, acos, sin, cos, atan, asin = math.sqrt, math.abs, math.min, math.max, math.acos, math.sin, math.cos, math.atan, math.asin
        local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format
        local rad2deg, deg2rad = 180 / math.pi, math.pi / 180

        local function clamp01(t) if t < 0 then return 0 elseif t > 1 then return 1 end return t end

        local function class(name, getters)
          local cls = {}
          cls.__name = name
          cls.__index = function(t, k)
            local v = rawget(cls, k)
            if v ~= nil then return v end
            local g = getters[k]
            if g ~= nil then return g(t) end
            return nil
          end
          return cls
        end

        ------------------------------------------------------------------ Vector3
        local V3get = {}
        local Vector3 = class("Vector3", V3get)
        local function v3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
        Vector3.New = function(x, y, z) return v3(x, y, z) end
        setmetatable(Vector3, { __call = function(_, x, y, z) return v3(x, y, z) end,
          __index = function(_, k)
            if k == "zero" then return v3(0, 0, 0) elseif k == "one" then return v3(1, 1, 1)
            elseif k == "up" then return v3(0, 1, 0) elseif k == "down" then return v3(0, -1, 0)
            elseif k == "right" then return v3(1, 0, 0) elseif k == "left" then return v3(-1, 0, 0)
            elseif k == "forward" then return v3(0, 0, 1) elseif k == "back" then return v3(0, 0, -1) end
          end })
        function Vector3.Set(a, x, y, z) a.x, a.y, a.z = x or 0, y or 0, z or 0 return a end
        function Vector3.Get(a) return a.x, a.y, a.z end
        function Vector3.Clone(a) return v3(a.x, a.y, a.z) end
        function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function Vector3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
        function Vector3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
        function Vector3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
        function Vector3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(dx * dx + dy * dy + dz * dz) end
        function Vector3.Normalize(a)
          local m = sqrt(a.x * a.x + a.y * a.y + a.z * a.z)
          if m > 1e-5 then return v3(a.x / m, a.y / m, a.z / m) end
          return v3(0, 0, 0)
        end
        function Vector3.Lerp(a, b, t) t = clamp01(t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
        function Vector3.LerpUnclamped(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
        function Vector3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
        function Vector3.Max(a, b) return v3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
        function Vector3.Min(a, b) return v3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
        function Vector3.Angle(a, b)
          local d = sqrt(Vector3.SqrMagnitude(a) * Vector3.SqrMagnitude(b))
          if d < 1e-15 then return 0 end
          local c = Vector3.Dot(a, b) / d
          if c > 1 then c = 1 elseif c < -1 then c = -1 end
          return acos(c) * rad2deg
        end
        function Vector3.ClampMagnitude(a, m)
          local s = Vector3.SqrMagnitude(a)
          if s > m * m then local k = m / sqrt(s) return v3(a.x * k, a.y * k, a.z * k) end
          return v3(a.x, a.y, a.z)
        end
        function Vector3.MoveTowards(a, b, d)
          local dx, dy, dz = b.x - a.x, b.y - a.y, b.z - a.z
          local s = dx * dx + dy * dy + dz * dz
          if s == 0 or (d >= 0 and s <= d * d) then return v3(b.x, b.y, b.z) end
          local k = d / sqrt(s)
          return v3(a.x + dx * k, a.y + dy * k, a.z + dz * k)
        end
        function Vector3.Project(a, n)
          local s = Vector3.SqrMagnitude(n)
          if s < 1e-15 then return v3(0, 0, 0) end
          local k = Vector3.Dot(a, n) / s
          return v3(n.x * k, n.y * k, n.z * k)
        end
        V3get.magnitude = Vector3.Magnitude
        V3get.sqrMagnitude = Vector3.SqrMagnitude
        V3get.normalized = Vector3.Normalize
        Vector3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
        Vector3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
        Vector3.__mul = function(a, b)
          if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
          if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
          return v3(a.x * b.x, a.y * b.y, a.z * b.z)
        end
        Vector3.__div = function(a, d) return v3(a.x / d, a.y / d, a.z / d) end
        Vector3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
        Vector3.__eq = function(a, b)
          local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
          return dx * dx + dy * dy + dz * dz < 1e-10
        end
        Vector3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

        ------------------------------------------------------------------ Vector2
        local V2get = {}
        local Vector2 = class("Vector2", V2get)
        local function v2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
        Vector2.New = function(x, y) return v2(x, y) end
        setmetatable(Vector2, { __call = function(_, x, y) return v2(x, y) end,
          __index = function(_, k)
            if k == "zero" then return v2(0, 0) elseif k == "one" then return v2(1, 1)
            elseif k == "up" then return v2(0, 1) elseif k == "down" then return v2(0, -1)
            elseif k == "right" then return v2(1, 0) elseif k == "left" then return v2(-1, 0) end
          end })
        function Vector2.Set(a, x, y) a.x, a.y = x or 0, y or 0 return a end
        function Vector2.Get(a) return a.x, a.y end
        function Vector2.Clone(a) return v2(a.x, a.y) end
        function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
        function Vector2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
        function Vector2.SqrMagnitude(a) return a.x * a.x + a.y * a.y end
        function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
        function Vector2.Normalize(a)
          local m = sqrt(a.x * a.x + a.y * a.y)
          if m > 1e-5 then return v2(a.x / m, a.y / m) end
          return v2(0, 0)
        end
        function Vector2.Lerp(a, b, t) t = clamp01(t) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
        function Vector2.Scale(a, b) return v2(a.x * b.x, a.y * b.y) end
        function Vector2.Max(a, b) return v2(max(a.x, b.x), max(a.y, b.y)) end
        function Vector2.Min(a, b) return v2(min(a.x, b.x), min(a.y, b.y)) end
        function Vector2.Angle(a, b)
          local d = sqrt(Vector2.SqrMagnitude(a) * Vector2.SqrMagnitude(b))
          if d < 1e-15 then return 0 end
          local c = Vector2.Dot(a, b) / d
          if c > 1 then c = 1 elseif c < -1 then c = -1 end
          return acos(c) * rad2deg
        end
        V2get.magnitude = Vector2.Magnitude
        V2get.sqrMagnitude = Vector2.SqrMagnitude
        V2get.normalized = Vector2.Normalize
        Vector2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
        Vector2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
        Vector2.__mul = function(a, b)
          if type(a) == "number" then return v2(b.x * a, b.y * a) end
          if type(b) == "number" then return v2(a.x * b, a.y * b) end
          return v2(a.x * b.x, a.y * b.y)
        end
        Vector2.__div = function(a, d) return v2(a.x / d, a.y / d) end
        Vector2.__unm = function(a) return v2(-a.x, -a.y) end
        Vector2.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y return dx * dx + dy * dy < 1e-10 end
        Vector2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end

        ------------------------------------------------------------------ Vector4
        local V4get = {}
        local Vector4 = class("Vector4", V4get)
        local function v4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
        Vector4.New = function(x, y, z, w) return v4(x, y, z, w) end
        setmetatable(Vector4, { __call = function(_, x, y, z, w) return v4(x, y, z, w) end,
          __index = function(_, k)
            if k == "zero" then return v4(0, 0, 0, 0) elseif k == "one" then return v4(1, 1, 1, 1) end
          end })
        function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        function Vector4.Magnitude(a) return sqrt(Vector4.Dot(a, a)) end
        function Vector4.Distance(a, b) return Vector4.Magnitude(a - b) end
        function Vector4.Lerp(a, b, t) t = clamp01(t) return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t) end
        V4get.magnitude = Vector4.Magnitude
        Vector4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
        Vector4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
        Vector4.__mul = function(a, b)
          if type(a) == "number" then a, b = b, a end
          return v4(a.x * b, a.y * b, a.z * b, a.w * b)
        end
        Vector4.__div = function(a, d) return v4(a.x / d, a.y / d, a.z / d, a.w / d) end
        Vector4.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
        Vector4.__eq = function(a, b) local d = a - b return Vector4.Dot(d, d) < 1e-10 end
        Vector4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

        ------------------------------------------------------------------ Quaternion
        local Qget = {}
        local Quaternion = class("Quaternion", Qget)
        local function quat(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
        Quaternion.New = function(x, y, z, w) return quat(x, y, z, w) end
        setmetatable(Quaternion, { __call = function(_, x, y, z, w) return quat(x, y, z, w) end,
          __index = function(_, k) if k == "identity" then return quat(0, 0, 0, 1) end end })
        -- Rotation order z, x, y, as the engine's Euler angles.
        function Quaternion.Euler(x, y, z)
          if type(x) == "table" then x, y, z = x.x, x.y, x.z end
          local hx, hy, hz = x * deg2rad * 0.5, y * deg2rad * 0.5, z * deg2rad * 0.5
          local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
          return quat(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
        end
        function Quaternion.AngleAxis(angle, axis)
          local n = Vector3.Normalize(axis)
          local h = angle * deg2rad * 0.5
          local s = sin(h)
          return quat(n.x * s, n.y * s, n.z * s, cos(h))
        end
        function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        function Quaternion.Inverse(q) return quat(-q.x, -q.y, -q.z, q.w) end
        function Quaternion.Angle(a, b)
          local d = abs(Quaternion.Dot(a, b))
          if d > 1 then d = 1 end
          return 2 * acos(d) * rad2deg
        end
        function Quaternion.Normalize(q)
          local m = sqrt(Quaternion.Dot(q, q))
          if m < 1e-15 then return quat(0, 0, 0, 1) end
          return quat(q.x / m, q.y / m, q.z / m, q.w / m)
        end
        function Quaternion.Slerp(a, b, t)
          t = clamp01(t)
          local d = Quaternion.Dot(a, b)
          local bx, by, bz, bw = b.x, b.y, b.z, b.w
          if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
          local k0, k1
          if d > 0.9995 then k0, k1 = 1 - t, t
          else
            local th = acos(d)
            local s = sin(th)
            k0, k1 = sin((1 - t) * th) / s, sin(t * th) / s
          end
          return Quaternion.Normalize(quat(a.x * k0 + bx * k1, a.y * k0 + by * k1, a.z * k0 + bz * k1, a.w * k0 + bw * k1))
        end
        Quaternion.Lerp = Quaternion.Slerp
        function Quaternion.ToEulerAngles(q)
          local x, y, z, w = q.x, q.y, q.z, q.w
          local sinx = 2 * (w * x - y * z)
          local ex
          if sinx >= 1 then ex = 90 elseif sinx <= -1 then ex = -90 else ex = asin(sinx) * rad2deg end
          local ey = atan(2 * (w * y + x * z), 1 - 2 * (x * x + y * y)) * rad2deg
          local ez = atan(2 * (w * z + x * y), 1 - 2 * (x * x + z * z)) * rad2deg
          local function wrap(a) a = a % 360 if a < 0 then a = a + 360 end return a end
          return v3(wrap(ex), wrap(ey), wrap(ez))
        end
        Qget.eulerAngles = Quaternion.ToEulerAngles
        Qget.normalized = Quaternion.Normalize
        Quaternion.__mul = function(a, b)
          if getmetatable(b) == Vector3 then
            local x, y, z, w = a.x, a.y, a.z, a.w
            local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
            return v3(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
          end
          return quat(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                      a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
                      a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
                      a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
        end
        Quaternion.__eq = function(a, b) return Quaternion.Dot(a, b) > 1 - 1e-6 end
        Quaternion.__tostring = function(q) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

        ------------------------------------------------------------------ Color
        local Cget = {}
        local Color = class("Color", Cget)
        local function col(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
        Color.New = function(r, g, b, a) return col(r, g, b, a) end
        local named = { red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, white = { 1, 1, 1, 1 },
          black = { 0, 0, 0, 1 }, yellow = { 1, 0.92156863, 0.015686275, 1 }, cyan = { 0, 1, 1, 1 },
          magenta = { 1, 0, 1, 1 }, gray = { 0.5, 0.5, 0.5, 1 }, grey = { 0.5, 0.5, 0.5, 1 }, clear = { 0, 0, 0, 0 } }
        setmetatable(Color, { __call = function(_, r, g, b, a) return col(r, g, b, a) end,
          __index = function(_, k) local c = named[k] if c then return col(c[1], c[2], c[3], c[4]) end end })
        function Color.Lerp(a, b, t) t = clamp01(t) return col(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t) end
        Color.__add = function(a, b) return col(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
        Color.__sub = function(a, b) return col(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
        Color.__mul = function(a, b)
          if type(a) == "number" then a, b = b, a end
          if type(b) == "number" then return col(a.r * b, a.g * b, a.b * b, a.a * b) end
          return col(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
        end
        Color.__div = function(a, d) return col(a.r / d, a.g / d, a.b / d, a.a / d) end
        Color.__eq = function(a, b) return abs(a.r - b.r) < 1e-5 and abs(a.g - b.g) < 1e-5 and abs(a.b - b.b) < 1e-5 and abs(a.a - b.a) < 1e-5 end
        Color.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
        Cget.grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end

        ------------------------------------------------------------------ Rect
        local Rget = {}
        local Rect = class("Rect", Rget)
        local function rect(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rect) end
        Rect.New = function(x, y, w, h) return rect(x, y, w, h) end
        setmetatable(Rect, { __call = function(_, x, y, w, h) return rect(x, y, w, h) end,
          __index = function(_, k) if k == "zero" then return rect(0, 0, 0, 0) end end })
        Rget.xMin = function(r) return r.x end
        Rget.yMin = function(r) return r.y end
        Rget.xMax = function(r) return r.x + r.width end
        Rget.yMax = function(r) return r.y + r.height end
        Rget.center = function(r) return v2(r.x + r.width / 2, r.y + r.height / 2) end
        Rget.size = function(r) return v2(r.width, r.height) end
        Rget.position = function(r) return v2(r.x, r.y) end
        function Rect.Contains(r, p)
          return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height
        end
        function Rect.Overlaps(a, b)
          return b.x < a.x + a.width and b.x + b.width > a.x and b.y < a.y + a.height and b.y + b.height > a.y
        end
        Rect.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
        Rect.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

        _G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion, _G.Color, _G.Rect = Vector2, Vector3, Vector4, Quaternion, Color, Rect
        return { Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion, Color = Color, Rect = Rect }
        """;
}
