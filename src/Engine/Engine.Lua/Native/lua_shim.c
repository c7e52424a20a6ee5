/*
 * The native side of the binding: the entry every exposed member's lua_CFunction goes through, the protected
 * call the managed side uses, the allocator with the memory cap, the count hook and the budget tick that
 * rewritten chunks call.
 *
 * Why native: a Lua error is a longjmp (or, on LuaJIT, a forced unwind) and must never cross managed frames.
 * The managed entry therefore never raises; it returns -1 (or -2) with the error on the stack, and this file
 * raises it once the managed frames have returned. Allocation failures are kept out of managed frames the
 * same way: while managed code is on the stack the allocator over-commits, and the overdraft is charged at the
 * next point where raising is safe.
 *
 * A call that ran past its time limit (or was running when the client began to quit) must not be held by a
 * script's pcall: from then on every safe point raises again, and the count hook runs on every instruction,
 * until the outermost protected call has returned to the host.
 *
 * The Lua API is taken as function pointers at init instead of being linked, so the same library serves the
 * reference VM and LuaJIT (same 5.1 C API). Only types and constants come from the headers.
 */
#define _GNU_SOURCE
#include <pthread.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#if defined(__x86_64__) || defined(__i386__)
#include <x86intrin.h>
#endif
#include "lua_shim.h"

/* Managed check (the process-wide quit signal): nonzero to stop the running script. */
typedef int (*managed_check_fn)(void);

/* Stack kept free below the deepest managed callback: the runtime's own frames (JIT, exception dispatch) and
 * one more round of Lua and binding frames fit in it. */
#define STACK_RESERVE (192 * 1024)

/* How often a callback from a script reads the clock: slow exported calls in a loop overshoot the limit by at
 * most this much and one call. */
#define TICK_NS 1000000L

/* Budget ticks of rewritten chunks between two checks. A check is a native call, which LuaJIT cannot compile
 * into a trace: each one leaves compiled code, so they must be rare. */
#define TICKS_PER_CHECK 16384

/* Allocations from this size on read the clock: building one costs more than the clock. */
#define BIG_BLOCK (1u << 20)

shim_api api;
static managed_check_fn managed_check;

static const char memory_message[] = "not enough memory";
static const char depth_message[] = "C stack overflow";
static const char quit_message[] = "interrupted: the client is quitting";
static const char time_message[] = "interrupted: the script ran past its time limit";
static const char frame_message[] = "interrupted: the scripts ran past the frame's script time";

/* The coarse clock (a few milliseconds of resolution, against limits of seconds) costs a fraction of the
 * precise one, and every call from the host reads it. */
