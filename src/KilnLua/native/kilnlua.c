/* Error boundary between LuaJIT and .NET.
 *
 * LuaJIT raises errors by unwinding with the system unwinder, which cannot
 * cross .NET frames: a raise while a C# frame sits between the raise point and
 * the catching pcall kills the process. So C# functions never raise. They
 * return a status by value and this trampoline, a plain C frame that Lua calls
 * directly, raises (or yields) after the C# code has returned.
 *
 * Built at build time with the system compilers. The prototypes below are the
 * few Lua 5.1 C API entry points this file needs, declared here so that only the
 * runtime library (no development headers) has to be installed. The host's own
 * calls that may run a collection step go through the guarded forms of
 * kilnguard.cpp (kiln_host_*).
 */
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include "kilnlua.h"

typedef double lua_Number;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TUSERDATA 7

extern void *lua_touserdata(lua_State *L, int idx);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern int lua_error(lua_State *L);
extern int lua_yield(lua_State *L, int nresults);
extern int lua_type(lua_State *L, int idx);
extern size_t lua_objlen(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern void lua_settop(lua_State *L, int idx);
extern int lua_gettop(lua_State *L);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern void *lua_newuserdata(lua_State *L, size_t size);
extern int lua_setmetatable(lua_State *L, int idx);
extern lua_Number lua_tonumberx(lua_State *L, int idx, int *isnum);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);
extern void luaL_openlibs(lua_State *L);
extern int lua_cpcall(lua_State *L, lua_CFunction func, void *ud);

/* Who runs on this thread: a script (1) or the host (0). A script runs from a protected call
 * that C# made (kiln_pcall, kiln_resume) until a trampoline hands control to C#. The memory
 * ceiling refuses an allocation only while a script runs: the refusal raises "not enough memory",
 * which unwinds to the nearest protected call, and with a C# frame in between that would kill the
 * process. So the host's own pushes never fail; its bytes are counted and the script's next
 * allocation is refused. Per thread because tests run states on many threads. */
static __thread int kiln_script __attribute__((tls_model("initial-exec")));
/* Set when an allocation was refused; the protected call that returns next collects garbage. */
static __thread int kiln_refused __attribute__((tls_model("initial-exec")));
/* How many states on this thread keep a finaliser's error for a script (see
 * kiln_keep_finaliser_error): the trampolines read it on every return, the state only when set. */
static __thread int kiln_kept_errors __attribute__((tls_model("initial-exec")));

static int kiln_push_kept_error(lua_State *L, int guarded);

/* A C# function called from Lua: (L, context) -> status.
 * status >= 0: that many results on the stack.
 * status == -1: raise the value on top of the stack as the error.
 * status <= -2: yield with (-2 - status) results. */
typedef int (*kiln_fn)(lua_State *L, void *ctx);

/* The C# target of a trampoline, held in its one upvalue. */
typedef struct kiln_target { kiln_fn fn; void *ctx; } kiln_target;

/* Calls the C# function with the host in charge of the thread. */
static inline int kiln_call(kiln_fn fn, lua_State *L, void *ctx)
{
    int was = kiln_script;
    kiln_script = 0;
    int n = fn(L, ctx);
    kiln_script = was;
    return n;
}

/* Ends a trampoline after the C# function returned n. A finaliser's error that the host met
 * while the function ran is raised here, in the calling script, as a raise at the allocation
 * would have been; an error of the function's own goes first, and the kept one waits. */
static inline int kiln_finish(lua_State *L, int n)
{
    if (__builtin_expect(kiln_kept_errors != 0, 0) && n != -1 && kiln_push_kept_error(L, 0))
        return lua_error(L);
    if (n >= 0)
        return n;
    if (n == -1)
        return lua_error(L);
    return lua_yield(L, -2 - n);
}

static int kiln_trampoline(lua_State *L)
{
    kiln_target *t = (kiln_target *)lua_touserdata(L, lua_upvalueindex(1));
    return kiln_finish(L, kiln_call(t->fn, L, t->ctx));
}

