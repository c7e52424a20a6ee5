/*
 * string.find, match, gmatch, gsub and rep for scripts, with the reference 5.1 semantics but bounded.
 *
 * Why native and why our own: pattern matching runs inside C, where no count hook fires, and a backtracking
 * pattern over a long subject (string.rep('a', 3000) against '.-.-.-b') takes hours. These versions count
 * their steps: every few thousand they check the time limit and the quit signal like any other safe point,
 * a single call gives up after a fixed number of steps, and the matcher's recursion is bounded so a long
 * pattern cannot run it off the C stack. string.rep checks the memory cap before it builds anything.
 */
#include <ctype.h>
#include <string.h>
#include "lua_shim.h"

#define L_ESC '%'
#define SPECIALS "^$*+?.([%-"
#define MAX_CAPTURES 32
#define CAP_UNFINISHED (-1)
#define CAP_POSITION (-2)
/* Recursion of the matcher (one level per quantified item or capture). */
#define MAX_MATCH_DEPTH 200
/* Steps between two checks of the limits, and the most one call may take. */
#define STEPS_PER_CHECK 4096
#define MAX_STEPS 100000000LL

typedef struct {
    const char *src_init;
    const char *src_end;
    lua_State *L;
    shim_state *s;
    int level;
    int depth;
    long long steps;
    struct {
        const char *init;
        ptrdiff_t len;
    } capture[MAX_CAPTURES];
} match_state;

static void count_steps(match_state *ms, long long n)
{
    long long before = ms->steps;
    ms->steps += n;
    if (before / STEPS_PER_CHECK == ms->steps / STEPS_PER_CHECK) {
        return;
    }
    if (ms->s->unsafe) {
        return; /* run with managed frames below and no protected call between: nothing may be raised there */
    }
    shim_check_limits(ms->L, ms->s);
    if (ms->steps > MAX_STEPS) {
        api.Lerror(ms->L, "pattern too complex (more than %d steps)", (int)MAX_STEPS);
    }
}

static int check_capture(match_state *ms, int l)
{
    l -= '1';
    if (l < 0 || l >= ms->level || ms->capture[l].len == CAP_UNFINISHED) {
        return api.Lerror(ms->L, "invalid capture index");
    }
    return l;
}

static int capture_to_close(match_state *ms)
{
    int level = ms->level;
    for (level--; level >= 0; level--) {
        if (ms->capture[level].len == CAP_UNFINISHED) {
            return level;
        }
    }
    return api.Lerror(ms->L, "invalid pattern capture");
}

static const char *class_end(match_state *ms, const char *p)
{
    switch (*p++) {
    case L_ESC:
        if (*p == '\0') {
            api.Lerror(ms->L, "malformed pattern (ends with '%%')");
        }
        return p + 1;
    case '[':
        if (*p == '^') {
            p++;
        }
        do { /* look for a ']' */
            if (*p == '\0') {
                api.Lerror(ms->L, "malformed pattern (missing ']')");
            }
            if (*(p++) == L_ESC && *p != '\0') {
                p++; /* skip escapes (e.g. '%]') */
            }
        } while (*p != ']');
        return p + 1;
    default:
        return p;
    }
}

static int match_class(int c, int cl)
{
    int res;
    switch (tolower(cl)) {
    case 'a': res = isalpha(c); break;
    case 'c': res = iscntrl(c); break;
    case 'd': res = isdigit(c); break;
    case 'l': res = islower(c); break;
    case 'p': res = ispunct(c); break;
    case 's': res = isspace(c); break;
    case 'u': res = isupper(c); break;
    case 'w': res = isalnum(c); break;
    case 'x': res = isxdigit(c); break;
    case 'z': res = (c == 0); break;
    default: return (cl == c);
    }
    if (islower(cl)) {
        return res;
    }
    return !res;
}