static long long now_ns(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC_COARSE, &ts);
    return (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

/* The clock of the frame's script time. Many short calls share one budget there, and a clock of a few
 * milliseconds charges each of them either nothing or a whole step, so the frame's total could be off by
 * several steps. Where the kernel keeps its own clock on the processor's time-stamp counter (it found the
 * counter invariant and in step across cores) the counter is read directly, at about a third of the precise
 * system clock's cost; elsewhere that clock. Only differences of ticks mean anything. */
static int tsc_ticks;
static double ticks_per_ns = 1.0;

static long long monotonic_ns(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

static inline long long precise_ticks(void)
{
#if defined(__x86_64__) || defined(__i386__)
    if (__builtin_expect(tsc_ticks, 1)) {
        return (long long)__rdtsc();
    }
#endif
    return monotonic_ns();
}

static long long ticks_of_ns(long long ns)
{
    double ticks = (double)ns * ticks_per_ns;
    if (ticks >= 1e18) {
        return 1000000000000000000LL; /* centuries: no limit that matters, and no overflow in the sums */
    }
    return ns > 0 && ticks < 1.0 ? 1 : (long long)ticks;
}

#if defined(__x86_64__) || defined(__i386__)
/* Both clocks at one moment: the counter read on either side of the system clock, the closest of a few tries
 * (an interrupt between the reads widens the pair). */
static void clock_pair(long long *ticks, long long *ns)
{
    long long best = -1;
    for (int i = 0; i < 8; i++) {
        long long before = (long long)__rdtsc();
        long long t = monotonic_ns();
        long long after = (long long)__rdtsc();
        if (best < 0 || after - before < best) {
            best = after - before;
            *ticks = before + (after - before) / 2;
            *ns = t;
        }
    }
}

static int kernel_clock_is_tsc(void)
{
    char name[32] = { 0 };
    FILE *f = fopen("/sys/devices/system/clocksource/clocksource0/current_clocksource", "r");
    if (f == NULL) {
        return 0;
    }
    int tsc = fgets(name, sizeof name, f) != NULL && strcmp(name, "tsc\n") == 0;
    fclose(f);
    return tsc;
}
#endif

/* Ticks of the counter per nanosecond, measured against the system clock over a few milliseconds: a pair is
 * off by a few tens of nanoseconds, so the rate is good to some parts in a hundred thousand. */
#define CALIBRATION_NS 3000000LL

static void calibrate_clock(void)
{
#if defined(__x86_64__) || defined(__i386__)
    if (!kernel_clock_is_tsc()) {
        return;
    }
    long long t0, n0, t1, n1;
    clock_pair(&t0, &n0);
    do {
        clock_pair(&t1, &n1);
    } while (n1 - n0 < CALIBRATION_NS);
    double rate = (double)(t1 - t0) / (double)(n1 - n0);
    if (rate > 0.01 && rate < 100.0) {
        ticks_per_ns = rate;
        tsc_ticks = 1;
    }
#endif
}

/* Whether the running outermost call is past its deadline: the frame's on the precise clock, its own time
 * limit on the coarse one. */
static inline int past_deadline(const shim_state *s)
{
    return s->frame_bound ? precise_ticks() > s->frame_deadline : s->deadline_ns > 0 && now_ns() > s->deadline_ns;
}

shim_state *shim_state_of(lua_State *L)
{
    void *ud = NULL;
    api.getallocf(L, &ud);
    return (shim_state *)ud;
}

/* Advanced every TICK_NS by the shim's one thread of its own. A callback compares it with the tick its state
 * last saw instead of counting calls: the common call then writes nothing but the unsafe flag, which keeps the
 * crossing short. Without the thread (it could not start) every callback reads the clock. */
static volatile unsigned clock_ticks;
static int ticking;

static void *tick_clock(void *unused)
{
    (void)unused;
    const struct timespec period = { 0, TICK_NS };
    for (;;) {
        nanosleep(&period, NULL);
        __atomic_store_n(&clock_ticks, clock_ticks + 1, __ATOMIC_RELAXED);
    }
    return NULL;
}

static void start_clock(void)
{
    /* Signals sent to the process go to the runtime's threads, never to this one. */
    sigset_t all;
    sigset_t old;
    sigfillset(&all);
    pthread_sigmask(SIG_SETMASK, &all, &old);
    pthread_attr_t attr;
    pthread_t thread;
    if (pthread_attr_init(&attr) == 0) {
        pthread_attr_setdetachstate(&attr, PTHREAD_CREATE_DETACHED);
        pthread_attr_setstacksize(&attr, 64 * 1024);
        ticking = pthread_create(&thread, &attr, tick_clock, NULL) == 0;
        if (ticking) {
            pthread_setname_np(thread, "lua-clock");
        }
        pthread_attr_destroy(&attr);
    }
    pthread_sigmask(SIG_SETMASK, &old, NULL);
}

SHIM_API void shim_init(const shim_api *functions, managed_check_fn check)
{
    api = *functions;
    managed_check = check;
    calibrate_clock();
    start_clock();
}

/* Headroom above the cap that an allocation from Lua code may take while the collector gets its chance. */
static size_t margin_of(const shim_state *s) { return s->cap / 8; }

static void *shim_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    shim_state *s = (shim_state *)ud;
    if (nsize == 0) {
        free(ptr);
        s->used -= osize;
        return NULL;
    }
    if (s->cap != 0 && nsize > osize && s->used - osize + nsize > s->cap) {
        /* Neither VM collects before failing an allocation, and the garbage of a caught memory error would keep
         * the state at its cap until something else ran a full collection. So: the allocation goes into a
         * margin, the collector is told to finish a whole cycle at its very next step (these two calls only set
         * fields, which is safe even here), and the next safe point fails the script only if that did not
         * bring the state back under the cap. */
        s->collect_wanted = 1;
        if (!s->emergency && s->main != NULL) {
            s->emergency = 1;
            s->saved_stepmul = api.gc(s->main, LUA_GCSETSTEPMUL, 0);
            api.gc(s->main, LUA_GCRESTART, 0);
        }
        if (!s->unsafe && s->used - osize + nsize > s->cap + margin_of(s)) {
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
    if (nsize >= BIG_BLOCK && s->stopping == STOP_NONE && s->pcalls > 0 && past_deadline(s)) {
        /* A few instructions that each build a long string or table run for long between two counts of the hook;
         * past the deadline the next safe point raises (nothing may be raised here). */
        s->stopping = s->frame_bound ? STOP_FRAME : STOP_TIME;
    }
    return p;
}

static int collect_step(lua_State *L)
{
    api.gc(L, LUA_GCCOLLECT, 0);
    return 0;
}

/* The collection after an allocation over the cap, run where a collection may run (inside protected Lua). */
static void collect_if_wanted(lua_State *L, shim_state *s)
{
    if (s->collect_wanted) {
        s->collect_wanted = 0;
        /* Well under the cap again: the collector's own emergency cycle has done it already. */
        if (s->used > s->cap - margin_of(s)) {
            api.gc(L, LUA_GCCOLLECT, 0);
        }
    }
}

/* Raises a memory error when an overdraft is still above the cap. Only called where raising is safe. */
static void charge_overdraft(lua_State *L, shim_state *s)
{
    if (!s->overdrawn) {
        return;
    }
    s->overdrawn = 0;
    if (s->cap != 0 && s->used > s->cap) {
        collect_if_wanted(L, s);
        if (s->used > s->cap) {
            api.pushlstring(L, memory_message, sizeof memory_message - 1);
            api.error(L);
        }
    }
}

static void raise_with_position(lua_State *L)
{
    api.where(L, 1);
    api.insert(L, -2);
    api.concat(L, 2);
    api.error(L);
}

static void shim_hook(lua_State *L, lua_Debug *ar);

void shim_raise_stop(lua_State *L, shim_state *s)
{
    /* Every instruction from here on runs the hook, which raises again: a pcall that catches this error gets
     * no further than its next instruction. */
    if (api.gethookcount(L) != 1) {
        api.sethook(L, shim_hook, LUA_MASKCOUNT, 1);
    }
    if (s->stopping == STOP_QUIT) {
        api.pushlstring(L, quit_message, sizeof quit_message - 1);
    } else if (s->stopping == STOP_FRAME) {
        api.pushlstring(L, frame_message, sizeof frame_message - 1);
    } else {
        api.pushlstring(L, time_message, sizeof time_message - 1);
    }
    api.error(L);
}

void shim_check_limits(lua_State *L, shim_state *s)
{
    if (s->stopping == STOP_NONE) {
        if (managed_check()) {
            s->stopping = STOP_QUIT;
        } else if (s->pcalls > 0 && past_deadline(s)) {
            s->stopping = s->frame_bound ? STOP_FRAME : STOP_TIME;
        } else {
            return;
        }
    }
    shim_raise_stop(L, s);
}

#define CALLBACKS_PER_BLOCK 255

struct shim_callback_block {
    struct shim_callback_block *next;
    int used;
    shim_callback items[CALLBACKS_PER_BLOCK];
};

static lua_CFunction pooled_function(int index);
static int pool_take(const shim_callback *c);
static void pool_give(int index);

/* The record an exposed function's upvalue points at (a light userdata), kept until the state closes; NULL
 * when out of memory. pooled asks for an entry point of its own, which reaches the record without reading an
 * upvalue: *direct is then that lua_CFunction (pushed with no upvalues), or NULL when the pool has none left. */
SHIM_API shim_callback *shim_new_callback(lua_State *L, shim_entry_fn entry, void *a, void *b, int slot, int pooled,
                                          lua_CFunction *direct)
{
    *direct = NULL;
    shim_state *s = shim_state_of(L);
    struct shim_callback_block *block = s->callbacks;
    if (block == NULL || block->used == CALLBACKS_PER_BLOCK) {
        block = (struct shim_callback_block *)calloc(1, sizeof *block);
        if (block == NULL) {
            return NULL;
        }
        block->next = s->callbacks;
        s->callbacks = block;
    }
    shim_callback *c = &block->items[block->used++];
    c->s = s;
    c->entry = entry;
    c->a = a;
    c->b = b;
    c->slot = slot;
    c->pool = pooled ? pool_take(c) : -1;
    if (c->pool >= 0) {
        *direct = pooled_function(c->pool);
    }
    return c;
}

/* What follows a managed call that failed or went over the memory cap. */
static __attribute__((noinline, cold)) int finish_call(lua_State *L, shim_state *s, int r)
{
    if (r == -2) {
        raise_with_position(L);
    }
    if (r < 0) {
        api.error(L);
    }
    charge_overdraft(L, s);
    return r;
}

/* The managed call of an exposed member with every check spelled out: the path of calls that read the clock,
 * run while the state is unsafe, or are about to be refused. Nesting is counted by the protected calls the
 * host makes (each nested callback's script runs under one), so no callback has to count itself. */
static __attribute__((noinline, cold)) int call_checked(lua_State *L, const shim_callback *c, shim_state *s)
{
    int was_unsafe = s->unsafe;
    if (!was_unsafe) {
        unsigned now = clock_ticks;
        if (s->stopping != STOP_NONE || now != s->seen_ticks) {
            /* Without the clock's thread the tick never moves: every call checks. */
            s->seen_ticks = ticking ? now : now - 1;
            shim_check_limits(L, s);
        }
        if ((const char *)__builtin_frame_address(0) < s->stack_floor) {
            api.pushlstring(L, depth_message, sizeof depth_message - 1);
            raise_with_position(L);
        }
    }
    if (s->pcalls > s->max_depth) {
        if (was_unsafe) {
            return 0;
        }
        api.pushlstring(L, depth_message, sizeof depth_message - 1);
        raise_with_position(L);
    }
    s->unsafe = 1;
    int r = c->entry(L, c->a, c->b, c->slot, was_unsafe);
    s->unsafe = was_unsafe;
    if (was_unsafe) {
        return r < 0 ? 0 : r;
    }
    return finish_call(L, s, r);
}

/* A call of record c: the common call (safe, nothing to stop, no clock tick since the last check, well inside
 * the stack and nesting limits) takes the short path here, with the same effect as call_checked. It writes only
 * the unsafe flag, with constants. */
static inline __attribute__((always_inline)) int call_record(lua_State *L, const shim_callback *c)
{
    shim_state *s = c->s;
    if (__builtin_expect((s->unsafe | s->stopping) != 0 || clock_ticks != s->seen_ticks ||
                         (const char *)__builtin_frame_address(0) < s->stack_floor || s->pcalls > s->max_depth, 0)) {
        return call_checked(L, c, s);
    }
    s->unsafe = 1;
    int r = c->entry(L, c->a, c->b, c->slot, 0);
    s->unsafe = 0;
    if (__builtin_expect(r < 0 || s->overdrawn, 0)) {
        return finish_call(L, s, r);
    }
    return r;
}

/* The lua_CFunction of every exposed member without a pooled entry point; upvalue 1 is its shim_callback. */
SHIM_API int shim_trampoline(lua_State *L)
{
    return call_record(L, (const shim_callback *)api.touserdata(L, lua_upvalueindex(1)));
}

/* Pooled entry points: each one calls the record in its slot, so the call skips reading an upvalue, which is a
 * chain of dependent loads inside the library that the whole crossing waits on. Slots are taken by records
 * of hot members (typed static methods) and given back when their state closes; once all are taken, new
 * records use the trampoline. A slot is written before its function is pushed, on the state's own thread. */
#define POOL_SIZE 4096

static shim_callback pool_records[POOL_SIZE]; /* copies: one load fewer on the way to the state */
static pthread_mutex_t pool_lock = PTHREAD_MUTEX_INITIALIZER;
static int pool_free[POOL_SIZE];
static int pool_free_count;
static int pool_fresh; /* slots from here on were never taken */

static __attribute__((noinline)) int pooled_call(lua_State *L, int index)
{
    return call_record(L, &pool_records[index]);
}

#define POOL_FN(n) static int pool_fn_##n(lua_State *L) { return pooled_call(L, 0x##n); }
#define POOL_FN16(p) POOL_FN(p##0) POOL_FN(p##1) POOL_FN(p##2) POOL_FN(p##3) POOL_FN(p##4) POOL_FN(p##5) \
    POOL_FN(p##6) POOL_FN(p##7) POOL_FN(p##8) POOL_FN(p##9) POOL_FN(p##a) POOL_FN(p##b) POOL_FN(p##c) \
    POOL_FN(p##d) POOL_FN(p##e) POOL_FN(p##f)
#define POOL_FN256(p) POOL_FN16(p##0) POOL_FN16(p##1) POOL_FN16(p##2) POOL_FN16(p##3) POOL_FN16(p##4) \
    POOL_FN16(p##5) POOL_FN16(p##6) POOL_FN16(p##7) POOL_FN16(p##8) POOL_FN16(p##9) POOL_FN16(p##a) \
    POOL_FN16(p##b) POOL_FN16(p##c) POOL_FN16(p##d) POOL_FN16(p##e) POOL_FN16(p##f)
POOL_FN256(0) POOL_FN256(1) POOL_FN256(2) POOL_FN256(3) POOL_FN256(4) POOL_FN256(5) POOL_FN256(6) POOL_FN256(7)
POOL_FN256(8) POOL_FN256(9) POOL_FN256(a) POOL_FN256(b) POOL_FN256(c) POOL_FN256(d) POOL_FN256(e) POOL_FN256(f)

#define POOL_REF(n) pool_fn_##n,
#define POOL_REF16(p) POOL_REF(p##0) POOL_REF(p##1) POOL_REF(p##2) POOL_REF(p##3) POOL_REF(p##4) POOL_REF(p##5) \
    POOL_REF(p##6) POOL_REF(p##7) POOL_REF(p##8) POOL_REF(p##9) POOL_REF(p##a) POOL_REF(p##b) POOL_REF(p##c) \
    POOL_REF(p##d) POOL_REF(p##e) POOL_REF(p##f)
#define POOL_REF256(p) POOL_REF16(p##0) POOL_REF16(p##1) POOL_REF16(p##2) POOL_REF16(p##3) POOL_REF16(p##4) \
    POOL_REF16(p##5) POOL_REF16(p##6) POOL_REF16(p##7) POOL_REF16(p##8) POOL_REF16(p##9) POOL_REF16(p##a) \
    POOL_REF16(p##b) POOL_REF16(p##c) POOL_REF16(p##d) POOL_REF16(p##e) POOL_REF16(p##f)

static const lua_CFunction pool_functions[POOL_SIZE] = {
    POOL_REF256(0) POOL_REF256(1) POOL_REF256(2) POOL_REF256(3) POOL_REF256(4) POOL_REF256(5) POOL_REF256(6)
    POOL_REF256(7) POOL_REF256(8) POOL_REF256(9) POOL_REF256(a) POOL_REF256(b) POOL_REF256(c) POOL_REF256(d)
    POOL_REF256(e) POOL_REF256(f)
};

static lua_CFunction pooled_function(int index) { return pool_functions[index]; }

static int pool_take(const shim_callback *c)
{
    pthread_mutex_lock(&pool_lock);
    int index = pool_free_count > 0 ? pool_free[--pool_free_count] : pool_fresh < POOL_SIZE ? pool_fresh++ : -1;
    if (index >= 0) {
        pool_records[index] = *c;
    }
    pthread_mutex_unlock(&pool_lock);
    return index;
}

static void pool_give(int index)
{
    pthread_mutex_lock(&pool_lock);
    pool_free[pool_free_count++] = index;
    pthread_mutex_unlock(&pool_lock);
}

/* Pooled entry points taken, over the whole process (tests watch the slots come back). */
SHIM_API int shim_pool_taken(void)
{
    pthread_mutex_lock(&pool_lock);
    int taken = pool_fresh - pool_free_count;
    pthread_mutex_unlock(&pool_lock);
    return taken;
}


static int skipped_call(lua_State *L)
{
    (void)L;
    return 0;
}

/* The deadline of an outermost call: its own time limit, or the end of the frame's script time when that comes
 * first. Only the time budgeted calls run is charged, not the host's work between them: a frame whose engine side
 * is slow (a scene built, a collection) leaves its scripts their time. A call begun with little of the budget left
 * still has its slice: stopped at the budget's end it would be blamed (and its component disabled) for the time the
 * calls before it took. Only one call a frame can run past the budget, so a frame's scripts overrun by one slice.
 * Returns 0 when the call must not run at all: it is budgeted and the frame's script time is spent. */
static int start_deadline(shim_state *s)
{
    s->frame_bound = 0;
    s->counted = 0;
    if (s->budgeted && s->frame_budget > 0) {
        long long left = s->frame_budget - s->frame_spent;
        if (left <= 0) {
            return 0;
        }
        long long now = precise_ticks();
        long long span = left < s->frame_slice ? s->frame_slice : left;
        if (s->limit_ns > 0 && s->limit_ticks <= span) {
            s->deadline_ns = now_ns() + s->limit_ns;
        } else {
            s->deadline_ns = 0;
            s->frame_deadline = now + span;
            s->frame_bound = 1;
        }
        s->counted = 1;
        s->call_start = now;
        return 1;
    }
    s->deadline_ns = s->limit_ns > 0 ? now_ns() + s->limit_ns : 0;
    return 1;
}

/* What an outermost call settles first after the memory cap was hit; rare. */
static __attribute__((noinline, cold)) void settle_memory(lua_State *L, shim_state *s)
{
    if (s->emergency) {
        s->emergency = 0;
        api.gc(L, LUA_GCSETSTEPMUL, s->saved_stepmul);
    }
    if (s->collect_wanted) {
        /* Collected in a protected call of its own (even pushing a function allocates, and a finalizer may
         * fail): nothing may escape here. */
        s->collect_wanted = 0;
        if (api.cpcall(L, collect_step, NULL) != 0) {
            api.settop(L, -2);
        }
    }
}

/* lua_pcall for managed callers: inside it raising is safe again until the next managed frame. The outermost
 * call (from the host, the per-frame path) stores constants where it can: a count read back and written again
 * costs more in this crossing than the stores themselves. */
static inline __attribute__((always_inline)) int protected_call(lua_State *L, shim_state *s, int nargs, int nresults, int errfunc)
{
    int was_unsafe = s->unsafe;
    s->unsafe = 0;
    if (s->pcalls != 0) {
        s->pcalls++;
        int rc = api.pcall(L, nargs, nresults, errfunc);
        s->pcalls--;
        s->unsafe = was_unsafe;
        return rc;
    }
    s->pcalls = 1;
    s->stopping = STOP_NONE;
    if (__builtin_expect(s->emergency | s->collect_wanted, 0)) {
        settle_memory(L, s);
    }
    int skipped = 0;
    if (!start_deadline(s)) {
        /* The frame's scripts have had their time: the call becomes one that does nothing (its results are
         * nils), and the caller learns from the last stop that it did not run. */
        api.settop(L, -(nargs + 2));
        api.pushcclosure(L, skipped_call, 0);
        nargs = 0;
        skipped = 1;
    }
    int rc = api.pcall(L, nargs, nresults, errfunc);
    s->unsafe = was_unsafe;
    s->pcalls = 0;
    if (s->counted) {
        s->counted = 0;
        s->frame_spent += precise_ticks() - s->call_start;
    }
    s->last_stop = skipped ? STOP_SKIP : s->stopping;
    if (__builtin_expect(s->stopping != STOP_NONE, 0)) {
        s->stopping = STOP_NONE;
        api.sethook(L, s->hook_count > 0 ? shim_hook : NULL, s->hook_count > 0 ? LUA_MASKCOUNT : 0, s->hook_count);
    }
    return rc;
}

SHIM_API int shim_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    return protected_call(L, shim_state_of(L), nargs, nresults, errfunc);
}

/* A script method called with its table as self, both from registry references, results dropped: the host's
 * per-frame call, made in one crossing. s is the state's bookkeeping (shim_state_pointer), which the caller
 * keeps so the call need not ask the library for it. */
SHIM_API int shim_call_method(shim_state *s, lua_State *L, int function, int self, int errfunc)
{
    api.rawgeti(L, LUA_REGISTRYINDEX, function);
    api.rawgeti(L, LUA_REGISTRYINDEX, self);
    return protected_call(L, s, 1, 0, errfunc);
}

SHIM_API shim_state *shim_state_pointer(lua_State *L) { return shim_state_of(L); }

static void shim_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    shim_state *s = shim_state_of(L);
    if (s->unsafe) {
        return;
    }
    charge_overdraft(L, s);
    collect_if_wanted(L, s);
    if (s->stopping != STOP_NONE) {
        shim_raise_stop(L, s);
    }
    if (api.gethookcount(L) != s->hook_count) {
        /* A coroutine armed while a call was being stopped, resumed in a later call. */
        if (s->hook_count > 0) {
            api.sethook(L, shim_hook, LUA_MASKCOUNT, s->hook_count);
        } else {
            api.sethook(L, NULL, 0, 0);
        }
    }
    if ((++s->hook_calls & 15) != 0) {
        return;
    }
    shim_check_limits(L, s);
}

/* The budget check rewritten chunks call every few thousand loop turns and function entries; returns how
 * many more ticks may pass before the next check. */
SHIM_API int shim_tick(lua_State *L)
{
    shim_state *s = shim_state_of(L);
    if (!s->unsafe) {
        charge_overdraft(L, s);
        collect_if_wanted(L, s);
        shim_check_limits(L, s);
    }
    api.pushinteger(L, TICKS_PER_CHECK);
    return 1;
}

/* The error handler of every protected call from the host: keeps the error value (upvalue 2's "lasterror")
 * and returns its text with a traceback (upvalue 1 is debug.traceback, upvalue 3 tostring). Native, so no
 * instruction of it can be interrupted while a call is being stopped. */
SHIM_API int shim_traceback(lua_State *L)
{
    api.settop(L, 1);
    api.pushvalue(L, 1);
    api.setfield(L, lua_upvalueindex(2), "lasterror");
    int t = api.type(L, 1);
    if (t != LUA_TSTRING && t != LUA_TNUMBER) {
        api.pushvalue(L, lua_upvalueindex(3));
        api.pushvalue(L, 1);
        api.call(L, 1, 1);
        if (api.type(L, -1) != LUA_TSTRING) {
            api.settop(L, 1);
            api.pushlstring(L, "(error object is not a string)", 30);
        }
        api.replace(L, 1);
    }
    api.pushvalue(L, lua_upvalueindex(1));
    api.pushvalue(L, 1);
    api.pushinteger(L, 2);
    api.call(L, 2, 1);
    return 1;
}

/* The benchmarks' floor: what an exposed static method over three numbers does, as a bare C function. */
SHIM_API int shim_bench_add3(lua_State *L)
{
    api.pushnumber(L, api.tonumber(L, 1) + api.tonumber(L, 2) + api.tonumber(L, 3));
    return 1;
}

/* Opens the standard libraries, for lua_cpcall (opening them may raise a memory error). */
SHIM_API int shim_openlibs(lua_State *L)
{
    api.openlibs(L);
    return 0;
}

/* Bytes of stack the calling thread was given (0 when unknown), and where they begin. */
SHIM_API size_t shim_thread_stack(void **low)
{
    pthread_attr_t attr;
    size_t size = 0;
    void *addr = NULL;
    if (pthread_getattr_np(pthread_self(), &attr) == 0) {
        pthread_attr_getstack(&attr, &addr, &size);
        pthread_attr_destroy(&attr);
    }
    *low = addr;
    return size;
}

SHIM_API size_t shim_thread_stack_size(void)
{
    void *low;
    return shim_thread_stack(&low);
}

static const char *stack_floor_of_this_thread(void)
{
    pthread_attr_t attr;
    size_t size = 0;
    void *addr = NULL;
    if (pthread_getattr_np(pthread_self(), &attr) != 0) {
        return NULL;
    }
    pthread_attr_getstack(&attr, &addr, &size);
    pthread_attr_destroy(&attr);
    return size > STACK_RESERVE ? (const char *)addr + STACK_RESERVE : (const char *)addr + size;
}

/* A new state with the capped allocator and the count hook; NULL when out of memory. The calling thread is the
 * owner: callbacks are refused before they run into the end of its stack. */
SHIM_API lua_State *shim_newstate(size_t cap, int max_depth, int hook_count)
{
    shim_state *s = (shim_state *)calloc(1, sizeof(shim_state));
    if (s == NULL) {
        return NULL;
    }
    s->cap = cap;
    s->max_depth = max_depth;
    s->hook_count = hook_count > 0 ? hook_count : 0;
    s->stack_floor = stack_floor_of_this_thread();
    s->unsafe = 1;
    lua_State *L = api.newstate(shim_alloc, s);
    if (L == NULL) {
        free(s);
        return NULL;
    }
    s->main = L;
    if (s->hook_count > 0) {
        api.sethook(L, shim_hook, LUA_MASKCOUNT, s->hook_count);
    }
    return L;
}

SHIM_API void shim_close(lua_State *L)
{
    shim_state *s = shim_state_of(L);
    s->unsafe = 1;
    s->main = NULL;
    api.close(L);
    while (s->callbacks != NULL) {
        struct shim_callback_block *next = s->callbacks->next;
        for (int i = 0; i < s->callbacks->used; i++) {
            if (s->callbacks->items[i].pool >= 0) {
                pool_give(s->callbacks->items[i].pool);
            }
        }
        free(s->callbacks);
        s->callbacks = next;
    }
    free(s);
}

SHIM_API void shim_set_cap(lua_State *L, size_t cap) { shim_state_of(L)->cap = cap; }

SHIM_API size_t shim_used(lua_State *L) { return shim_state_of(L)->used; }

/* Time limit of each outermost protected call, in nanoseconds; 0 for none. */
SHIM_API void shim_set_time_limit(lua_State *L, long long ns)
{
    shim_state *s = shim_state_of(L);
    s->limit_ns = ns > 0 ? ns : 0;
    s->limit_ticks = ticks_of_ns(s->limit_ns);
}

/* Why the last outermost protected call was stopped: STOP_NONE, STOP_TIME, STOP_QUIT, STOP_FRAME or STOP_SKIP. */
SHIM_API int shim_last_stop(lua_State *L) { return shim_state_of(L)->last_stop; }

/* Starts a frame's script time, budget_ns (0 for none), that the budgeted calls of that frame share; each
 * call begun with some of it left has at least a quarter of the budget. */
SHIM_API void shim_begin_frame(lua_State *L, long long budget_ns)
{
    shim_state *s = shim_state_of(L);
    s->frame_budget = budget_ns > 0 ? ticks_of_ns(budget_ns) : 0;
    s->frame_spent = 0;
    s->frame_slice = s->frame_budget / 4;
}

/* The script time the budgeted calls of this frame have been charged so far, in nanoseconds. */
SHIM_API long long shim_frame_spent_ns(lua_State *L) { return (long long)((double)shim_state_of(L)->frame_spent / ticks_per_ns); }

/* Whether outermost calls started from now on are budgeted. */
SHIM_API void shim_set_budgeted(lua_State *L, int on) { shim_state_of(L)->budgeted = on != 0; }

/* Instructions between two runs of the count hook; 0 removes the hook (rewritten chunks tick instead). */
SHIM_API void shim_set_hook_count(lua_State *L, int count)
{
    shim_state *s = shim_state_of(L);
    s->hook_count = count > 0 ? count : 0;
    api.sethook(L, s->hook_count > 0 ? shim_hook : NULL, s->hook_count > 0 ? LUA_MASKCOUNT : 0, s->hook_count);
}

/* True while the running host call is being stopped (the sandbox's error handlers then step aside). */
SHIM_API int shim_stopping(lua_State *L)
{
    api.pushboolean(L, shim_state_of(L)->stopping != STOP_NONE);
    return 1;
}

/* The error of the running host call when it is being stopped (its time limit, the frame's script time, the
 * quit); NULL while it runs on. */
SHIM_API const char *shim_stop_text(lua_State *L)
{
    switch (shim_state_of(L)->stopping) {
    case STOP_QUIT:
        return quit_message;
    case STOP_FRAME:
        return frame_message;
    case STOP_TIME:
        return time_message;
    default:
        return NULL;
    }
}

/* False when the owner thread's stack is down to its reserve: coroutine resumes on LuaJIT nest native frames
 * without any count of their own. */
SHIM_API int shim_stack_left(lua_State *L)
{
    api.pushboolean(L, (const char *)__builtin_frame_address(0) >= shim_state_of(L)->stack_floor);
    return 1;
}
