// The navigation shim: bakes a navigation mesh from triangles (at pack time) and answers queries
// on a loaded mesh (at run time). C interface, so .NET calls it with plain P/Invoke; every entry
// returns a status and never throws. Queries use no heap: results go to the caller's buffers.
#include <string.h>
#include <math.h>
#include <float.h>
#include <new>
#include <Recast.h>
#include <DetourAlloc.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <DetourCommon.h>

#define KN_EXPORT extern "C" __attribute__((visibility("default")))

enum {
    KN_OK = 0,
    KN_BAD_SETTING = 1,
    KN_EMPTY = 2,
    KN_FAILED = 3,
    KN_BAD_DATA = 4,
};

struct kn_bake_settings {
    float cellSize, cellHeight;
    float agentHeight, agentRadius, agentClimb, agentSlope; // slope in degrees
    float maxEdgeLength, maxSimplificationError;
    float minRegionArea, mergeRegionArea; // in cells
    float detailSampleDistance, detailSampleMaxError; // in cells
};

namespace {

const int MaxPathPolys = 256;
const int MaxNodes = 2048;

struct Mesh {
    dtNavMesh* nav;
    dtNavMeshQuery* query;
};

// Poly flags are one bit per area, so an area mask is the query filter's include flags.
void MakeFilter(dtQueryFilter& f, int areaMask) {
    f.setIncludeFlags((unsigned short)(areaMask & 0xffff));
    f.setExcludeFlags(0);
}

struct Baking {
    rcHeightfield* solid = nullptr;
    rcCompactHeightfield* chf = nullptr;
    rcContourSet* cset = nullptr;
    rcPolyMesh* pmesh = nullptr;
    rcPolyMeshDetail* dmesh = nullptr;
    unsigned char* areas = nullptr;
    ~Baking() {
        rcFreeHeightField(solid);
        rcFreeCompactHeightfield(chf);
        rcFreeContourSet(cset);
        rcFreePolyMesh(pmesh);
        rcFreePolyMeshDetail(dmesh);
        delete[] areas;
    }
};

bool Finite(float v) { return isfinite(v) != 0; }

} // namespace