static int match_bracket_class(int c, const char *p, const char *ec)
{
    int sig = 1;
    if (*(p + 1) == '^') {
        sig = 0;
        p++; /* skip the '^' */
    }
    while (++p < ec) {
        if (*p == L_ESC) {
            p++;
            if (match_class(c, (unsigned char)*p)) {
                return sig;
            }
        } else if (*(p + 1) == '-' && (p + 2 < ec)) {
            p += 2;
            if ((unsigned char)*(p - 2) <= c && c <= (unsigned char)*p) {
                return sig;
            }
        } else if ((unsigned char)*p == c) {
            return sig;
        }
    }
    return !sig;
}

static int single_match(int c, const char *p, const char *ep)
{
    switch (*p) {
    case '.': return 1;
    case L_ESC: return match_class(c, (unsigned char)*(p + 1));
    case '[': return match_bracket_class(c, p, ep - 1);
    default: return ((unsigned char)*p == c);
    }
}

static const char *do_match(match_state *ms, const char *s, const char *p);

static const char *match_balance(match_state *ms, const char *s, const char *p)
{
    if (*p == 0 || *(p + 1) == 0) {
        api.Lerror(ms->L, "unbalanced pattern");
    }
    if (*s != *p) {
        return NULL;
    }
    int b = *p;
    int e = *(p + 1);
    int cont = 1;
    const char *start = s;
    while (++s < ms->src_end) {
        if (*s == e) {
            if (--cont == 0) {
                count_steps(ms, s - start);
                return s + 1;
            }
        } else if (*s == b) {
            cont++;
        }
    }
    count_steps(ms, s - start);
    return NULL;
}

static const char *max_expand(match_state *ms, const char *s, const char *p, const char *ep)
{
    ptrdiff_t i = 0;
    while ((s + i) < ms->src_end && single_match((unsigned char)*(s + i), p, ep)) {
        i++;
    }
    count_steps(ms, i);
    /* keeps trying to match with the maximum repetitions */
    while (i >= 0) {
        const char *res = do_match(ms, (s + i), ep + 1);
        if (res) {
            return res;
        }
        i--;
    }
    return NULL;
}

static const char *min_expand(match_state *ms, const char *s, const char *p, const char *ep)
{
    for (;;) {
        const char *res = do_match(ms, s, ep + 1);
        if (res != NULL) {
            return res;
        }
        if (s < ms->src_end && single_match((unsigned char)*s, p, ep)) {
            s++;
        } else {
            return NULL;
        }
    }
}

static const char *start_capture(match_state *ms, const char *s, const char *p, int what)
{
    int level = ms->level;
    if (level >= MAX_CAPTURES) {
        api.Lerror(ms->L, "too many captures");
    }
    ms->capture[level].init = s;
    ms->capture[level].len = what;
    ms->level = level + 1;
    const char *res = do_match(ms, s, p);
    if (res == NULL) {
        ms->level--; /* undo capture */
    }
    return res;
}

static const char *end_capture(match_state *ms, const char *s, const char *p)
{
    int l = capture_to_close(ms);
    ms->capture[l].len = s - ms->capture[l].init; /* close capture */
    const char *res = do_match(ms, s, p);
    if (res == NULL) {
        ms->capture[l].len = CAP_UNFINISHED; /* undo capture */
    }
    return res;
}

static const char *match_capture(match_state *ms, const char *s, int l)
{
    l = check_capture(ms, l);
    size_t len = ms->capture[l].len;
    if ((size_t)(ms->src_end - s) >= len && memcmp(ms->capture[l].init, s, len) == 0) {
        count_steps(ms, (long long)len);
        return s + len;
    }
    return NULL;
}