/* Slot trampolines. A C closure's upvalue costs LuaJIT several nanoseconds on every call, a
 * fifth of a plain call from a script. So the first KILN_SLOTS distinct (fn, ctx) pairs get a
 * trampoline of their own that finds its target in a static table and needs no upvalue; later
 * pairs fall back to the closure above. Slots are never freed: a process has one long-lived state
 * and a few thousand bound functions. Filled under a spin lock: tests make states on many threads. */
#define KILN_SLOTS 4096
static kiln_target kiln_slots[KILN_SLOTS];
static int kiln_slot_count;
static int kiln_slot_lock;

/* n: the slot's name in base-4 digits; i: its index. */
#define KS1(n, i) static int kiln_slot_##n(lua_State *L) { return kiln_finish(L, kiln_call(kiln_slots[i].fn, L, kiln_slots[i].ctx)); }
#define KS4(n, i) KS1(n##0, (i)*4) KS1(n##1, (i)*4+1) KS1(n##2, (i)*4+2) KS1(n##3, (i)*4+3)
#define KS16(n, i) KS4(n##0, (i)*4) KS4(n##1, (i)*4+1) KS4(n##2, (i)*4+2) KS4(n##3, (i)*4+3)
#define KS64(n, i) KS16(n##0, (i)*4) KS16(n##1, (i)*4+1) KS16(n##2, (i)*4+2) KS16(n##3, (i)*4+3)
#define KS256(n, i) KS64(n##0, (i)*4) KS64(n##1, (i)*4+1) KS64(n##2, (i)*4+2) KS64(n##3, (i)*4+3)
#define KS1024(n, i) KS256(n##0, (i)*4) KS256(n##1, (i)*4+1) KS256(n##2, (i)*4+2) KS256(n##3, (i)*4+3)
KS1024(0, 0) KS1024(1, 1) KS1024(2, 2) KS1024(3, 3)

#define KR1(n) kiln_slot_##n,
#define KR4(n) KR1(n##0) KR1(n##1) KR1(n##2) KR1(n##3)
#define KR16(n) KR4(n##0) KR4(n##1) KR4(n##2) KR4(n##3)
#define KR64(n) KR16(n##0) KR16(n##1) KR16(n##2) KR16(n##3)
#define KR256(n) KR64(n##0) KR64(n##1) KR64(n##2) KR64(n##3)
#define KR1024(n) KR256(n##0) KR256(n##1) KR256(n##2) KR256(n##3)
static const lua_CFunction kiln_slot_fns[KILN_SLOTS] = { KR1024(0) KR1024(1) KR1024(2) KR1024(3) };

/* (fn, ctx) -> slot index + 1, open addressing; twice the slots, so a probe ends soon. */
#define KILN_HASH (KILN_SLOTS * 2)
static int kiln_slot_hash[KILN_HASH];

static lua_CFunction kiln_slot_for(kiln_fn fn, void *ctx)
{
    lua_CFunction found = NULL;
    uintptr_t h = ((uintptr_t)fn * 0x9E3779B97F4A7C15u) ^ ((uintptr_t)ctx * 0xC2B2AE3D27D4EB4Fu);
    while (__atomic_exchange_n(&kiln_slot_lock, 1, __ATOMIC_ACQUIRE))
        ;
    for (unsigned i = (unsigned)(h >> 40) % KILN_HASH;; i = (i + 1) % KILN_HASH)
    {
        int e = kiln_slot_hash[i];
        if (e == 0)
        {
            if (kiln_slot_count < KILN_SLOTS)
            {
                kiln_slots[kiln_slot_count].fn = fn;
                kiln_slots[kiln_slot_count].ctx = ctx;
                kiln_slot_hash[i] = kiln_slot_count + 1;
                found = kiln_slot_fns[kiln_slot_count++];
            }
            break;
        }
        if (kiln_slots[e - 1].fn == fn && kiln_slots[e - 1].ctx == ctx) { found = kiln_slot_fns[e - 1]; break; }
    }
    __atomic_store_n(&kiln_slot_lock, 0, __ATOMIC_RELEASE);
    return found;
}

