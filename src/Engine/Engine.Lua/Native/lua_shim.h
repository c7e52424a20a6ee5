/*
 * What the shim's two files share: the Lua API taken from the loaded library, the per-state bookkeeping and
 * the checks that stop a script (time limit, quit signal) from anywhere native code runs for a long time.
 */
#ifndef ENGINE_LUA_SHIM_H
#define ENGINE_LUA_SHIM_H

#include <stddef.h>
#include <lua5.1/lua.h>
#include <lua5.1/lauxlib.h>

#define SHIM_API __attribute__((visibility("default")))

/* The Lua API functions the shim calls, filled by the managed side from the loaded library (same order). */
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
    int (*gethookcount)(lua_State *L);
    int (*gc)(lua_State *L, int what, int data);
    lua_Number (*tonumber)(lua_State *L, int idx);
    void (*pushnumber)(lua_State *L, lua_Number n);
    void (*pushinteger)(lua_State *L, lua_Integer n);
    void (*pushnil)(lua_State *L);
    void (*pushvalue)(lua_State *L, int idx);
    void (*pushcclosure)(lua_State *L, lua_CFunction fn, int n);
    int (*type)(lua_State *L, int idx);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    int (*toboolean)(lua_State *L, int idx);
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int idx);
    void (*replace)(lua_State *L, int idx);
    void (*call)(lua_State *L, int nargs, int nresults);
    void (*gettable)(lua_State *L, int idx);
    void (*setfield)(lua_State *L, int idx, const char *k);
    const char *(*checklstring)(lua_State *L, int narg, size_t *len);
    lua_Integer (*checkinteger)(lua_State *L, int narg);
    lua_Integer (*optinteger)(lua_State *L, int narg, lua_Integer def);
    int (*argerror)(lua_State *L, int narg, const char *msg);
    int (*Lerror)(lua_State *L, const char *fmt, ...);
    void (*buffinit)(lua_State *L, luaL_Buffer *B);
    char *(*prepbuffer)(luaL_Buffer *B);
    void (*addlstring)(luaL_Buffer *B, const char *s, size_t l);
    void (*addvalue)(luaL_Buffer *B);
    void (*pushresult)(luaL_Buffer *B);
    void (*checkstack)(lua_State *L, int sz, const char *msg);
    void (*pushboolean)(lua_State *L, int b);
    int (*cpcall)(lua_State *L, lua_CFunction func, void *ud);
    void *(*touserdata)(lua_State *L, int idx);
    void (*openlibs)(lua_State *L);
    void (*rawgeti)(lua_State *L, int idx, int n);
    size_t (*objlen)(lua_State *L, int idx);
} shim_api;

/* Why the running call is being stopped; kept until control is back in the host. STOP_FRAME: past the frame's
 * shared deadline; STOP_SKIP (only ever a last stop): the call did not run, the frame's deadline had passed. */
enum { STOP_NONE = 0, STOP_TIME = 1, STOP_QUIT = 2, STOP_FRAME = 3, STOP_SKIP = 4 };

struct shim_callback_block;

/* One per lua_State, as the allocator's user data, so every coroutine of the state finds it. */
typedef struct {
    size_t used;
    size_t cap;             /* 0: no cap */
    int unsafe;             /* managed frames lie above the innermost protected call: raising would cross them */
    int overdrawn;          /* an allocation went over the cap while raising was unsafe */
    int collect_wanted;     /* an allocation went over the cap: collect at the next safe point */
    int emergency;          /* the collector was set to finish whole cycles at its next step; saved_stepmul restores */
    int saved_stepmul;
    lua_State *main;        /* the state's main thread, for the allocator's calls into the collector */
    int max_depth;          /* protected calls from the host that may nest: each nested one runs under a callback */
    int hook_count;         /* instructions between two runs of the count hook; 0 for no hook */
    int hook_calls;
    unsigned seen_ticks;    /* the clock tick at which a callback last checked the limits */
    int pcalls;             /* protected calls active; the outermost one starts the time limit */
    int stopping;           /* STOP_*: the running host call is past its limit and raises until it returns */
    int last_stop;          /* STOP_* of the last outermost call that returned */
    long long limit_ns;     /* 0: no time limit */
    long long limit_ticks;  /* the same in ticks of the precise clock */
    long long deadline_ns;  /* of the running outermost call on the coarse clock; 0: none */
    /* The frame's script time, in ticks of the precise clock (see precise_ticks). */
    long long frame_budget; /* what the budgeted calls of this frame share; 0: none */
    long long frame_spent;  /* of it, what the budgeted calls of this frame ran for */
    long long frame_slice;  /* the least time a budgeted call begun with some budget left has, past it if need be */
    long long frame_deadline; /* of the running outermost call when frame_bound */
    long long call_start;   /* when the running budgeted outermost call began */
    int budgeted;           /* outermost calls started now take part in the frame's script time */
    int frame_bound;        /* the running call's deadline is the end of the frame's script time (frame_deadline) */
    int counted;            /* the running outermost call's time is charged to the frame's script time */
    const char *stack_floor; /* the owner thread's stack bottom plus a reserve: no new callback below it */
    struct shim_callback_block *callbacks; /* what the exposed functions' upvalues point at; freed with the state */
} shim_state;

/* Managed entry of an exposed function: result count, or -1 to raise the value on top, or -2 to raise the string
 * on top with the caller's position. unsafe != 0 means the result is not raised, so the callee should log
 * instead. What a and b are is the entry's own business (a handle of the callback object; or, for a typed
 * method, its argument reader and the method itself); slot names the managed state. */
typedef int (*shim_entry_fn)(lua_State *L, void *a, void *b, int slot, int unsafe);

/* The upvalue of every exposed function, read with one API call: its state's bookkeeping and what its managed
 * entry needs, so a call reaches the managed method without a lookup on either side. */
typedef struct {
    shim_state *s;
    shim_entry_fn entry;
    void *a;
    void *b;
    int slot;
    int pool;               /* the pooled entry point calling this record; -1 for none */
} shim_callback;

extern shim_api api;

shim_state *shim_state_of(lua_State *L);

/* Checks the quit signal and the deadline now; raises (and keeps raising) once either is hit. Safe points only. */
void shim_check_limits(lua_State *L, shim_state *s);

/* Raises the error of a call that is being stopped. */
void shim_raise_stop(lua_State *L, shim_state *s);

#endif