static const char *match_body(match_state *ms, const char *s, const char *p)
{
init: /* using goto's to optimize tail recursion */
    count_steps(ms, 1);
    switch (*p) {
    case '(': /* start capture */
        if (*(p + 1) == ')') {
            return start_capture(ms, s, p + 2, CAP_POSITION);
        }
        return start_capture(ms, s, p + 1, CAP_UNFINISHED);
    case ')': /* end capture */
        return end_capture(ms, s, p + 1);
    case L_ESC:
        switch (*(p + 1)) {
        case 'b': /* balanced string? */
            s = match_balance(ms, s, p + 2);
            if (s == NULL) {
                return NULL;
            }
            p += 4;
            goto init; /* else return match(ms, s, p+4); */
        case 'f': { /* frontier? */
            const char *ep;
            char previous;
            p += 2;
            if (*p != '[') {
                api.Lerror(ms->L, "missing '[' after '%%f' in pattern");
            }
            ep = class_end(ms, p); /* points to what is next */
            previous = (s == ms->src_init) ? '\0' : *(s - 1);
            if (match_bracket_class((unsigned char)previous, p, ep - 1) ||
                !match_bracket_class((unsigned char)*s, p, ep - 1)) {
                return NULL;
            }
            p = ep;
            goto init; /* else return match(ms, s, ep); */
        }
        default:
            if (isdigit((unsigned char)*(p + 1))) { /* capture results (%0-%9)? */
                s = match_capture(ms, s, (unsigned char)*(p + 1));
                if (s == NULL) {
                    return NULL;
                }
                p += 2;
                goto init; /* else return match(ms, s, p+2) */
            }
            goto dflt; /* case default */
        }
    case '\0': /* end of pattern */
        return s; /* match succeeded */
    case '$':
        if (*(p + 1) == '\0') { /* is the '$' the last char in pattern? */
            return (s == ms->src_end) ? s : NULL; /* check end of string */
        }
        goto dflt;
    default:
    dflt: { /* it is a pattern item */
        const char *ep = class_end(ms, p); /* points to what is next */
        int m = s < ms->src_end && single_match((unsigned char)*s, p, ep);
        switch (*ep) {
        case '?': { /* optional */
            const char *res;
            if (m && ((res = do_match(ms, s + 1, ep + 1)) != NULL)) {
                return res;
            }
            p = ep + 1;
            goto init; /* else return match(ms, s, ep+1); */
        }
        case '*': /* 0 or more repetitions */
            return max_expand(ms, s, p, ep);
        case '+': /* 1 or more repetitions */
            return (m ? max_expand(ms, s + 1, p, ep) : NULL);
        case '-': /* 0 or more repetitions (minimum) */
            return min_expand(ms, s, p, ep);
        default:
            if (!m) {
                return NULL;
            }
            s++;
            p = ep;
            goto init; /* else return match(ms, s+1, ep); */
        }
    }
    }
}

static const char *do_match(match_state *ms, const char *s, const char *p)
{
    if (++ms->depth > MAX_MATCH_DEPTH) {
        api.Lerror(ms->L, "pattern too complex");
    }
    const char *res = match_body(ms, s, p);
    ms->depth--;
    return res;
}

static const char *lmemfind(const char *s1, size_t l1, const char *s2, size_t l2)
{
    if (l2 == 0) {
        return s1; /* empty strings are everywhere */
    }
    if (l2 > l1) {
        return NULL; /* avoids a negative `l1' */
    }
    const char *init;
    l2--; /* 1st char will be checked by `memchr' */
    l1 = l1 - l2; /* `s2' cannot be found after that */
    while (l1 > 0 && (init = (const char *)memchr(s1, *s2, l1)) != NULL) {
        init++; /* 1st char is already checked */
        if (memcmp(init, s2 + 1, l2) == 0) {
            return init - 1;
        }
        l1 -= init - s1;
        s1 = init;
    }
    return NULL;
}

static void push_one_capture(match_state *ms, int i, const char *s, const char *e)
{
    if (i >= ms->level) {
        if (i == 0) { /* ms->level == 0, too */
            api.pushlstring(ms->L, s, e - s); /* add whole match */
        } else {
            api.Lerror(ms->L, "invalid capture index");
        }
    } else {
        ptrdiff_t l = ms->capture[i].len;
        if (l == CAP_UNFINISHED) {
            api.Lerror(ms->L, "unfinished capture");
        }
        if (l == CAP_POSITION) {
            api.pushinteger(ms->L, ms->capture[i].init - ms->src_init + 1);
        } else {
            api.pushlstring(ms->L, ms->capture[i].init, l);
        }
    }
}