/* Pushes fn as a Lua function that goes through a trampoline; allocates only for the fallback. */
void kiln_pushfunction(lua_State *L, kiln_fn fn, void *ctx)
{
    lua_CFunction slot = kiln_slot_for(fn, ctx);
    if (slot != NULL)
    {
        kiln_host_pushcclosure(L, slot, 0);
        return;
    }
    kiln_target *t = (kiln_target *)kiln_host_newuserdata(L, sizeof(kiln_target));
    t->fn = fn;
    t->ctx = ctx;
    kiln_host_pushcclosure(L, kiln_trampoline, 1);
}

/* Error handler for protected calls: the message with a traceback. A non-string
 * error value is passed on unchanged. */
static int kiln_traceback(lua_State *L)
{
    const char *msg = lua_tolstring(L, 1, NULL);
    if (msg == NULL)
        return 1;
    luaL_traceback(L, L, msg, 1);
    return 1;
}

void kiln_pushtraceback(lua_State *L)
{
    kiln_host_pushcclosure(L, kiln_traceback, 0);
}

/* Object handles: userdata holding an index into the state's object table and a
 * tag that tells our handles from other libraries' userdata. */
typedef struct kiln_handle { int32_t index; uint32_t tag; } kiln_handle;
#define KILN_TAG 0x4b6c4831u
#define KILN_TAG64 0x4b6c4832u

/* Index of the handle at idx, or -1 when the value is no handle of ours. Runs on nearly every
 * call from Lua, so it makes two API calls, not three: lua_touserdata is NULL for everything
 * but userdata, and lua_objlen is 0 for light userdata, whose pointer must not be read. */
int kiln_tohandle(lua_State *L, int idx)
{
    kiln_handle *h = (kiln_handle *)lua_touserdata(L, idx);
    if (h == NULL || lua_objlen(L, idx) != sizeof(kiln_handle))
        return -1;
    return h->tag == KILN_TAG ? h->index : -1;
}

/* Pushes the live handle for index from the weak handle table (registry ref
 * weak); returns 0 and pushes nothing when it was collected. */
int kiln_pushcached(lua_State *L, int weak, int index)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, weak);
    lua_rawgeti(L, -1, index);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_settop(L, -3);
    return 0;
}

/* Pushes a new handle with the metatable (registry ref meta); when weak is not
 * 0 the handle is also remembered in the weak handle table. Allocates. */
void kiln_newhandle(lua_State *L, int weak, int index, int meta)
{
    kiln_handle *h = (kiln_handle *)kiln_host_newuserdata(L, sizeof(kiln_handle));
    h->index = index;
    h->tag = KILN_TAG;
    lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
    lua_setmetatable(L, -2);
    if (weak != 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, weak);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, index);
        lua_settop(L, -2);
    }
}

/* 64-bit integers: a userdata holding the value and a tag. */
typedef struct kiln_int64 { int64_t value; uint32_t tag; uint32_t kind; } kiln_int64;

void kiln_pushint64(lua_State *L, int64_t v, int meta, uint32_t kind)
{
    kiln_int64 *p = (kiln_int64 *)kiln_host_newuserdata(L, sizeof(kiln_int64));
    p->value = v;
    p->tag = KILN_TAG64;
    p->kind = kind;
    lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
    lua_setmetatable(L, -2);
}

/* Reads a Lua number or one of our 64-bit values. Returns 0 when neither,
 * 1 for a number, 2 + kind for a 64-bit value. */
int kiln_toint64(lua_State *L, int idx, int64_t *out)
{
    int t = lua_type(L, idx);
    if (t == LUA_TNUMBER) {
        lua_Number n = lua_tonumberx(L, idx, NULL);
        *out = (int64_t)n;
        return 1;
    }
    if (t == LUA_TUSERDATA && lua_objlen(L, idx) == sizeof(kiln_int64)) {
        kiln_int64 *p = (kiln_int64 *)lua_touserdata(L, idx);
        if (p->tag == KILN_TAG64) {
            *out = p->value;
            return 2 + (int)p->kind;
        }
    }
    return 0;
}

/* Opens the standard libraries under protection (they raise only when out of
 * memory, but a raise from a direct call would cross the C# caller). */
