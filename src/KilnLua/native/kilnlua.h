/* What kilnlua.c and kilnguard.cpp share: the few Lua 5.1 C API entry points both call,
 * declared here so that only the runtime library (no development headers) has to be installed,
 * and the host's guarded forms of the calls that can run a collection step (kilnguard.cpp). */
#ifndef KILNLUA_H
#define KILNLUA_H

#include <stddef.h>

#ifdef __cplusplus
extern "C" {
#endif

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_GCSTOP 0
#define LUA_GCRESTART 1
#define LUA_ERRRUN 2
#define LUA_ERRSYNTAX 3
#define LUA_TFUNCTION 6

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern int lua_gc(lua_State *L, int what, int data);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_pushstring(lua_State *L, const char *s);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void *lua_newuserdata(lua_State *L, size_t size);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern lua_State *lua_newthread(lua_State *L);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void lua_concat(lua_State *L, int n);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);
extern void luaL_where(lua_State *L, int level);
extern int luaL_loadbufferx(lua_State *L, const char *buff, size_t sz, const char *name, const char *mode);

/* The guarded forms: what the Lua API call does, never raising a finaliser's error. */
void kiln_host_pushlstring(lua_State *L, const char *s, size_t len);
void kiln_host_pushstring(lua_State *L, const char *s);
void kiln_host_createtable(lua_State *L, int narr, int nrec);
void *kiln_host_newuserdata(lua_State *L, size_t size);
void kiln_host_pushcclosure(lua_State *L, lua_CFunction fn, int n);
lua_State *kiln_host_newthread(lua_State *L);
const char *kiln_host_tolstring(lua_State *L, int idx, size_t *len);
void kiln_host_concat(lua_State *L, int n);
void kiln_host_traceback(lua_State *L, lua_State *L1, const char *msg, int level);
void kiln_host_where(lua_State *L, int level);
int kiln_host_loadbufferx(lua_State *L, const char *buff, size_t sz, const char *name, const char *mode);
int kiln_host_loadbuffer(lua_State *L, const char *buff, size_t sz, const char *name);

/* kilnlua.c: keeps the finaliser's error on top of the stack for the state, cuts the stack to
 * top and holds the collector; then lets it go again. Neither allocates nor raises. */
void kiln_keep_finaliser_error(lua_State *L, int top);
void kiln_release_collector(lua_State *L);

#ifdef __cplusplus
}
#endif

#endif