static int push_captures(match_state *ms, const char *s, const char *e)
{
    int nlevels = (ms->level == 0 && s) ? 1 : ms->level;
    api.checkstack(ms->L, nlevels, "too many captures");
    for (int i = 0; i < nlevels; i++) {
        push_one_capture(ms, i, s, e);
    }
    return nlevels; /* number of strings pushed */
}

static ptrdiff_t pos_relat(ptrdiff_t pos, size_t len)
{
    /* relative string position: negative means back from end */
    if (pos < 0) {
        pos += (ptrdiff_t)len + 1;
    }
    return (pos >= 0) ? pos : 0;
}

static void begin(match_state *ms, lua_State *L, const char *s, size_t ls)
{
    ms->L = L;
    ms->s = shim_state_of(L);
    ms->src_init = s;
    ms->src_end = s + ls;
    ms->steps = 0;
}

static int str_find_aux(lua_State *L, int find)
{
    size_t l1, l2;
    const char *s = api.checklstring(L, 1, &l1);
    const char *p = api.checklstring(L, 2, &l2);
    ptrdiff_t init = pos_relat(api.optinteger(L, 3, 1), l1) - 1;
    if (init < 0) {
        init = 0;
    } else if ((size_t)init > l1) {
        init = (ptrdiff_t)l1;
    }
    if (find && (api.toboolean(L, 4) || /* explicit request? */
                 strpbrk(p, SPECIALS) == NULL)) { /* or no special characters? */
        /* do a plain search */
        const char *s2 = lmemfind(s + init, l1 - init, p, l2);
        if (s2) {
            api.pushinteger(L, s2 - s + 1);
            api.pushinteger(L, s2 - s + l2);
            return 2;
        }
    } else {
        match_state ms;
        int anchor = (*p == '^') && (p++, 1);
        const char *s1 = s + init;
        begin(&ms, L, s, l1);
        do {
            const char *res;
            ms.level = 0;
            ms.depth = 0;
            if ((res = do_match(&ms, s1, p)) != NULL) {
                if (find) {
                    api.pushinteger(L, s1 - s + 1); /* start */
                    api.pushinteger(L, res - s); /* end */
                    return push_captures(&ms, NULL, 0) + 2;
                }
                return push_captures(&ms, s1, res);
            }
        } while (s1++ < ms.src_end && !anchor);
    }
    api.pushnil(L); /* not found */
    return 1;
}

SHIM_API int shim_str_find(lua_State *L) { return str_find_aux(L, 1); }

SHIM_API int shim_str_match(lua_State *L) { return str_find_aux(L, 0); }

static int gmatch_aux(lua_State *L)
{
    match_state ms;
    size_t ls;
    const char *s = api.tolstring(L, lua_upvalueindex(1), &ls);
    const char *p = api.tolstring(L, lua_upvalueindex(2), NULL);
    begin(&ms, L, s, ls);
    for (const char *src = s + (size_t)api.tointeger(L, lua_upvalueindex(3)); src <= ms.src_end; src++) {
        const char *e;
        ms.level = 0;
        ms.depth = 0;
        if ((e = do_match(&ms, src, p)) != NULL) {
            lua_Integer newstart = e - s;
            if (e == src) {
                newstart++; /* empty match? go at least one position */
            }
            api.pushinteger(L, newstart);
            api.replace(L, lua_upvalueindex(3));
            return push_captures(&ms, src, e);
        }
    }
    return 0; /* not found */
}

SHIM_API int shim_str_gmatch(lua_State *L)
{
    api.checklstring(L, 1, NULL);
    api.checklstring(L, 2, NULL);
    api.settop(L, 2);
    api.pushinteger(L, 0);
    api.pushcclosure(L, gmatch_aux, 3);
    return 1;
}

static void add_s(match_state *ms, luaL_Buffer *b, const char *s, const char *e)
{
    size_t l;
    const char *news = api.tolstring(ms->L, 3, &l);
    for (size_t i = 0; i < l; i++) {
        if (news[i] != L_ESC) {
            api.addlstring(b, news + i, 1);
        } else {
            i++; /* skip ESC */
            if (!isdigit((unsigned char)news[i])) {
                api.addlstring(b, news + i, 1);
            } else if (news[i] == '0') {
                api.addlstring(b, s, e - s);
            } else {
                push_one_capture(ms, news[i] - '1', s, e);
                api.addvalue(b); /* add capture to accumulated result */
            }
        }
    }
}

