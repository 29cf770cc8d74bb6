/*
 * The draw benchmark's recorder: a small library put between Raylib-cs and the native raylib library. It
 * exports the drawing calls the game's renderer makes; each is written down (while a frame is being recorded)
 * and passed on to raylib. Every other symbol resolves from raylib itself, a dependency of this library.
 *
 * The records are laid out as <op byte><arguments, packed>, read back by DrawReplay.cs. Structures passed by
 * value are copied as their bytes; their sizes come from the managed definitions (the -D flags the benchmark
 * builds this with), so nothing here describes raylib's own types beyond the few small ones below, which the
 * calling convention passes in registers and which must therefore have their fields' types.
 *
 * Built by the benchmark itself: cc -O2 -shared -fPIC ... (see DrawReplay.cs).
 */
#include <dlfcn.h>
#include <stdlib.h>
#include <string.h>
#include <stdio.h>

#ifndef MESH_SIZE
#error MESH_SIZE must be given
#endif

typedef struct { unsigned char r, g, b, a; } Rgba;
typedef struct { float x, y; } Vec2;
typedef struct { float x, y, w, h; } Rect;
typedef struct { unsigned int id; int *locs; } ShaderV;
typedef struct { unsigned char b[TEXTURE_SIZE]; } TextureB;
typedef struct { unsigned char b[RENDER_TEXTURE_SIZE]; } RenderTextureB;
typedef struct { unsigned char b[CAMERA_SIZE]; } CameraB;
typedef struct { unsigned char b[MESH_SIZE]; } MeshB;
typedef struct { unsigned char b[MATERIAL_SIZE]; } MaterialB;
typedef struct { float m[16]; } MatrixB;

enum {
    OP_FLUSH = 1, OP_NO_CULL, OP_CULL, OP_NO_DEPTH_MASK, OP_DEPTH_MASK, OP_CLIP_PLANES, OP_CHECK_LIMIT,
    OP_SET_TEXTURE, OP_BEGIN, OP_END, OP_COLOR, OP_TEXCOORD, OP_VERTEX3, OP_VERTEX2,
    OP_CLEAR, OP_BEGIN_TEXTURE_MODE, OP_END_TEXTURE_MODE, OP_DRAW_TEXTURE_PRO, OP_BEGIN_SCISSOR, OP_END_SCISSOR,
    OP_BEGIN_3D, OP_END_3D, OP_SHADER_VALUE, OP_DRAW_MESH, OP_BEGIN_SHADER, OP_END_SHADER,
};

/* Two buffers: one frame is recorded into one while the other is replayed. */
static unsigned char *buf[2];
static size_t len[2], cap[2];
static long calls[2];
static int slot = -1;   /* the buffer being recorded into, -1 when nothing is recorded */
static int depth;       /* calls raylib makes to itself are not the caller's */

static void *real_lib;
#define REAL(ret, name, args) static ret (*real_##name) args
REAL(void, rlDrawRenderBatchActive, (void));
REAL(void, rlDisableBackfaceCulling, (void));
REAL(void, rlEnableBackfaceCulling, (void));
REAL(void, rlDisableDepthMask, (void));
REAL(void, rlEnableDepthMask, (void));
REAL(void, rlSetClipPlanes, (double, double));
REAL(_Bool, rlCheckRenderBatchLimit, (int));
REAL(void, rlSetTexture, (unsigned int));
REAL(void, rlBegin, (int));
REAL(void, rlEnd, (void));
REAL(void, rlColor4ub, (unsigned char, unsigned char, unsigned char, unsigned char));
REAL(void, rlTexCoord2f, (float, float));
REAL(void, rlVertex3f, (float, float, float));
REAL(void, rlVertex2f, (float, float));
REAL(void, ClearBackground, (Rgba));
REAL(void, BeginTextureMode, (RenderTextureB));
REAL(void, EndTextureMode, (void));
REAL(void, DrawTexturePro, (TextureB, Rect, Rect, Vec2, float, Rgba));
REAL(void, BeginScissorMode, (int, int, int, int));
REAL(void, EndScissorMode, (void));
REAL(void, BeginMode3D, (CameraB));
REAL(void, EndMode3D, (void));
REAL(void, SetShaderValue, (ShaderV, int, const void *, int));
REAL(void, DrawMesh, (MeshB, MaterialB, MatrixB));
REAL(void, BeginShaderMode, (ShaderV));
REAL(void, EndShaderMode, (void));
REAL(void, BeginDrawing, (void));
REAL(void, EndDrawing, (void));