static int kiln_openlibs_body(lua_State *L)
{
    luaL_openlibs(L);
    return 0;
}

int kiln_openlibs(lua_State *L)
{
    return lua_cpcall(L, kiln_openlibs_body, NULL);
}

/* Vectors: tables with fields x, y[, z[, w]] and an optional metatable
 * (registry ref meta, 0 for none). Keys are set raw: no metamethod runs. */
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawget(lua_State *L, int idx);

static const char *const kiln_axes[4] = { "x", "y", "z", "w" };

void kiln_pushvector(lua_State *L, const float *v, int n, int meta)
{
    int i;
    kiln_host_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        kiln_host_pushlstring(L, kiln_axes[i], 1);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -3);
    }
    if (meta != 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }
}

/* Reads n axes of the table at idx; 0 when it is no table or an axis is no
 * number. */
int kiln_tovector(lua_State *L, int idx, float *out, int n)
{
    int i, ok = 1, isnum;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    if (lua_type(L, idx) != 5 /* table */)
        return 0;
    for (i = 0; i < n && ok; i++) {
        kiln_host_pushlstring(L, kiln_axes[i], 1);
        lua_rawget(L, idx);
        out[i] = (float)lua_tonumberx(L, -1, &isnum);
        ok = isnum;
        lua_settop(L, -2);
    }
    return ok;
}

/* ---- the state's heap ------------------------------------------------------------------------
 * Every byte of the Lua heap goes through this allocator, which counts the bytes and, while a
 * script runs (see kiln_script), refuses growth past the limit. It wraps LuaJIT's own allocator,
 * kept for its speed; the machine code of the JIT and native modules' own buffers are not on the
 * Lua heap and are not counted. */
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
extern lua_State *luaL_newstate(void);
extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern void lua_setallocf(lua_State *L, lua_Alloc f, void *ud);
extern void lua_close(lua_State *L);
extern int lua_gc(lua_State *L, int what, int data);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern int lua_resume(lua_State *L, int narg);

#define LUA_GCCOLLECT 2
#define LUA_GCCOUNT 3
#define LUA_GCCOUNTB 4

/* The longest finaliser message kept; a longer one is cut. */
#define KILN_KEPTMAX 1024

typedef struct kiln_heap {
    lua_Alloc inner;
    void *innerud;
    size_t used;
    size_t limit;
    /* A finaliser's error met by the host, kept to be raised in a script (kiln_keep_finaliser_error),
     * and how many more came before it was raised. */
    int kept;
    int keptmore;
    size_t keptlen;
    char kepttext[KILN_KEPTMAX];
} kiln_heap;

static void *kiln_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    kiln_heap *h = (kiln_heap *)ud;
    /* Only growth is refused: Lua counts on frees and shrinks succeeding. */
    if (nsize > osize && (h->used > h->limit || nsize - osize > h->limit - h->used) && kiln_script) {
        kiln_refused = 1;
        return NULL;
    }
    /* Counted before the call, so that the call is the function's last act (the allocator runs
     * for nearly every object a script makes); a failure of LuaJIT's own allocator, the process
     * out of memory, then leaves the count that much high. */
    h->used = h->used - osize + nsize;
    return h->inner(h->innerud, ptr, osize, nsize);
}

/* A new state on the counting allocator, without a limit. */
lua_State *kiln_newstate(void)
{
    lua_State *L = luaL_newstate();
    kiln_heap *h;
    if (L == NULL)
        return NULL;
    h = (kiln_heap *)malloc(sizeof(kiln_heap));
    if (h == NULL) {
        lua_close(L);
        return NULL;
    }
    h->inner = lua_getallocf(L, &h->innerud);
    /* What the state took before the wrap is counted as it is freed: start from its total. */
    h->used = (size_t)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + (size_t)lua_gc(L, LUA_GCCOUNTB, 0);
    h->limit = SIZE_MAX;
    h->kept = 0;
    lua_setallocf(L, kiln_alloc, h);
    return L;
}