// Bakes one tile from world-space triangles. walkable[i] != 0 marks triangle i as a walkable
// surface (its slope still decides); other triangles only block. On success *out holds the
// mesh data (free it with kn_free).
KN_EXPORT int kn_bake(const float* verts, int nverts, const int* tris, const unsigned char* walkable, int ntris,
                      const kn_bake_settings* s, unsigned char** out, int* outSize) {
    *out = nullptr;
    *outSize = 0;
    if (s->cellSize <= 0 || s->cellHeight <= 0 || s->agentHeight <= 0 || s->agentRadius < 0 || s->agentClimb < 0
        || s->agentSlope < 0 || s->agentSlope >= 90 || !Finite(s->cellSize) || !Finite(s->cellHeight))
        return KN_BAD_SETTING;
    if (nverts <= 0 || ntris <= 0) return KN_EMPTY;
    try {
        rcContext ctx(false);
        rcConfig cfg;
        memset(&cfg, 0, sizeof cfg);
        cfg.cs = s->cellSize;
        cfg.ch = s->cellHeight;
        cfg.walkableSlopeAngle = s->agentSlope;
        cfg.walkableHeight = (int)ceilf(s->agentHeight / cfg.ch);
        cfg.walkableClimb = (int)floorf(s->agentClimb / cfg.ch);
        cfg.walkableRadius = (int)ceilf(s->agentRadius / cfg.cs);
        cfg.maxEdgeLen = (int)(s->maxEdgeLength / cfg.cs);
        cfg.maxSimplificationError = s->maxSimplificationError;
        cfg.minRegionArea = (int)(s->minRegionArea);
        cfg.mergeRegionArea = (int)(s->mergeRegionArea);
        cfg.maxVertsPerPoly = 6;
        cfg.detailSampleDist = s->detailSampleDistance < 0.9f ? 0 : cfg.cs * s->detailSampleDistance;
        cfg.detailSampleMaxError = cfg.ch * s->detailSampleMaxError;
        rcCalcBounds(verts, nverts, cfg.bmin, cfg.bmax);
        rcCalcGridSize(cfg.bmin, cfg.bmax, cfg.cs, &cfg.width, &cfg.height);
        if (cfg.width <= 0 || cfg.height <= 0 || (long)cfg.width * cfg.height > 64L * 1024 * 1024) return KN_BAD_SETTING;

        Baking b;
        b.solid = rcAllocHeightfield();
        if (!b.solid || !rcCreateHeightfield(&ctx, *b.solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch)) return KN_FAILED;
        b.areas = new unsigned char[ntris];
        memset(b.areas, 0, ntris);
        rcMarkWalkableTriangles(&ctx, cfg.walkableSlopeAngle, verts, nverts, tris, ntris, b.areas);
        for (int i = 0; i < ntris; i++) if (!walkable[i]) b.areas[i] = RC_NULL_AREA;
        if (!rcRasterizeTriangles(&ctx, verts, nverts, tris, b.areas, ntris, *b.solid, cfg.walkableClimb)) return KN_FAILED;
        rcFilterLowHangingWalkableObstacles(&ctx, cfg.walkableClimb, *b.solid);
        rcFilterLedgeSpans(&ctx, cfg.walkableHeight, cfg.walkableClimb, *b.solid);
        rcFilterWalkableLowHeightSpans(&ctx, cfg.walkableHeight, *b.solid);

        b.chf = rcAllocCompactHeightfield();
        if (!b.chf || !rcBuildCompactHeightfield(&ctx, cfg.walkableHeight, cfg.walkableClimb, *b.solid, *b.chf)) return KN_FAILED;
        if (!rcErodeWalkableArea(&ctx, cfg.walkableRadius, *b.chf)) return KN_FAILED;
        if (!rcBuildDistanceField(&ctx, *b.chf)) return KN_FAILED;
        if (!rcBuildRegions(&ctx, *b.chf, 0, cfg.minRegionArea, cfg.mergeRegionArea)) return KN_FAILED;
        b.cset = rcAllocContourSet();
        if (!b.cset || !rcBuildContours(&ctx, *b.chf, cfg.maxSimplificationError, cfg.maxEdgeLen, *b.cset)) return KN_FAILED;
        if (b.cset->nconts == 0) return KN_EMPTY;
        b.pmesh = rcAllocPolyMesh();
        if (!b.pmesh || !rcBuildPolyMesh(&ctx, *b.cset, cfg.maxVertsPerPoly, *b.pmesh)) return KN_FAILED;
        if (b.pmesh->npolys == 0) return KN_EMPTY;
        b.dmesh = rcAllocPolyMeshDetail();
        if (!b.dmesh || !rcBuildPolyMeshDetail(&ctx, *b.pmesh, *b.chf, cfg.detailSampleDist, cfg.detailSampleMaxError, *b.dmesh)) return KN_FAILED;

        // Every walkable poly is area 0, flag bit 0.
        for (int i = 0; i < b.pmesh->npolys; i++) {
            if (b.pmesh->areas[i] == RC_WALKABLE_AREA) { b.pmesh->areas[i] = 0; b.pmesh->flags[i] = 1; }
            else b.pmesh->flags[i] = 0;
        }
        if (cfg.maxVertsPerPoly > DT_VERTS_PER_POLYGON) return KN_BAD_SETTING;

        dtNavMeshCreateParams p;
        memset(&p, 0, sizeof p);
        p.verts = b.pmesh->verts;
        p.vertCount = b.pmesh->nverts;
        p.polys = b.pmesh->polys;
        p.polyAreas = b.pmesh->areas;
        p.polyFlags = b.pmesh->flags;
        p.polyCount = b.pmesh->npolys;
        p.nvp = b.pmesh->nvp;
        p.detailMeshes = b.dmesh->meshes;
        p.detailVerts = b.dmesh->verts;
        p.detailVertsCount = b.dmesh->nverts;
        p.detailTris = b.dmesh->tris;
        p.detailTriCount = b.dmesh->ntris;
        p.walkableHeight = s->agentHeight;
        p.walkableRadius = s->agentRadius;
        p.walkableClimb = s->agentClimb;
        rcVcopy(p.bmin, b.pmesh->bmin);
        rcVcopy(p.bmax, b.pmesh->bmax);
        p.cs = cfg.cs;
        p.ch = cfg.ch;
        p.buildBvTree = true;
        unsigned char* data = nullptr;
        int size = 0;
        if (!dtCreateNavMeshData(&p, &data, &size)) return KN_FAILED;
        *out = data;
        *outSize = size;
        return KN_OK;
    } catch (...) {
        return KN_FAILED;
    }
}

