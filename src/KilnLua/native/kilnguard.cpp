/* The host's calls that can run a collection step, with a script finaliser's error stopped
 * before it reaches a .NET frame.
 *
 * The Lua API calls that allocate (a string, table, userdata, closure or thread, a number made
 * text, a loaded chunk) first or last let the collector take a step, and a step may run a
 * script's finaliser (__gc). When that finaliser raises, LuaJIT passes its error on out of the
 * API call: called from C#, with no protected call in between or with C# frames between it and
 * the protected call, the process ends. Scripts can put a __gc on many userdata (newproxy, the
 * class tables that are the handles' metatables, the file and pattern metatables), so the host
 * makes these calls only through the forms here. A catch directly above LuaJIT's frames takes
 * the error (LuaJIT raises with the system unwinder on x64, and a C++ catch (...) takes its
 * errors); the error is kept for the state, to be raised where a script can take it (see
 * kiln_keep_finaliser_error), and the call is made again with the collector held, so that it
 * runs no finaliser and completes. The catch costs nothing until an error is thrown.
 *
 * Only finalisers raise out of these calls: the host's allocations are never refused (see
 * kiln_alloc), so a second error, in the call made again, can only be the process out of
 * memory, which ends it as it would have before.
 */
#include "kilnlua.h"

template <class Call>
static inline void kiln_guard(lua_State *L, Call call)
{
    int top = lua_gettop(L);
    try
    {
        call();
        return;
    }
    catch (...)
    {
        /* Every call below puts its values on the stack only after its step, or only at its end:
         * cut back to where it started and make it again. */
        kiln_keep_finaliser_error(L, top);
    }
    call();
    kiln_release_collector(L);
}

extern "C" {

void kiln_host_pushlstring(lua_State *L, const char *s, size_t len)
{
    kiln_guard(L, [=] { lua_pushlstring(L, s, len); });
}

void kiln_host_pushstring(lua_State *L, const char *s)
{
    kiln_guard(L, [=] { lua_pushstring(L, s); });
}

void kiln_host_createtable(lua_State *L, int narr, int nrec)
{
    kiln_guard(L, [=] { lua_createtable(L, narr, nrec); });
}

void *kiln_host_newuserdata(lua_State *L, size_t size)
{
    void *p = NULL;
    kiln_guard(L, [&] { p = lua_newuserdata(L, size); });
    return p;
}

/* The n upvalues are taken from the stack only after the step. */
void kiln_host_pushcclosure(lua_State *L, lua_CFunction fn, int n)
{
    kiln_guard(L, [=] { lua_pushcclosure(L, fn, n); });
}

lua_State *kiln_host_newthread(lua_State *L)
{
    lua_State *co = NULL;
    kiln_guard(L, [&] { co = lua_newthread(L); });
    return co;
}

/* Converts a number in place: the step comes before the conversion. */
const char *kiln_host_tolstring(lua_State *L, int idx, size_t *len)
{
    const char *s = NULL;
    kiln_guard(L, [&] { s = lua_tolstring(L, idx, len); });
    return s;
}

/* A compound call: whatever it had pushed when a step raised is cut away and it starts again. */
void kiln_host_traceback(lua_State *L, lua_State *L1, const char *msg, int level)
{
    kiln_guard(L, [=] { luaL_traceback(L, L1, msg, level); });
}

void kiln_host_where(lua_State *L, int level)
{
    kiln_guard(L, [=] { luaL_where(L, level); });
}

/* For strings and numbers only (the host's use): LuaJIT steps the collector once the joined value
 * is in place, so after a raise the join is done and only the operands above it go. A __concat
 * metamethod's error would leave them half joined. */
void kiln_host_concat(lua_State *L, int n)
{
    int top = lua_gettop(L);
    if (n == 0)
    {
        kiln_guard(L, [=] { lua_concat(L, 0); });
        return;
    }
    try
    {
        lua_concat(L, n);
        return;
    }
    catch (...)
    {
        kiln_keep_finaliser_error(L, top - n + 1);
    }
    kiln_release_collector(L);
}

/* The loader parses under its own protection, then steps the collector with the chunk (or its
 * error) in place: after a raise the result is there and only its kind tells the status. */
int kiln_host_loadbufferx(lua_State *L, const char *buff, size_t sz, const char *name, const char *mode)
{
    int top = lua_gettop(L);
    try
    {
        return luaL_loadbufferx(L, buff, sz, name, mode);
    }
    catch (...)
    {
        if (lua_gettop(L) < top + 2)
        {
            /* Raised before anything was loaded: load again. */
            kiln_keep_finaliser_error(L, top);
        }
        else
        {
            kiln_keep_finaliser_error(L, top + 1);
            kiln_release_collector(L);
            return lua_type(L, -1) == LUA_TFUNCTION ? 0 : LUA_ERRSYNTAX;
        }
    }
    int rc = luaL_loadbufferx(L, buff, sz, name, mode);
    kiln_release_collector(L);
    return rc;
}

int kiln_host_loadbuffer(lua_State *L, const char *buff, size_t sz, const char *name)
{
    return kiln_host_loadbufferx(L, buff, sz, name, NULL);
}

}