static kiln_heap *kiln_heapof(lua_State *L)
{
    void *ud;
    return lua_getallocf(L, &ud) == kiln_alloc ? (kiln_heap *)ud : NULL;
}

/* Closes a state: LuaJIT frees its own allocator's arena only when it is the state's allocator. */
void kiln_close(lua_State *L)
{
    kiln_heap *h = kiln_heapof(L);
    if (h != NULL) {
        lua_setallocf(L, h->inner, h->innerud);
        if (h->kept)
            kiln_kept_errors--;
    }
    lua_close(L);
    free(h);
}

/* The limit in bytes (SIZE_MAX: none); returns 0 for a state not made by kiln_newstate. */
int kiln_setlimit(lua_State *L, size_t limit)
{
    kiln_heap *h = kiln_heapof(L);
    if (h == NULL)
        return 0;
    h->limit = limit;
    return 1;
}

size_t kiln_getlimit(lua_State *L)
{
    kiln_heap *h = kiln_heapof(L);
    return h != NULL ? h->limit : SIZE_MAX;
}

size_t kiln_heapused(lua_State *L)
{
    kiln_heap *h = kiln_heapof(L);
    return h != NULL ? h->used : 0;
}

static int kiln_collect_body(lua_State *L)
{
    lua_gc(L, LUA_GCCOLLECT, 0);
    return 0;
}

/* ---- finalisers' errors met by the host ------------------------------------------------------
 * A collection step that a host call runs may run a script's finaliser, and its error cannot be
 * raised there (kilnguard.cpp). The first such error is kept with the state and raised, as
 * "error in __gc: <message>", at the next point where a script can take it: as the host's
 * function returns to the script that called it (kiln_finish), or as the next protected call
 * from C# starts (kiln_pcall), which then fails with it in place of running. Later ones, until
 * then, are counted. A state not made by kiln_newstate keeps none. */
static const char kiln_keptprefix[] = "error in __gc: ";

void kiln_keep_finaliser_error(lua_State *L, int top)
{
    kiln_heap *h = kiln_heapof(L);
    if (h != NULL && h->kept) {
        h->keptmore++;
    } else if (h != NULL) {
        size_t len = 0, skip = sizeof kiln_keptprefix - 1;
        /* A string is read in place: no conversion, no allocation. */
        const char *msg = lua_type(L, -1) == LUA_TSTRING ? lua_tolstring(L, -1, &len) : NULL;
        if (msg == NULL) {
            msg = "error object is not a string";
            len = strlen(msg);
        }
        /* Raised again in a host finaliser and met again: kept once. */
        if (len >= skip && memcmp(msg, kiln_keptprefix, skip) == 0) {
            msg += skip;
            len -= skip;
        }
        if (len > KILN_KEPTMAX)
            len = KILN_KEPTMAX;
        memcpy(h->kepttext, msg, len);
        h->keptlen = len;
        h->keptmore = 0;
        h->kept = 1;
        kiln_kept_errors++;
    }
    lua_settop(L, top);
    /* Held while the call is made again: no step, so no finaliser. */
    lua_gc(L, LUA_GCSTOP, 0);
}

/* The collector goes on at its next allocation; a step it owes is not lost. */
void kiln_release_collector(lua_State *L)
{
    lua_gc(L, LUA_GCRESTART, 0);
}

/* Pushes the kept error, forgetting it, and returns 1; 0 when the state keeps none. guarded: the
 * push is the host's (from C#), else a script's, which may raise. */
static int kiln_push_kept_error(lua_State *L, int guarded)
{
    char text[KILN_KEPTMAX + 80];
    int n;
    kiln_heap *h = kiln_heapof(L);
    if (h == NULL || !h->kept)
        return 0;
    h->kept = 0;
    kiln_kept_errors--;
    if (h->keptmore > 0)
        n = snprintf(text, sizeof text, "%s%.*s (and %d more)", kiln_keptprefix, (int)h->keptlen, h->kepttext, h->keptmore);
    else
        n = snprintf(text, sizeof text, "%s%.*s", kiln_keptprefix, (int)h->keptlen, h->kepttext);
    if (n < 0)
        n = 0;
    if ((size_t)n >= sizeof text)
        n = (int)sizeof text - 1;
    if (guarded)
        kiln_host_pushlstring(L, text, (size_t)n);
    else
        lua_pushlstring(L, text, (size_t)n);
    return 1;
}

