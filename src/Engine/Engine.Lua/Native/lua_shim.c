/*
 * The native side of the binding: the entry every exposed member's lua_CFunction goes through, the protected
 * call the managed side uses, the allocator with the memory cap and the count hook.
 *
 * Why native: a Lua error is a longjmp (or, on LuaJIT, a forced unwind) and must never cross managed frames.
 * The managed entry therefore never raises; it returns -1 (or -2) with the error on the stack, and this file
 * raises it once the managed frames have returned. Allocation failures are kept out of managed frames the
 * same way: while managed code is on the stack the allocator over-commits, and the overdraft is charged at the
 * next point where raising is safe.
 *
 * The Lua API is taken as function pointers at init instead of being linked, so the same library serves the
 * reference VM and LuaJIT (same 5.1 C API). Only types and constants come from the headers.
 */
#include <stdlib.h>
#include <time.h>
#include <lua5.1/lua.h>

#define SHIM_API __attribute__((visibility("default")))

/* The Lua API functions this file calls, filled by the managed side from the loaded library. */
typedef struct {
    lua_Integer (*tointeger)(lua_State *L, int idx);
    int (*error)(lua_State *L);
    void (*where)(lua_State *L, int level);
    void (*insert)(lua_State *L, int idx);
    void (*concat)(lua_State *L, int n);
    void (*pushlstring)(lua_State *L, const char *s, size_t len);
    lua_Alloc (*getallocf)(lua_State *L, void **ud);
    int (*pcall)(lua_State *L, int nargs, int nresults, int errfunc);
    lua_State *(*newstate)(lua_Alloc f, void *ud);
    void (*close)(lua_State *L);
    int (*sethook)(lua_State *L, lua_Hook f, int mask, int count);
} shim_api;

/* One per lua_State, as the allocator's user data, so every coroutine of the state finds it. */
typedef struct {
    size_t used;
    size_t cap;             /* 0: no cap */
    int unsafe;             /* managed frames lie above the innermost protected call: raising would cross them */
    int overdrawn;          /* an allocation went over the cap while raising was unsafe */
    int depth;              /* managed callbacks active */
    int max_depth;
    int hook_calls;
    int pcalls;             /* protected calls active; the outermost one starts the time limit */
    long long limit_ns;     /* 0: no time limit */
    long long deadline_ns;
} shim_state;

/* Managed entry: result count, or -1 to raise the value on top, or -2 to raise the string on top with the
 * caller's position. unsafe != 0 means the result is not raised, so the callee should log instead. */
typedef int (*managed_entry_fn)(lua_State *L, lua_Integer id, int unsafe);
/* Managed check run from the hook (the process-wide quit signal): nonzero to stop the running script. */
typedef int (*managed_check_fn)(void);

static shim_api api;
static managed_entry_fn managed_entry;
static managed_check_fn managed_check;

static const char memory_message[] = "not enough memory";
static const char depth_message[] = "C stack overflow";
static const char quit_message[] = "interrupted: the client is quitting";
static const char time_message[] = "interrupted: the script ran past its time limit";

static long long now_ns(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

static shim_state *state_of(lua_State *L)
{
    void *ud = NULL;
    api.getallocf(L, &ud);
    return (shim_state *)ud;
}

SHIM_API void shim_init(const shim_api *functions, managed_entry_fn entry, managed_check_fn check)
{
    api = *functions;
    managed_entry = entry;
    managed_check = check;
}

static void *shim_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    shim_state *s = (shim_state *)ud;
    if (nsize == 0) {
        free(ptr);
        s->used -= osize;
        return NULL;
    }
    if (s->cap != 0 && nsize > osize && s->used - osize + nsize > s->cap) {
        if (!s->unsafe) {
            return NULL; /* Lua raises its memory error here, inside protected Lua */
        }
        s->overdrawn = 1;
    }
    void *p = realloc(ptr, nsize);
    if (p == NULL) {
        /* Shrinking must not fail (both VMs rely on it): keep the larger block. */
        if (nsize <= osize) {
            return ptr;
        }
        if (s->unsafe) {
            abort(); /* the machine itself is out of memory and nothing may raise: no safe way on */
        }
        return NULL;
    }
    s->used = s->used - osize + nsize;
    return p;
}

