namespace Engine.Lua;

/// <summary>The Lua side of the binding: error wrappers, member dispatch and the traceback handler.</summary>
internal static class LuaHelpers
{
    /// <summary>
    /// Runs once per state with the error marker as its argument and returns the helper table.
    /// The error level points at the script: on the reference VM level 2 is the tail-call marker the
    /// wrapper leaves, so the script is level 3; LuaJIT keeps no such marker, so there it is level 2.
    /// </summary>
    public const string Bootstrap = """
local ERR = ...
local error, tostring, type, traceback = error, tostring, type, debug.traceback
local loadstring, concat = loadstring, table.concat
local H = {}
local LEVEL = rawget(_G, "jit") and 2 or 3

local function pass(a, ...)
  if a == ERR then error((...), LEVEL) end
  return a, ...
end

function H.wrap(f)
  return function(...) return pass(f(...)) end
end

-- Members answer at most one value, so their wrapper needs no vararg pass-through and no tail call.
function H.wrap1(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
    return r
  end
end

-- A member with one overload and a fixed parameter count gets a wrapper without varargs at all.
local fixed = {}
function H.wrapfixed(f, n)
  local make = fixed[n]
  if make == nil then
    local names = {}
    for i = 1, n do names[i] = "a" .. i end
    local list = concat(names, ", ")
    make = loadstring("local ERR, error = ... return function(f) return function(" .. list ..
      ") local r, e = f(" .. list .. ") if r == ERR then error(e, 2) end return r end end", "=wrapfixed")(ERR, error)
    fixed[n] = make
  end
  return make(f)
end

function H.traceback(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end

-- Instance access: methods first (one table look-up), then property getters.
function H.index(methods, getters, tname)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
end

function H.newindex(setters, tname)
  return function(self, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. tname, 2) end
    s(self, v)
  end
end

-- Class tables: static getters and setters behind the class table's metatable.
function H.classindex(getters)
  return function(cls, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
end

function H.classnewindex(setters, tname)
  return function(cls, k, v)
    local s = setters[k]
    if s == nil then error("cannot set static '" .. tostring(k) .. "' on " .. tname, 2) end
    s(v)
  end
end

function H.classcall(new)
  return function(cls, ...) return new(...) end
end

return H
""";
}