/* A full collection under protection: a finaliser's error comes back as a status. */
int kiln_collect(lua_State *L)
{
    int was = kiln_script;
    int rc;
    kiln_script = 0;
    rc = lua_cpcall(L, kiln_collect_body, NULL);
    kiln_script = was;
    return rc;
}

/* After a refusal the garbage of the failed work is still there; collecting it lets scripts
 * allocate again. Done on a thread that is free to call: around a protected call of C#, never in
 * a coroutine, which cannot run calls of its own while suspended or dead. What the stack holds
 * above stays as it is. */
static void kiln_collect_refused(lua_State *L)
{
    if (!kiln_refused)
        return;
    kiln_refused = 0;
    if (kiln_collect(L) != 0)
        lua_settop(L, -2); /* a finaliser's error: the call's own values matter more */
}

/* lua_pcall from C#: the called code runs as a script. With a finaliser's error kept, the call
 * fails with it instead, as lua_pcall fails: function and arguments replaced by the error. */
int kiln_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    int was = kiln_script;
    int rc;
    if (__builtin_expect(kiln_kept_errors != 0, 0)) {
        kiln_heap *h = kiln_heapof(L);
        if (h != NULL && h->kept) {
            lua_settop(L, -nargs - 2);
            kiln_push_kept_error(L, 1);
            return LUA_ERRRUN;
        }
    }
    kiln_collect_refused(L);
    kiln_script = 1;
    rc = lua_pcall(L, nargs, nresults, errfunc);
    kiln_script = was;
    kiln_collect_refused(L);
    return rc;
}

/* lua_resume from C#, likewise; L is the coroutine. A refusal in it is collected by the next
 * protected call. */
int kiln_resume(lua_State *L, int narg)
{
    int was = kiln_script;
    int rc;
    kiln_script = 1;
    rc = lua_resume(L, narg);
    kiln_script = was;
    return rc;
}

/* ---- text chunks only --------------------------------------------------------------------------
 * LuaJIT does not verify bytecode: a crafted binary chunk reads and writes memory outside the
 * interpreter's checks. Every chunk the host loads goes through the loader's text mode. */
extern int luaL_loadbufferx(lua_State *L, const char *buff, size_t sz, const char *name, const char *mode);
extern void lua_pushstring(lua_State *L, const char *s);
extern void lua_concat(lua_State *L, int n);


/* LuaJIT's words for a binary chunk refused by the mode, and for one behind a header line (a
 * byte order mark or a "#" line), which it refuses whatever the mode. */
static const char kiln_wrongmode[] = "attempt to load chunk with wrong mode";
static const char kiln_badheader[] = "cannot load malformed bytecode";

/* Loads a text chunk; a binary one fails with "binary chunks are not loaded: <name>", the name
 * without its '@' or '=' mark. */
int kiln_loadtext(lua_State *L, const char *buff, size_t sz, const char *name)
{
    int rc = kiln_host_loadbufferx(L, buff, sz, name, "t");
    const char *msg;
    if (rc != LUA_ERRSYNTAX)
        return rc;
    msg = lua_tolstring(L, -1, NULL);
    if (msg == NULL || (strcmp(msg, kiln_wrongmode) != 0 && strcmp(msg, kiln_badheader) != 0))
        return rc;
    lua_settop(L, -2);
    if (name[0] == '@' || name[0] == '=')
        name++;
    kiln_host_pushstring(L, "binary chunks are not loaded: ");
    kiln_host_pushstring(L, name);
    kiln_host_concat(L, 2);
    return rc;
}

/* ---- frame information without function values ---------------------------------------------------
 * The standard debug.getinfo hands out the function of any frame ("f") and a table of its lines
 * ("L"): from inside a wrapper that is the original function the wrapper hides. This one answers
 * the other fields only, whatever level or options are asked. */