KN_EXPORT void kn_free(void* p) { dtFree(p); }

// Opens a mesh from baked data (copied, so the caller keeps its buffer).
KN_EXPORT int kn_open(const unsigned char* data, int size, void** mesh) {
    *mesh = nullptr;
    if (size < (int)sizeof(dtMeshHeader)) return KN_BAD_DATA;
    const dtMeshHeader* h = (const dtMeshHeader*)data;
    if (h->magic != DT_NAVMESH_MAGIC || h->version != DT_NAVMESH_VERSION) return KN_BAD_DATA;
    unsigned char* copy = (unsigned char*)dtAlloc(size, DT_ALLOC_PERM);
    if (!copy) return KN_FAILED;
    memcpy(copy, data, size);
    dtNavMesh* nav = dtAllocNavMesh();
    if (!nav) { dtFree(copy); return KN_FAILED; }
    if (dtStatusFailed(nav->init(copy, size, DT_TILE_FREE_DATA))) { dtFreeNavMesh(nav); dtFree(copy); return KN_BAD_DATA; }
    dtNavMeshQuery* q = dtAllocNavMeshQuery();
    if (!q || dtStatusFailed(q->init(nav, MaxNodes))) { dtFreeNavMeshQuery(q); dtFreeNavMesh(nav); return KN_FAILED; }
    Mesh* m = new (std::nothrow) Mesh{nav, q};
    if (!m) { dtFreeNavMeshQuery(q); dtFreeNavMesh(nav); return KN_FAILED; }
    *mesh = m;
    return KN_OK;
}

KN_EXPORT void kn_close(void* mesh) {
    Mesh* m = (Mesh*)mesh;
    if (!m) return;
    dtFreeNavMeshQuery(m->query);
    dtFreeNavMesh(m->nav);
    delete m;
}

// The mesh point nearest to pos within the box of the given half extents; 1 when found.
static int Nearest(Mesh* m, const float* pos, const float* ext, const dtQueryFilter& f, dtPolyRef* ref, float* pt) {
    *ref = 0;
    if (dtStatusFailed(m->query->findNearestPoly(pos, ext, &f, ref, pt)) || *ref == 0) return 0;
    return 1;
}

// Puts p at the mesh's height in the last of the polygons a query crossed; with none, or no
// height there, p stays.
static void OnSurface(Mesh* m, const dtPolyRef* polys, int count, float* p) {
    float h;
    if (count > 0 && dtStatusSucceed(m->query->getPolyHeight(polys[count - 1], p, &h))) p[1] = h;
}

// Nearest mesh point within range of pos (straight-line distance); 1 when found.
KN_EXPORT int kn_sample(void* mesh, const float* pos, float range, int areaMask, float* outPos) {
    Mesh* m = (Mesh*)mesh;
    dtQueryFilter f;
    MakeFilter(f, areaMask);
    float ext[3] = {range, range, range};
    dtPolyRef ref;
    float pt[3];
    if (!Nearest(m, pos, ext, f, &ref, pt)) return 0;
    float d = dtVdist(pos, pt);
    if (d > range) return 0;
    dtVcopy(outPos, pt);
    return 1;
}

// The nearest mesh boundary to pos (pos is first put on the mesh within ext); 1 when found.
KN_EXPORT int kn_closest_edge(void* mesh, const float* pos, const float* ext, float maxRadius, int areaMask,
                              float* outPos, float* outDistance, float* outNormal) {
    Mesh* m = (Mesh*)mesh;
    dtQueryFilter f;
    MakeFilter(f, areaMask);
    dtPolyRef ref;
    float start[3];
    if (!Nearest(m, pos, ext, f, &ref, start)) return 0;
    float dist = 0, hit[3], n[3];
    if (dtStatusFailed(m->query->findDistanceToWall(ref, start, maxRadius, &f, &dist, hit, n))) return 0;
    if (dist >= maxRadius) return 0;
    dtVcopy(outPos, hit);
    dtVcopy(outNormal, n);
    *outDistance = dist;
    return 1;
}