static void bind(void)
{
    if (real_lib) return;
    real_lib = dlopen(RAYLIB_SONAME, RTLD_NOW | RTLD_NOLOAD);
    if (!real_lib) { fprintf(stderr, "draw recorder: raylib is not loaded: %s\n", dlerror()); abort(); }
#define BIND(name) real_##name = dlsym(real_lib, #name); if (!real_##name) { fprintf(stderr, "draw recorder: no %s\n", #name); abort(); }
    BIND(rlDrawRenderBatchActive) BIND(rlDisableBackfaceCulling) BIND(rlEnableBackfaceCulling) BIND(rlDisableDepthMask)
    BIND(rlEnableDepthMask) BIND(rlSetClipPlanes) BIND(rlCheckRenderBatchLimit) BIND(rlSetTexture) BIND(rlBegin) BIND(rlEnd)
    BIND(rlColor4ub) BIND(rlTexCoord2f) BIND(rlVertex3f) BIND(rlVertex2f) BIND(ClearBackground) BIND(BeginTextureMode)
    BIND(EndTextureMode) BIND(DrawTexturePro) BIND(BeginScissorMode) BIND(EndScissorMode) BIND(BeginMode3D) BIND(EndMode3D)
    BIND(SetShaderValue) BIND(DrawMesh) BIND(BeginShaderMode) BIND(EndShaderMode) BIND(BeginDrawing) BIND(EndDrawing)
}

static unsigned char *room(size_t n)
{
    int s = slot;
    if (len[s] + n > cap[s])
    {
        size_t c = cap[s] ? cap[s] * 2 : (size_t)1 << 20;
        while (c < len[s] + n) c *= 2;
        buf[s] = realloc(buf[s], c);
        if (!buf[s]) abort();
        cap[s] = c;
    }
    unsigned char *p = buf[s] + len[s];
    len[s] += n;
    calls[s]++;
    return p;
}

#define ON (slot >= 0 && depth == 0)
#define PUT(p, v) do { memcpy(p, &(v), sizeof(v)); p += sizeof(v); } while (0)
#define CALL(expr) do { depth++; expr; depth--; } while (0)

/* ---- what the benchmark calls ---- */

/* Starts recording the next frame into buffer s (0 or 1), or stops with -1. */
void recorder_arm(int s)
{
    bind();
    slot = s;
    if (s >= 0) { len[s] = 0; calls[s] = 0; }
}
const unsigned char *recorder_data(int s) { return buf[s]; }
long recorder_length(int s) { return (long)len[s]; }
long recorder_calls(int s) { return calls[s]; }

/* ---- raylib's calls, recorded and passed on ---- */

