/*
 * Holds the source of a Lua chunk that receives the native function table and the marker ERR,
 * reworks the state's globals, and returns helpers plus a driver table. Accessors built by the
 * helpers compare a native result with ERR and raise the message that follows it, while wrapSafe
 * returns nil and the message. Coroutines are created and resumed through replacements that
 * register one shared hook and report thread switches through enter and leave. Between them, the
 * driver's functions advance the counters in clock, call global engine callbacks and resume
 * waiting coroutines from lists, dropping entries whose coroutine is no longer in driven.
 */
namespace Engine.Lua.Hosting;

/// <summary>
/// The Lua half of the host: sandbox, searchers, module registration, the wait scheduler and the
/// trampolines that turn the native glue's error marker into a Lua error.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// The chunk has to be loaded under the name "=prelude", because the hook compares that source
    /// name to let driver and handler code run on when time is overdue. The locals at the top must
    /// come first: they capture library functions before the sandbox removes or replaces them, and
    /// a script that overwrites a global does not change them. pump swaps in a fresh list before
    /// resuming, so a coroutine that waits again is not resumed in the same pass: Wait.frame called
    /// while clock.frame is 6 stores mark 6, fails 6 &lt; 6, and becomes due when the counter
    /// reaches 7.
    /// </summary>
    public const string Code = """
local native, ERR = ...
local error, type, select, tostring, tonumber, setmetatable, rawget, rawset, pairs, ipairs, next, xpcall =
      error, type, select, tostring, tonumber, setmetatable, rawget, rawset, pairs, ipairs, next, xpcall
local mtype, tointeger, floor, ceil, fmod, huge = math.type, math.tointeger, math.floor, math.ceil, math.fmod, math.huge
local co_create, co_resume, co_running, co_yield, co_status, co_close =
      coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status, coroutine.close
local concat, strformat = table.concat, string.format
local traceback = debug.traceback
local log, readfile = native.log, native.readfile
local LOG_INFO, LOG_WARNING, LOG_ERROR, LOG_EXCEPTION = 3, 2, 0, 4
local G = _G

----------------------------------------------------------------------------------------------
-- Sandbox: no processes, no arbitrary files, no native libraries, no precompiled chunks.
local os_keep = { clock = os.clock, date = os.date, time = os.time, difftime = os.difftime }
G.os = os_keep
package.loaded.os = os_keep
G.io = nil
package.loaded.io = nil
-- Lua does not verify bytecode, so no binary chunk may reach the VM: no dump, every loader in text
-- mode, and getinfo without 'f' (a function up the stack, inside a reader that is the raw loader).
string.dump = nil
local getinfo, gsub = debug.getinfo, string.gsub
local function infowhat(what)
  if what == nil then return "Slnrtu" end
  if type(what) ~= "string" then return what end
  return (gsub(what, "f", ""))
end
local function safegetinfo(a, b, c)
  if type(a) == "thread" then return (getinfo(a, b, infowhat(c))) end
  local level = type(a) == "number" and tointeger(a)
  if level and level >= 0 then a = level + 1 end  -- this wrapper is one level
  return (getinfo(a, infowhat(b)))
end
local debug_keep = { traceback = debug.traceback, getinfo = safegetinfo }
local sethook = debug.sethook
G.debug = debug_keep
package.loaded.debug = debug_keep
package.loadlib = nil
package.cpath = ""
package.path = ""
package.searchpath = nil

local rawload = load
G.load = function(chunk, name, mode, ...)
  if select('#', ...) > 0 then return rawload(chunk, name, "t", ...) end
  return rawload(chunk, name, "t")
end

----------------------------------------------------------------------------------------------
-- The hook every thread gets registered (switched off) when it is made; each resume tells the host
-- which thread runs. It serves two callers:
-- * an exposed method whose native side failed leaves its message in 'failed' and switches the return
--   hook on: it fires as the method returns, in the method's own frame, and raises there (a native
--   function may not raise itself, and a Lua trampoline around every method would cost each call);
-- * the watchdog: when a call from the engine passes its time, the host puts the hook on the running
--   thread with a count of 1, so it runs before every instruction and a script's own pcall cannot
--   swallow the stop.
local function handler(e) return traceback(tostring(e), 2) end
local watch_text, overdue, arm, enter, leave = native.watchdog, native.overdue, native.arm, native.enter, native.leave
local failed = {}
local hook
hook = function(event)
  local msg = failed[1]
  if msg ~= nil then failed[1] = nil end
  if event == "return" then
    if msg == nil then return end
    if overdue() then sethook(hook, "", 1) else sethook(hook, "") end
    error(msg, 3)  -- 1: this hook, 2: the method, 3: its caller
  end
  if not overdue() then
    sethook(hook, "")  -- the budget was renewed: quiet again
    return
  end
  -- The host's own code (the driver, the message handler) runs on to its next arm or its end.
  if getinfo(2, "S").source == "=prelude" then return end
  error(watch_text, 2)
end
local raw_create, raw_resume = co_create, co_resume
co_create = function(f)
  if type(f) ~= "function" then error("bad argument #1 to 'create' (function expected, got " .. type(f) .. ")", 2) end
  local co = raw_create(f)
  sethook(co, hook, "")
  return co
end
local function resumed(...)
  leave()
  return ...
end
co_resume = function(co, ...)
  if type(co) ~= "thread" then return raw_resume(co, ...) end
  enter(co)
  return resumed(raw_resume(co, ...))
end
local function unwrap(co, ok, ...)
  if ok then return ... end
  local err = ...
  if co_status(co) == "dead" then co_close(co) end
  if type(err) == "string" then error(err, 2) end
  error(err, 0)
end
coroutine.create = co_create
coroutine.resume = co_resume
coroutine.wrap = function(f)
  if type(f) ~= "function" then error("bad argument #1 to 'wrap' (function expected, got " .. type(f) .. ")", 2) end
  local co = co_create(f)
  return function(...) return unwrap(co, co_resume(co, ...)) end
end
-- Registers the hook for the main thread; the host reads the hook and switches it off.
sethook(hook, "", 1 << 30)

----------------------------------------------------------------------------------------------
-- Script files come from the host's loader: "a.b" -> "a/b.lua".
local function normalize(name)
  if type(name) ~= "string" then error("bad argument #1 (string expected, got " .. type(name) .. ")", 3) end
  name = name:gsub("%.lua$", "")
  name = name:gsub("%.", "/")
  return name .. ".lua"
end

local function loadchunk(name, env, hasEnv)
  local path = normalize(name)
  local src = readfile(path)
  if src == nil then return nil, "cannot open " .. path, true end
  local f, err
  if hasEnv then f, err = rawload(src, "@" .. path, "t", env) else f, err = rawload(src, "@" .. path, "t") end
  if not f then return nil, err, false end
  return f, path
end

local preloadSearcher = package.searchers[1]
package.searchers = {
  preloadSearcher,
  function(name)
    local f, extra, missing = loadchunk(name)
    if f then return f, extra end
    if missing then return "\n\tno file '" .. normalize(name) .. "' in the script loader" end
    error(strformat("error loading module '%s':\n\t%s", name, extra), 0)
  end,
}

G.dofile = function(name)
  local f, err = loadchunk(name)
  if not f then error(err, 2) end
  return f()
end

G.loadfile = function(name, mode, ...)
  local f, err = loadchunk(name, (...), select('#', ...) > 0)
  if not f then return nil, err end
  return f
end

G.print = function(...)
  local n = select('#', ...)
  local parts = { ... }
  for i = 1, n do parts[i] = tostring(parts[i]) end
  log(LOG_INFO, concat(parts, "\t", 1, n))
end

----------------------------------------------------------------------------------------------
-- Trampolines: native glue returns ERR, message instead of raising.
local function check(a, ...)
  if a == ERR then error((...), 2) end
  return a, ...
end

local function wrapSafe(cf)
  return function(...)
    local a, b = cf(...)
    if a == ERR then return nil, b end
    return a, b
  end
end

local function mkindex(methods, getters)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local v, msg = g(self)
      if v == ERR then error(msg, 2) end
      return v
    end
    return nil
  end
end

local function mknewindex(setters, tname)
  return function(self, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. tname, 2) end
    local r, msg = s(self, v)
    if r == ERR then error(msg, 2) end
  end
end

local function mkstatic(class, getters, setters, ctor, tname)
  local mt = {
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then
        local v, msg = g()
        if v == ERR then error(msg, 2) end
        return v
      end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. tname, 2) end
      local r, msg = s(v)
      if r == ERR then error(msg, 2) end
    end,
    __metatable = false,
  }
  if ctor ~= nil then
    mt.__call = function(_, ...) return check(ctor(...)) end
  end
  return setmetatable(class, mt)
end

local function readonly(t, tname)
  return setmetatable({}, {
    __index = t,
    __newindex = function(_, k) error("cannot set '" .. tostring(k) .. "' on " .. tname, 2) end,
    __pairs = function() return next, t, nil end,
    __metatable = false,
  })
end

----------------------------------------------------------------------------------------------
-- "bit": 32-bit signed operations on Lua 5.4 integers.
local function tobit(x)
  local i = tointeger(x)
  if i == nil then
    if type(x) ~= "number" then
      local n = tonumber(x)
      if n == nil then error("bad argument #1 to 'tobit' (number expected, got " .. type(x) .. ")", 3) end
      x = n
      i = tointeger(x)
    end
    if i == nil then
      if x ~= x or x == huge or x == -huge then return 0 end
      x = fmod(x, 4294967296)
      i = tointeger(x >= 0 and floor(x) or ceil(x))
    end
  end
  i = i & 0xFFFFFFFF
  if i >= 0x80000000 then i = i - 0x100000000 end
  return i
end

local function u32(x) return tobit(x) & 0xFFFFFFFF end

local bit = {}
bit.tobit = function(x) return tobit(x) end
bit.bnot = function(x) return tobit(~u32(x)) end
bit.band = function(x, ...)
  local r = u32(x)
  for i = 1, select('#', ...) do r = r & u32((select(i, ...))) end
  return tobit(r)
end
bit.bor = function(x, ...)
  local r = u32(x)
  for i = 1, select('#', ...) do r = r | u32((select(i, ...))) end
  return tobit(r)
end
bit.bxor = function(x, ...)
  local r = u32(x)
  for i = 1, select('#', ...) do r = r ~ u32((select(i, ...))) end
  return tobit(r)
end
bit.lshift = function(x, n) return tobit(u32(x) << (u32(n) & 31)) end
bit.rshift = function(x, n) return tobit(u32(x) >> (u32(n) & 31)) end
bit.arshift = function(x, n) return tobit(x) // (1 << (u32(n) & 31)) end
bit.rol = function(x, n)
  local v, s = u32(x), u32(n) & 31
  return tobit((v << s) | (v >> ((32 - s) & 31)))
end
bit.ror = function(x, n)
  local v, s = u32(x), u32(n) & 31
  return tobit((v >> s) | (v << ((32 - s) & 31)))
end
bit.bswap = function(x)
  local v = u32(x)
  return tobit(((v & 0xFF) << 24) | ((v & 0xFF00) << 8) | ((v >> 8) & 0xFF00) | (v >> 24))
end
bit.tohex = function(x, n)
  local v = u32(x)
  n = n == nil and 8 or tobit(n)
  local upper = n < 0
  if upper then n = -n end
  if n > 8 then n = 8 end
  if n == 0 then return "" end
  local s = strformat(upper and "%08X" or "%08x", v)
  return s:sub(9 - n)
end

----------------------------------------------------------------------------------------------
-- "cjson" and "cjson.safe" over the native codec; options live here per instance. Argument checks
-- and messages are the C module's, and errors are raised at the script's own call.
local cjson_null = native.cjson_null
local cj_encode, cj_decode, cj_cap = native.cjson_encode, native.cjson_decode, native.cjson_cap
local INT_MAX = 2147483647
local BOOL_OPTIONS = { "off", "on" }
local INVALID_OPTIONS = { "off", "on", "null" }

local function cjTypename(v)
  if v == cjson_null then return "light userdata" end
  return type(v)
end

local function argmsg(fname, n, msg) return strformat("bad argument #%d to '%s' (%s)", n, fname, msg) end

-- Setter arguments as the module reads them: nil keeps the setting, a failure comes back as text.
local function intarg(fname, n, v, lo, hi)
  if v == nil then return nil end
  local i = v
  if type(i) == "string" then i = tonumber(i) end
  if type(i) ~= "number" then return nil, argmsg(fname, n, "number expected, got " .. cjTypename(v)) end
  i = tointeger(i)
  if i == nil then return nil, argmsg(fname, n, "number has no integer representation") end
  if i < lo or i > hi then return nil, argmsg(fname, n, strformat("expected integer between %d and %d", lo, hi)) end
  return i
end

-- An option by name, or a boolean for the first two; its index from 0.
local function enumarg(fname, n, v, options)
  if v == nil then return nil end
  if v == true then return 1 end
  if v == false then return 0 end
  local tv = type(v)
  if tv ~= "string" and tv ~= "number" then return nil, argmsg(fname, n, "string expected, got " .. cjTypename(v)) end
  local s = tostring(v)
  for i = 1, #options do
    if options[i] == s then return i - 1 end
  end
  return nil, argmsg(fname, n, "invalid option '" .. s .. "'")
end

-- Both raise at the caller of the function that calls them: the script.
local function cjRaise(err) if err then error(err, 3) end end
local function cjArgCount(fname, n, most)
  if n > most then error(argmsg(fname, most + 1, "found too many arguments"), 3) end
end
local function cjOneArg(fname, n)
  if n ~= 1 then error(argmsg(fname, 1, "expected 1 argument"), 3) end
end

-- The host caps both depths; a script may set less, never more.
local function capped(depth)
  local cap = cj_cap()
  if depth > cap then return cap end
  return depth
end

local function makeCjson(safe)
  local cfg = {
    sparse_convert = false, sparse_ratio = 2, sparse_safe = 10,
    encode_max_depth = 1000, decode_max_depth = 1000, precision = 14,
    encode_invalid = 0, decode_invalid = true, keep_buffer = true, empty_as_object = true,
    escape_slash = true,
  }
  local m = { null = cjson_null, _NAME = "cjson", _VERSION = "2.1.0" }

  local function encode(v)
    return cj_encode(v, cfg.sparse_convert, cfg.sparse_ratio, cfg.sparse_safe, cfg.encode_max_depth,
      cfg.precision, cfg.encode_invalid, cfg.empty_as_object, cfg.escape_slash, cfg.keep_buffer)
  end
  local function decode(s) return cj_decode(s, cfg.decode_max_depth, cfg.decode_invalid) end

  if safe then
    m.encode = function(...)
      cjOneArg("encode", select('#', ...))
      local s, err = encode((...))
      if s == ERR then return nil, err end
      return s
    end
    m.decode = function(...)
      cjOneArg("decode", select('#', ...))
      local v, err = decode((...))
      if v == ERR then return nil, err end
      return v
    end
  else
    m.encode = function(...)
      cjOneArg("encode", select('#', ...))
      local s, err = encode((...))
      if s == ERR then error(err, 2) end
      return s
    end
    m.decode = function(...)
      cjOneArg("decode", select('#', ...))
      local v, err = decode((...))
      if v == ERR then error(err, 2) end
      return v
    end
  end

  m.encode_sparse_array = function(...)
    cjArgCount("encode_sparse_array", select('#', ...), 3)
    local convert, ratio, safeLength = ...
    local v, err = enumarg("encode_sparse_array", 1, convert, BOOL_OPTIONS)
    cjRaise(err)
    if v ~= nil then cfg.sparse_convert = v == 1 end
    v, err = intarg("encode_sparse_array", 2, ratio, 0, INT_MAX)
    cjRaise(err)
    if v ~= nil then cfg.sparse_ratio = v end
    v, err = intarg("encode_sparse_array", 3, safeLength, 0, INT_MAX)
    cjRaise(err)
    if v ~= nil then cfg.sparse_safe = v end
    return cfg.sparse_convert, cfg.sparse_ratio, cfg.sparse_safe
  end

  local function intSetter(fname, key, lo, hi, report)
    m[fname] = function(...)
      cjArgCount(fname, select('#', ...), 1)
      local v, err = intarg(fname, 1, (...), lo, hi)
      cjRaise(err)
      if v ~= nil then cfg[key] = v end
      return report(cfg[key])
    end
  end
  local function same(v) return v end
  intSetter("encode_max_depth", "encode_max_depth", 1, INT_MAX, capped)
  intSetter("decode_max_depth", "decode_max_depth", 1, INT_MAX, capped)
  intSetter("encode_number_precision", "precision", 1, 14, same)

  local function enumSetter(fname, key, options, store, report)
    m[fname] = function(...)
      cjArgCount(fname, select('#', ...), 1)
      local v, err = enumarg(fname, 1, (...), options)
      cjRaise(err)
      if v ~= nil then cfg[key] = store(v) end
      return report(cfg[key])
    end
  end
  local function isOn(i) return i == 1 end
  local function invalidSetting(i) if i == 2 then return "null" end return i == 1 end
  enumSetter("encode_keep_buffer", "keep_buffer", BOOL_OPTIONS, isOn, same)
  enumSetter("encode_invalid_numbers", "encode_invalid", INVALID_OPTIONS, same, invalidSetting)
  enumSetter("decode_invalid_numbers", "decode_invalid", BOOL_OPTIONS, isOn, same)
  enumSetter("encode_empty_table_as_object", "empty_as_object", BOOL_OPTIONS, isOn, same)
  enumSetter("encode_escape_forward_slash", "escape_slash", BOOL_OPTIONS, isOn, same)

  m.new = function() return makeCjson(safe) end
  return m
end

----------------------------------------------------------------------------------------------
-- Modules, in the host's fixed order.
local loaded, preload = package.loaded, package.preload

local function unavailable(name)
  local function fail() error(name .. " is not available", 2) end
  return setmetatable({}, { __index = fail, __newindex = fail, __call = fail, __metatable = false })
end
local function failingLoader(name)
  return function() error(name .. " is not available", 3) end
end

loaded["pb"] = unavailable("pb")
loaded["lpeg"] = unavailable("lpeg")
loaded["bit"] = bit
G.bit = bit
loaded["socket.core"] = unavailable("socket.core")
preload["socket.core"] = failingLoader("socket.core")
preload["mime.core"] = failingLoader("mime.core")
loaded["cjson"] = makeCjson(false)
loaded["cjson.safe"] = makeCjson(true)
for _, n in ipairs({ "pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice" }) do preload[n] = failingLoader(n) end

----------------------------------------------------------------------------------------------
-- Script waits, resumed by the per-frame driver.
local driven = setmetatable({}, { __mode = "k" })
local lists = { frame = {}, seconds = {}, fixed = {}, eof = {} }
local clock = { now = 0, frame = 0, fixed = 0, eof = 0 }

local function logError(text) log(LOG_EXCEPTION, text) end

local function resume(co, ...)
  local ok, err = co_resume(co, ...)
  if not ok then
    driven[co] = nil
    logError(traceback(co, tostring(err)))
    co_close(co)
  elseif co_status(co) == "dead" then
    driven[co] = nil
  end
end

local function current(fname)
  local co, main = co_running()
  if main or not driven[co] then
    error("Wait." .. fname .. " can only be used inside a coroutine started with Wait.wrap", 3)
  end
  return co
end

local Wait = {}
Wait.seconds = function(s)
  local co = current("seconds")
  if type(s) ~= "number" then error("bad argument #1 to 'Wait.seconds' (number expected, got " .. type(s) .. ")", 2) end
  local l = lists.seconds
  l[#l + 1] = { co = co, due = clock.now + s }
  return co_yield()
end
Wait.frame = function()
  local co = current("frame")
  local l = lists.frame
  l[#l + 1] = { co = co, mark = clock.frame }
  return co_yield()
end
Wait.fixedStep = function()
  local co = current("fixedStep")
  local l = lists.fixed
  l[#l + 1] = { co = co, mark = clock.fixed }
  return co_yield()
end
Wait.endOfFrame = function()
  local co = current("endOfFrame")
  local l = lists.eof
  l[#l + 1] = { co = co, mark = clock.eof }
  return co_yield()
end
Wait.wrap = function(f, ...)
  if type(f) ~= "function" then error("bad argument #1 to 'Wait.wrap' (function expected, got " .. type(f) .. ")", 2) end
  local co = co_create(f)
  driven[co] = true
  resume(co, ...)
  return co
end
Wait.stop = function(co)
  if type(co) ~= "thread" then return end
  if not driven[co] then return end
  driven[co] = nil
  local running = co_running()
  if co == running then
    co_yield()
  elseif co_status(co) == "suspended" then
    co_close(co)
  end
end
G.Wait = Wait

local function pump(kind, isdue)
  local cur = lists[kind]
  if cur[1] == nil then return end
  local fresh = {}
  lists[kind] = fresh
  local keep = {}
  for i = 1, #cur do
    local e = cur[i]
    if driven[e.co] then
      if isdue(e) then
        arm()  -- each waiting script gets its own time, not what the ones before it left
        resume(e.co)
      else
        keep[#keep + 1] = e
      end
    end
  end
  for i = 1, #fresh do keep[#keep + 1] = fresh[i] end
  lists[kind] = keep
end

local function byMark(counter) return function(e) return e.mark < clock[counter] end end
local dueFrame, dueFixed, dueEof = byMark("frame"), byMark("fixed"), byMark("eof")
local function dueSeconds(e) return e.due <= clock.now end

local function callGlobal(name, ...)
  local f = rawget(G, name)
  if type(f) ~= "function" then return end
  arm()
  local ok, err = xpcall(f, handler, ...)
  if not ok then logError(err) end
end

local driver = {}
driver.update = function(dt, udt, now)
  clock.now = now
  clock.frame = clock.frame + 1
  callGlobal("OnEngineUpdate", dt, udt)
  pump("frame", dueFrame)
  pump("seconds", dueSeconds)
end
driver.late = function() callGlobal("OnEngineLateUpdate") end
driver.fixed = function(fdt, now)
  clock.fixed = clock.fixed + 1
  callGlobal("OnEngineFixedUpdate", fdt)
  pump("fixed", dueFixed)
end
driver.eof = function()
  clock.eof = clock.eof + 1
  pump("eof", dueEof)
end
driver.settime = function(now) clock.now = now end
driver.count = function()
  local n = 0
  for _ in pairs(driven) do n = n + 1 end
  return n
end

return {
  traceback = handler,
  failed = failed,
  wrapSafe = wrapSafe,
  mkindex = mkindex,
  mknewindex = mknewindex,
  mkstatic = mkstatic,
  readonly = readonly,
  driver = driver,
}
""";
}