// A walkability ray from start toward end along the mesh. Returns 1 when the ray could start;
// *blocked says whether a boundary stopped it, outPos is where it stopped (or end, on the mesh).
KN_EXPORT int kn_raycast(void* mesh, const float* start, const float* end, const float* ext, int areaMask,
                         int* blocked, float* outPos, float* outNormal, float* outDistance) {
    Mesh* m = (Mesh*)mesh;
    dtQueryFilter f;
    MakeFilter(f, areaMask);
    dtPolyRef ref;
    float s[3];
    *blocked = 0;
    if (!Nearest(m, start, ext, f, &ref, s)) return 0;
    float t = 0, n[3] = {0, 0, 0};
    dtPolyRef path[MaxPathPolys];
    int count = 0;
    if (dtStatusFailed(m->query->raycast(ref, s, end, &f, &t, n, path, &count, MaxPathPolys))) return 0;
    // t is FLT_MAX when nothing stopped the ray: it reached the end.
    float e[3];
    if (t == FLT_MAX) dtVcopy(e, end);
    else {
        *blocked = 1;
        dtVlerp(e, s, end, t);
    }
    OnSurface(m, path, count, e);
    dtVcopy(outNormal, n);
    dtVcopy(outPos, e);
    *outDistance = dtVdist(s, e);
    return 1;
}

// A path from start to end: corners (xyz each) into the caller's buffer. Returns the corner
// count, 0 when no path starts; *partial is 1 when the end could not be reached.
KN_EXPORT int kn_path(void* mesh, const float* start, const float* end, const float* ext, int areaMask,
                      float* corners, int maxCorners, int* partial) {
    Mesh* m = (Mesh*)mesh;
    dtQueryFilter f;
    MakeFilter(f, areaMask);
    *partial = 0;
    if (maxCorners <= 0) return 0;
    dtPolyRef sref, eref;
    float s[3], e[3];
    if (!Nearest(m, start, ext, f, &sref, s) || !Nearest(m, end, ext, f, &eref, e)) return 0;
    dtPolyRef polys[MaxPathPolys];
    int npolys = 0;
    dtStatus st = m->query->findPath(sref, eref, s, e, &f, polys, &npolys, MaxPathPolys);
    if (dtStatusFailed(st) || npolys == 0) return 0;
    if (polys[npolys - 1] != eref || dtStatusDetail(st, DT_PARTIAL_RESULT)) {
        *partial = 1;
        bool over;
        m->query->closestPointOnPoly(polys[npolys - 1], e, e, &over);
    }
    int n = 0;
    unsigned char flags[MaxPathPolys];
    dtPolyRef refs[MaxPathPolys];
    int cap = maxCorners < MaxPathPolys ? maxCorners : MaxPathPolys;
    if (dtStatusFailed(m->query->findStraightPath(s, e, polys, npolys, corners, flags, refs, &n, cap))) return 0;
    return n;
}

// Moves from start toward target along the mesh surface (sliding along boundaries); outPos is
// the reached point at the mesh height there. 1 when start is on the mesh.
KN_EXPORT int kn_move(void* mesh, const float* start, const float* target, const float* ext, int areaMask, float* outPos) {
    Mesh* m = (Mesh*)mesh;
    dtQueryFilter f;
    MakeFilter(f, areaMask);
    dtPolyRef ref;
    float s[3];
    if (!Nearest(m, start, ext, f, &ref, s)) return 0;
    dtPolyRef visited[16];
    int nvisited = 0;
    float r[3];
    if (dtStatusFailed(m->query->moveAlongSurface(ref, s, target, &f, r, visited, &nvisited, 16))) return 0;
    OnSurface(m, visited, nvisited, r);
    dtVcopy(outPos, r);
    return 1;
}
