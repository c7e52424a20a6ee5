namespace Engine.Lua;

/// <summary>
/// The global table downloaded scripts run in, built from an allow-list: nothing in it reaches files,
/// processes, native code, the registry or other functions' environments.
/// </summary>
internal static class LuaSandbox
{
    /// <summary>
    /// Runs once per state, with the full libraries still open, and returns the new global table. Arguments:
    /// the log writer behind <c>print</c>, the module loader behind <c>require</c> (name in, loaded chunk out,
    /// raising when the script store has no such module), the stop and stack checks and the script loader behind
    /// <c>loadstring</c>.
    /// </summary>
    /// <remarks>
    /// <c>string.dump</c> is removed from the library table itself too, although strings now find their methods
    /// in the copy. <c>getfenv</c> is left out on purpose: the library functions' environment is the full
    /// global table this chunk replaces.
    /// </remarks>
    public const string Source = """
local G, log, loadmodule, stopping, stackleft, loadsource = ...
local type, tostring, select, error, concat, byte = G.type, G.tostring, G.select, G.error, G.table.concat, G.string.byte
local collect, xpcall = G.collectgarbage, G.xpcall
G.string.dump = nil

local E = {}
for _, k in G.ipairs({ "assert", "error", "getmetatable", "ipairs", "next", "pairs", "pcall", "rawequal", "rawget",
    "rawset", "select", "setmetatable", "tonumber", "tostring", "type", "unpack", "_VERSION" }) do
  E[k] = G[k]
end
E._G = E
-- The libraries are copied by name, so both VMs offer the same functions.
local function pick(lib, names)
  local t = {}
  for _, k in G.ipairs(names) do t[k] = lib[k] end
  return t
end
E.string = pick(G.string, { "byte", "char", "find", "format", "gmatch", "gsub", "len", "lower", "match", "rep",
    "reverse", "sub", "upper" })
E.table = pick(G.table, { "concat", "foreach", "foreachi", "getn", "insert", "maxn", "remove", "sort" })
E.math = pick(G.math, { "abs", "acos", "asin", "atan", "atan2", "ceil", "cos", "cosh", "deg", "exp", "floor", "fmod",
    "frexp", "huge", "ldexp", "log", "log10", "max", "min", "modf", "pi", "pow", "rad", "random", "randomseed", "sin",
    "sinh", "sqrt", "tan", "tanh" })
E.coroutine = pick(G.coroutine, { "create", "running", "status", "yield" })

-- Each nested resume nests native frames; LuaJIT counts none of them, so the stack is checked here.
local create, resume = G.coroutine.create, G.coroutine.resume
function E.coroutine.resume(co, ...)
  if not stackleft() then return false, "C stack overflow" end
  return resume(co, ...)
end
local function unwrap(ok, ...)
  if ok then return ... end
  local e = ...
  if type(e) == "string" then error(e, 2) end
  error(e, 0)
end
function E.coroutine.wrap(f)
  local co = create(f)
  return function(...)
    if not stackleft() then error("C stack overflow", 2) end
    return unwrap(resume(co, ...))
  end
end

-- A call that is being stopped raises on every instruction, but a handler that runs inside the error (as when
-- the limit itself was raised) runs with no hook at all: the script's handler then steps aside.
function E.xpcall(f, h, ...)
  return xpcall(f, function(e)
    if stopping() then return e end
    return h(e)
  end, ...)
end
-- Strings find their methods in the same copy; the shared string metatable is locked against changes.
local smt = G.getmetatable("")
smt.__index = E.string
smt.__metatable = false
E.os = { time = G.os.time, clock = G.os.clock, date = G.os.date, difftime = G.os.difftime }
E.debug = { traceback = G.debug.traceback }

function E.print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(concat(parts, "\t"))
end

-- Binary chunks skip the compiler's checks and can forge values: only source text loads. The compiler runs in
-- C, where nothing can stop it: sources are bounded.
local MAXSOURCE = 16 * 1024 * 1024
function E.loadstring(s, name)
  if type(s) == "string" and byte(s, 1) == 27 then return nil, "binary chunks are not accepted" end
  if type(s) == "string" and #s > MAXSOURCE then return nil, "chunk too large (" .. #s .. " bytes)" end
  return loadsource(s, name)
end

function E.collectgarbage(opt, arg)
  if opt ~= "count" and opt ~= "step" then
    error("collectgarbage: only 'count' and 'step' are allowed", 2)
  end
  return collect(opt, arg)
end

-- require reads the script store only; a module is run once and its result kept.
local loaded, LOADING = {}, {}
function E.require(name)
  if type(name) ~= "string" then error("bad argument #1 to 'require' (string expected, got " .. type(name) .. ")", 2) end
  local v = loaded[name]
  if v == LOADING then error("loop or previous error loading module '" .. name .. "'", 2) end
  if v ~= nil then return v end
  local chunk = loadmodule(name)
  loaded[name] = LOADING
  local r = chunk(name)
  if r == nil then r = true end
  loaded[name] = r
  return r
end

return E
""";
}