static void add_value(match_state *ms, luaL_Buffer *b, const char *s, const char *e)
{
    lua_State *L = ms->L;
    switch (api.type(L, 3)) {
    case LUA_TNUMBER:
    case LUA_TSTRING:
        add_s(ms, b, s, e);
        return;
    case LUA_TFUNCTION: {
        api.pushvalue(L, 3);
        int n = push_captures(ms, s, e);
        api.call(L, n, 1);
        break;
    }
    case LUA_TTABLE:
        push_one_capture(ms, 0, s, e);
        api.gettable(L, 3);
        break;
    }
    if (!api.toboolean(L, -1)) { /* nil or false? */
        api.settop(L, -2);
        api.pushlstring(L, s, e - s); /* keep original text */
    } else if (api.type(L, -1) != LUA_TSTRING && api.type(L, -1) != LUA_TNUMBER) {
        api.Lerror(L, "invalid replacement value (a %s)", api.type(L, -1) == LUA_TTABLE ? "table" : "non-string");
    }
    api.addvalue(b); /* add result to accumulator */
}

SHIM_API int shim_str_gsub(lua_State *L)
{
    size_t srcl;
    const char *src = api.checklstring(L, 1, &srcl);
    const char *p = api.checklstring(L, 2, NULL);
    int tr = api.type(L, 3);
    lua_Integer max_s = api.optinteger(L, 4, (lua_Integer)srcl + 1);
    int anchor = (*p == '^') && (p++, 1);
    lua_Integer n = 0;
    match_state ms;
    luaL_Buffer b;
    if (!(tr == LUA_TNUMBER || tr == LUA_TSTRING || tr == LUA_TFUNCTION || tr == LUA_TTABLE)) {
        api.argerror(L, 3, "string/function/table expected");
    }
    if (tr == LUA_TFUNCTION && (const char *)__builtin_frame_address(0) < shim_state_of(L)->stack_floor) {
        api.Lerror(L, "C stack overflow"); /* replacement functions nest native frames */
    }
    api.buffinit(L, &b);
    begin(&ms, L, src, srcl);
    while (n < max_s) {
        const char *e;
        ms.level = 0;
        ms.depth = 0;
        e = do_match(&ms, src, p);
        if (e) {
            n++;
            add_value(&ms, &b, src, e);
        }
        if (e && e > src) { /* non empty match? */
            src = e; /* skip it */
        } else if (src < ms.src_end) {
            api.addlstring(&b, src++, 1);
        } else {
            break;
        }
        if (anchor) {
            break;
        }
    }
    api.addlstring(&b, src, ms.src_end - src);
    api.pushresult(&b);
    api.pushinteger(L, n); /* number of substitutions */
    return 2;
}

#define REP_CHECK_BYTES 65536.0

/* string.rep(s, n [, sep]): refuses at once what would not fit under the memory cap, and builds the result by
 * doubling concatenations instead of one piece per repetition (so an empty string repeated 2^31 times costs
 * nothing and a long result costs a few copies). */