void rlDrawRenderBatchActive(void) { bind(); if (ON) *room(1) = OP_FLUSH; CALL(real_rlDrawRenderBatchActive()); }
void rlDisableBackfaceCulling(void) { bind(); if (ON) *room(1) = OP_NO_CULL; CALL(real_rlDisableBackfaceCulling()); }
void rlEnableBackfaceCulling(void) { bind(); if (ON) *room(1) = OP_CULL; CALL(real_rlEnableBackfaceCulling()); }
void rlDisableDepthMask(void) { bind(); if (ON) *room(1) = OP_NO_DEPTH_MASK; CALL(real_rlDisableDepthMask()); }
void rlEnableDepthMask(void) { bind(); if (ON) *room(1) = OP_DEPTH_MASK; CALL(real_rlEnableDepthMask()); }
void rlSetClipPlanes(double n, double f)
{
    bind();
    if (ON) { unsigned char *p = room(17); *p++ = OP_CLIP_PLANES; PUT(p, n); PUT(p, f); }
    CALL(real_rlSetClipPlanes(n, f));
}
_Bool rlCheckRenderBatchLimit(int v)
{
    bind();
    if (ON) { unsigned char *p = room(5); *p++ = OP_CHECK_LIMIT; PUT(p, v); }
    _Bool r; CALL(r = real_rlCheckRenderBatchLimit(v)); return r;
}
void rlSetTexture(unsigned int id)
{
    bind();
    if (ON) { unsigned char *p = room(5); *p++ = OP_SET_TEXTURE; PUT(p, id); }
    CALL(real_rlSetTexture(id));
}
void rlBegin(int mode)
{
    bind();
    if (ON) { unsigned char *p = room(5); *p++ = OP_BEGIN; PUT(p, mode); }
    CALL(real_rlBegin(mode));
}
void rlEnd(void) { bind(); if (ON) *room(1) = OP_END; CALL(real_rlEnd()); }
void rlColor4ub(unsigned char r, unsigned char g, unsigned char b, unsigned char a)
{
    bind();
    if (ON) { unsigned char *p = room(5); p[0] = OP_COLOR; p[1] = r; p[2] = g; p[3] = b; p[4] = a; }
    CALL(real_rlColor4ub(r, g, b, a));
}
void rlTexCoord2f(float x, float y)
{
    bind();
    if (ON) { unsigned char *p = room(9); *p++ = OP_TEXCOORD; PUT(p, x); PUT(p, y); }
    CALL(real_rlTexCoord2f(x, y));
}
void rlVertex3f(float x, float y, float z)
{
    bind();
    if (ON) { unsigned char *p = room(13); *p++ = OP_VERTEX3; PUT(p, x); PUT(p, y); PUT(p, z); }
    CALL(real_rlVertex3f(x, y, z));
}
void rlVertex2f(float x, float y)
{
    bind();
    if (ON) { unsigned char *p = room(9); *p++ = OP_VERTEX2; PUT(p, x); PUT(p, y); }
    CALL(real_rlVertex2f(x, y));
}
void ClearBackground(Rgba c)
{
    bind();
    if (ON) { unsigned char *p = room(5); *p++ = OP_CLEAR; PUT(p, c); }
    CALL(real_ClearBackground(c));
}
void BeginTextureMode(RenderTextureB t)
{
    bind();
    if (ON) { unsigned char *p = room(1 + sizeof t); *p++ = OP_BEGIN_TEXTURE_MODE; PUT(p, t); }
    CALL(real_BeginTextureMode(t));
}
void EndTextureMode(void) { bind(); if (ON) *room(1) = OP_END_TEXTURE_MODE; CALL(real_EndTextureMode()); }
void DrawTexturePro(TextureB t, Rect src, Rect dst, Vec2 origin, float rotation, Rgba tint)
{
    bind();
    if (ON)
    {
        unsigned char *p = room(1 + sizeof t + 2 * sizeof(Rect) + sizeof origin + sizeof rotation + sizeof tint);
        *p++ = OP_DRAW_TEXTURE_PRO; PUT(p, t); PUT(p, src); PUT(p, dst); PUT(p, origin); PUT(p, rotation); PUT(p, tint);
    }
    CALL(real_DrawTexturePro(t, src, dst, origin, rotation, tint));
}
void BeginScissorMode(int x, int y, int w, int h)
{
    bind();
    if (ON) { unsigned char *p = room(17); *p++ = OP_BEGIN_SCISSOR; PUT(p, x); PUT(p, y); PUT(p, w); PUT(p, h); }
    CALL(real_BeginScissorMode(x, y, w, h));
}
void EndScissorMode(void) { bind(); if (ON) *room(1) = OP_END_SCISSOR; CALL(real_EndScissorMode()); }
void BeginMode3D(CameraB c)
{
    bind();
    if (ON) { unsigned char *p = room(1 + sizeof c); *p++ = OP_BEGIN_3D; PUT(p, c); }
    CALL(real_BeginMode3D(c));
}
void EndMode3D(void) { bind(); if (ON) *room(1) = OP_END_3D; CALL(real_EndMode3D()); }
void SetShaderValue(ShaderV s, int loc, const void *value, int type)
{
    bind();
    if (ON)
    {
        /* float, vec2, vec3, vec4 (and the same of ints): 4 to 16 bytes, kept in a slot of 16. */
        int n = type >= 0 && type <= 7 ? 4 * (type % 4 + 1) : 4;
        unsigned char *p = room(1 + sizeof s + 8 + 16);
        *p++ = OP_SHADER_VALUE; PUT(p, s); PUT(p, loc); PUT(p, type);
        memset(p, 0, 16);
        memcpy(p, value, n);
    }
    CALL(real_SetShaderValue(s, loc, value, type));
}
void DrawMesh(MeshB mesh, MaterialB material, MatrixB transform)
{
    bind();
    if (ON)
    {
        /* The material's maps are read through its pointer at the call: their contents are kept as they are now. */
        unsigned char *maps;
        memcpy(&maps, material.b + MATERIAL_MAPS_OFFSET, sizeof maps);
        unsigned char *p = room(1 + sizeof mesh + sizeof material + sizeof transform + MATERIAL_MAPS_BYTES);
        *p++ = OP_DRAW_MESH; PUT(p, mesh); PUT(p, material); PUT(p, transform);
        memcpy(p, maps, MATERIAL_MAPS_BYTES);
    }
    CALL(real_DrawMesh(mesh, material, transform));
}
void BeginShaderMode(ShaderV s)
{
    bind();
    if (ON) { unsigned char *p = room(1 + sizeof s); *p++ = OP_BEGIN_SHADER; PUT(p, s); }
    CALL(real_BeginShaderMode(s));
}
void EndShaderMode(void) { bind(); if (ON) *room(1) = OP_END_SHADER; CALL(real_EndShaderMode()); }

/* A recorded frame is what lies between its BeginDrawing and its EndDrawing. */
void BeginDrawing(void) { bind(); CALL(real_BeginDrawing()); }
void EndDrawing(void)
{
    bind();
    slot = -1;
    CALL(real_EndDrawing());
}