/* Raises a memory error when an overdraft is still above the cap. Only called where raising is safe. */
static void charge_overdraft(lua_State *L, shim_state *s)
{
    if (!s->overdrawn) {
        return;
    }
    s->overdrawn = 0;
    if (s->cap != 0 && s->used > s->cap) {
        api.pushlstring(L, memory_message, sizeof memory_message - 1);
        api.error(L);
    }
}

static void raise_with_position(lua_State *L)
{
    api.where(L, 1);
    api.insert(L, -2);
    api.concat(L, 2);
    api.error(L);
}

/* The lua_CFunction of every exposed member; upvalue 1 is the managed callback's id. */
SHIM_API int shim_trampoline(lua_State *L)
{
    shim_state *s = state_of(L);
    int was_unsafe = s->unsafe;
    if (s->depth >= s->max_depth) {
        if (was_unsafe) {
            return 0;
        }
        api.pushlstring(L, depth_message, sizeof depth_message - 1);
        raise_with_position(L);
    }
    lua_Integer id = api.tointeger(L, lua_upvalueindex(1));
    s->unsafe = 1;
    s->depth++;
    int r = managed_entry(L, id, was_unsafe);
    s->depth--;
    s->unsafe = was_unsafe;
    if (was_unsafe) {
        return r < 0 ? 0 : r;
    }
    if (r == -2) {
        raise_with_position(L);
    }
    if (r < 0) {
        api.error(L);
    }
    charge_overdraft(L, s);
    return r;
}

/* lua_pcall for managed callers: inside it raising is safe again until the next managed frame. */
SHIM_API int shim_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    shim_state *s = state_of(L);
    int was_unsafe = s->unsafe;
    if (s->pcalls++ == 0 && s->limit_ns > 0) {
        s->deadline_ns = now_ns() + s->limit_ns;
    }
    s->unsafe = 0;
    int rc = api.pcall(L, nargs, nresults, errfunc);
    s->unsafe = was_unsafe;
    s->pcalls--;
    return rc;
}

static void shim_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    shim_state *s = state_of(L);
    if (s->unsafe) {
        return;
    }
    charge_overdraft(L, s);
    if ((++s->hook_calls & 15) != 0) {
        return;
    }
    if (managed_check()) {
        api.pushlstring(L, quit_message, sizeof quit_message - 1);
        api.error(L);
    }
    if (s->limit_ns > 0 && now_ns() > s->deadline_ns) {
        api.pushlstring(L, time_message, sizeof time_message - 1);
        api.error(L);
    }
}

/* A new state with the capped allocator and the count hook; NULL when out of memory. */
SHIM_API lua_State *shim_newstate(size_t cap, int max_depth, int hook_count)
{
    shim_state *s = (shim_state *)calloc(1, sizeof(shim_state));
    if (s == NULL) {
        return NULL;
    }
    s->cap = cap;
    s->max_depth = max_depth;
    s->unsafe = 1;
    lua_State *L = api.newstate(shim_alloc, s);
    if (L == NULL) {
        free(s);
        return NULL;
    }
    if (hook_count > 0) {
        api.sethook(L, shim_hook, LUA_MASKCOUNT, hook_count);
    }
    return L;
}

SHIM_API void shim_close(lua_State *L)
{
    shim_state *s = state_of(L);
    s->unsafe = 1;
    api.close(L);
    free(s);
}

SHIM_API void shim_set_cap(lua_State *L, size_t cap) { state_of(L)->cap = cap; }

SHIM_API size_t shim_used(lua_State *L) { return state_of(L)->used; }

/* Time limit of each outermost protected call, in nanoseconds; 0 for none. */
SHIM_API void shim_set_time_limit(lua_State *L, long long ns) { state_of(L)->limit_ns = ns; }