SHIM_API int shim_str_rep(lua_State *L)
{
    size_t l, lsep = 0;
    api.checklstring(L, 1, &l);
    lua_Integer n = api.checkinteger(L, 2);
    if (api.type(L, 3) > LUA_TNIL) {
        api.checklstring(L, 3, &lsep);
    } else {
        api.settop(L, 2);
        api.pushlstring(L, "", 0);
    }
    if (n <= 0 || (l == 0 && lsep == 0)) {
        api.pushlstring(L, "", 0);
        return 1;
    }
    double total = (double)l * (double)n + (double)lsep * (double)(n - 1);
    shim_state *st = shim_state_of(L);
    if (total >= (double)((size_t)-1 / 4) || (st->cap != 0 && total > (double)st->cap)) {
        return api.Lerror(L, "resulting string too large");
    }
    /* A long result costs milliseconds in this one instruction, and a loop of them (the same string each time, so
     * memory stays flat) runs far past the time limit between two counts of the hook: check the clock first. */
    if (total >= REP_CHECK_BYTES && !st->unsafe) {
        shim_check_limits(L, st);
    }
    api.settop(L, 3);
    /* [1] s  [3] sep; the result is s, then (sep .. s) n - 1 times. */
    api.pushvalue(L, 1);
    api.pushvalue(L, 3);
    api.pushvalue(L, 1);
    api.concat(L, 2);
    /* [4] result  [5] piece */
    for (lua_Integer k = n - 1; k > 0;) {
        if (k & 1) {
            api.pushvalue(L, 4);
            api.pushvalue(L, 5);
            api.concat(L, 2);
            api.replace(L, 4);
        }
        k >>= 1;
        if (k > 0) {
            api.pushvalue(L, 5);
            api.concat(L, 2);
        }
    }
    api.settop(L, 4);
    return 1;
}

static const char *type_name(int t)
{
    static const char *const names[] = { "nil", "boolean", "userdata", "number", "string", "table", "function", "userdata", "thread" };
    return t >= 0 && t < 9 ? names[t] : "no value";
}

/* Elements a sort without a comparator may take: about a tenth of a second of native time. */
#define MAX_PLAIN_SORT (1 << 20)

/* Bytes of a string that string.upper, lower and reverse go through in one native call: tens of milliseconds. */
#define MAX_NATIVE_STRING (64 << 20)

/* A library function behind the stack check (upvalue 1 is the function): on LuaJIT a comparator that sorts
 * again, or a __tostring that formats again, nests native frames until the stack runs out. Upvalue 2, when
 * present, names the types of the arguments to check here, so their errors still name the function. */
SHIM_API int shim_stack_checked(lua_State *L)
{
    if ((const char *)__builtin_frame_address(0) < shim_state_of(L)->stack_floor) {
        return api.Lerror(L, "C stack overflow");
    }
    if (api.type(L, lua_upvalueindex(2)) == LUA_TSTRING) {
        /* "t" a table, "f" an optional function, "s" a table to sort: without a function after it, the whole
         * sort runs inside C where no hook fires, so its length is bounded; "b" a string that a function goes
         * through in C, bounded the same way */
        const char *kinds = api.tolstring(L, lua_upvalueindex(2), NULL);
        for (int i = 0; kinds[i] != '\0'; i++) {
            int t = api.type(L, i + 1);
            int table = kinds[i] == 't' || kinds[i] == 's';
            const char *expected = table ? "table expected, got " : kinds[i] == 'b' ? "string expected, got " : "function expected, got ";
            if ((table && t != LUA_TTABLE) || (kinds[i] == 'f' && t > LUA_TNIL && t != LUA_TFUNCTION) ||
                (kinds[i] == 'b' && t != LUA_TSTRING && t != LUA_TNUMBER)) {
                api.pushlstring(L, expected, strlen(expected));
                const char *name = type_name(t);
                api.pushlstring(L, name, strlen(name));
                api.concat(L, 2);
                return api.argerror(L, i + 1, api.tolstring(L, -1, NULL));
            }
            if (kinds[i] == 's' && api.type(L, i + 2) <= LUA_TNIL && api.objlen(L, i + 1) > MAX_PLAIN_SORT) {
                return api.Lerror(L, "bad argument #%d (a table of %d elements is more than the %d a sort without a comparator may take)",
                                  i + 1, (int)api.objlen(L, i + 1), MAX_PLAIN_SORT);
            }
            if (kinds[i] == 'b' && t == LUA_TSTRING && api.objlen(L, i + 1) > MAX_NATIVE_STRING) {
                return api.Lerror(L, "bad argument #%d (a string of %d bytes is more than the %d this function takes)",
                                  i + 1, (int)api.objlen(L, i + 1), MAX_NATIVE_STRING);
            }
        }
    }
    int n = api.gettop(L);
    api.pushvalue(L, lua_upvalueindex(1));
    api.insert(L, 1);
    api.call(L, n, LUA_MULTRET);
    return api.gettop(L);
}
