namespace Engine.Lua;

/// <summary>The Lua side of the binding: member dispatch of instances and class tables, and the traceback handler.</summary>
internal static class LuaHelpers
{
    /// <summary>Runs once per state and returns the helper table.</summary>
    public const string Bootstrap = """
local error, tostring = error, tostring
-- The traceback handler (native, in the shim) keeps the error value in H.lasterror for the managed side, which
-- re-raises that very value when the failure crosses back into an outer script.
local H = {}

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