typedef struct lua_Debug {
    int event;
    const char *name;
    const char *namewhat;
    const char *what;
    const char *source;
    int currentline;
    int nups;
    int linedefined;
    int lastlinedefined;
    char short_src[60];
    int i_ci;
} lua_Debug;

extern int lua_getstack(lua_State *L, int level, lua_Debug *ar);
extern int lua_getinfo(lua_State *L, const char *what, lua_Debug *ar);
extern lua_State *lua_tothread(lua_State *L, int idx);
extern void lua_setfield(lua_State *L, int idx, const char *k);
extern void lua_pushinteger(lua_State *L, ptrdiff_t n);
extern void lua_pushnil(lua_State *L);
extern int luaL_error(lua_State *L, const char *fmt, ...);

#define LUA_TTHREAD 8

static void kiln_setstring(lua_State *L, const char *k, const char *v)
{
    if (v == NULL)
        lua_pushnil(L);
    else
        lua_pushstring(L, v);
    lua_setfield(L, -2, k);
}

static void kiln_setint(lua_State *L, const char *k, int v)
{
    lua_pushinteger(L, v);
    lua_setfield(L, -2, k);
}

static int kiln_getinfo(lua_State *L)
{
    lua_Debug ar;
    lua_State *L1 = L;
    int arg = 0, t, i, n = 0;
    const char *asked;
    char opts[16];
    memset(&ar, 0, sizeof ar);
    if (lua_type(L, 1) == LUA_TTHREAD) {
        L1 = lua_tothread(L, 1);
        arg = 1;
    }
    t = lua_type(L, arg + 2);
    if (t <= LUA_TNIL)
        asked = "nSlu";
    else if (t == LUA_TSTRING || t == LUA_TNUMBER)
        asked = lua_tolstring(L, arg + 2, NULL);
    else
        return luaL_error(L, "bad argument #%d to 'getinfo' (string expected)", arg + 2);
    if (lua_type(L, arg + 1) == LUA_TFUNCTION) {
        if (L1 != L)
            return luaL_error(L, "bad argument #%d to 'getinfo' (level expected)", arg + 1);
        opts[n++] = '>';
    } else if (lua_type(L, arg + 1) == LUA_TNUMBER) {
        if (!lua_getstack(L1, (int)lua_tonumberx(L, arg + 1, NULL), &ar)) {
            lua_pushnil(L);
            return 1;
        }
    } else {
        return luaL_error(L, "bad argument #%d to 'getinfo' (function or level expected)", arg + 1);
    }
    /* 'f' and 'L' are dropped; an unknown option is refused as the standard function refuses it. */
    for (i = 0; asked[i] != '\0'; i++) {
        char c = asked[i];
        if (c == 'f' || c == 'L' || memchr(opts, c, (size_t)n) != NULL)
            continue;
        if (c != 'n' && c != 'S' && c != 'l' && c != 'u')
            return luaL_error(L, "bad argument #%d to 'getinfo' (invalid option)", arg + 2);
        opts[n++] = c;
    }
    opts[n] = '\0';
    if (opts[0] == '>')
        lua_pushvalue(L, arg + 1);
    if (!lua_getinfo(L1, opts, &ar))
        return luaL_error(L, "bad argument #%d to 'getinfo' (invalid option)", arg + 2);
    lua_createtable(L, 0, 10);
    if (strchr(opts, 'S')) {
        kiln_setstring(L, "source", ar.source);
        kiln_setstring(L, "short_src", ar.short_src);
        kiln_setint(L, "linedefined", ar.linedefined);
        kiln_setint(L, "lastlinedefined", ar.lastlinedefined);
        kiln_setstring(L, "what", ar.what);
    }
    if (strchr(opts, 'l'))
        kiln_setint(L, "currentline", ar.currentline);
    if (strchr(opts, 'u'))
        kiln_setint(L, "nups", ar.nups);
    if (strchr(opts, 'n')) {
        kiln_setstring(L, "name", ar.name);
        kiln_setstring(L, "namewhat", ar.namewhat);
    }
    return 1;
}

void kiln_pushgetinfo(lua_State *L)
{
    kiln_host_pushcclosure(L, kiln_getinfo, 0);
}
