using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.UI;
using Raylib_cs;
using Color = Beatbound.Platform.Graphics.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Beatbound.Platform.Raylib;

/// <summary>
/// Draws a host's frame: the world from the main camera into a 720 × 1280 render texture, that texture letterboxed
/// into the window with black bars, then every UI canvas at the window's own resolution (so text and pictures are
/// resampled once, and a cover hides the labels under it). Steady-state frames allocate nothing.
/// </summary>
/// <remarks>
/// The game's world is X lateral, Y forward, Z down; raylib's is y up. A point (X, Y, Z) is drawn at (X, −Z, −Y).
/// </remarks>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// raylib finds the attributes and matrices by these names. Scaling in matModel changes the
    /// normal's length, which is why the fragment shader normalises it again.
    /// </summary>
    private const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With lit at 0 the colour passes unchanged. With lit at 1 the factor runs from 0.5 on faces
    /// turned away from the light to 1.2 on faces square to it, so bright colours saturate there.
    /// </summary>
    private const string LIT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            float k = mix(1.0, 0.5 + 0.7 * d, lit);
            finalColor = vec4(c.rgb * k, c.a);
        }
        """;

    private readonly Host host;
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    private RenderTexture2D target;
    private readonly Mesh sphere;
    private readonly Mesh cube;
    private readonly Shader litShader;
    private readonly int litLoc;
    /// <summary>
    /// Shared by all meshes and rewritten before each draw. It is a struct whose shader Dispose
    /// replaces, so the field cannot be readonly.
    /// </summary>
    private Material material;
    /// <summary>
    /// Scratch space refilled for each picture; its contents hold only until the next one.
    /// </summary>
    private readonly UiMesh uiMesh = new();
    /// <summary>
    /// Scratch list for the sorted pass, kept between frames to avoid allocation. Only the entries
    /// filled in the current frame are meaningful.
    /// </summary>
    private WorldItem[] items = new WorldItem[256];
    /// <summary>
    /// rlgl's own white texture: drawing with it leaves the plain colour, so untextured shapes use
    /// the same path as textured ones. rlgl owns it.
    /// </summary>
    private readonly uint whiteId;

    // Game frame to raylib frame, as a row-vector matrix; it is its own inverse.
    private static readonly Matrix4x4 toRaylib = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, -1, 0, 0,
        0, 0, 0, 1);

    public RaylibRenderer(Host host, FontSet fonts, TextureCache textures)
    {
        this.host = host;
        this.fonts = fonts;
        this.textures = textures;
        sphere = RL.GenMeshSphere(1f, 24, 48);
        cube = RL.GenMeshCube(1f, 1f, 1f);
        litShader = RL.LoadShaderFromMemory(LIT_VERTEX, LIT_FRAGMENT);
        var light = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));
        int lightLoc = RL.GetShaderLocation(litShader, "lightDir");
        RL.SetShaderValue(litShader, lightLoc, &light, ShaderUniformDataType.Vec3);
        litLoc = RL.GetShaderLocation(litShader, "lit");
        material = RL.LoadMaterialDefault();
        material.Shader = litShader;
        whiteId = Rlgl.GetTextureIdDefault();
    }

    /// <summary>The render texture the world is drawn into: the size of the letterboxed picture in the window.</summary>
    public RenderTexture2D Target => target;

    /// <summary>World sprites that went into the last frame's batch (the rest were out of view or covered).</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Draws the frame between the caller's BeginDrawing and EndDrawing.</summary>
    public void Render(Letterbox lb)
    {
        host.Ui.Refresh();
        var cam = host.Graphics.MainCamera;
        var (x, y, w, h) = lb.Area;
        FitTarget(w, h);
        SpritesDrawn = 0;

        RL.BeginTextureMode(target);
        RL.ClearBackground(ToRl(cam?.BackgroundColor ?? Color.Black));
        if (cam != null) DrawWorld(cam);
        RL.EndTextureMode();

        RL.ClearBackground(new RColor(0, 0, 0, 255));
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
            new Rectangle(x, y, w, h), Vector2.Zero, 0, new RColor(255, 255, 255, 255));

        RL.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        Rlgl.DisableBackfaceCulling();
        DrawUi(lb);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndScissorMode();
    }

    // The world is drawn at the size it is shown at (never more than the canvas), so no pixel is drawn that the
    // window then throws away; a resized window makes a new target once.
    private void FitTarget(float w, float h)
    {
        int tw = Math.Clamp((int)MathF.Round(w), 1, (int)Letterbox.CANVAS_WIDTH);
        int th = Math.Clamp((int)MathF.Round(h), 1, (int)Letterbox.CANVAS_HEIGHT);
        if (target.Id != 0 && target.Texture.Width == tw && target.Texture.Height == th) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(tw, th);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    // ---- the world ----

    private void DrawWorld(Camera cam)
    {
        var pos = cam.Position;
        var c3 = new Camera3D
        {
            Position = ToRl(pos),
            Target = ToRl(pos + cam.Forward),
            Up = ToRlDir(cam.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        RL.BeginMode3D(c3);

        var meshes = host.Graphics.Meshes;
        for (int i = 0; i < meshes.Count; i++) DrawMesh(meshes[i]);

        // Flat and see-through things: by sort order, then far to near, tested against the solids but not hiding each other.
        int n = 0;
        var sprites = host.Graphics.Sprites;
        var texts = host.Graphics.Texts;
        var emitters = host.Graphics.Emitters;
        var fwd = cam.Forward;
        // Only what the camera can see goes into the batch, and only sprites filed near the view are looked at: a
        // track laid far ahead costs nothing, however long it is.
        var view = new ViewVolume(cam);
        var near = host.Graphics.SpritesNear(view);
        EnsureItems(near.Count + texts.Count + emitters.Count);
        var lib = textures.Library;
        for (int k = 0; k < near.Count; k++)
        {
            var s = near[k];
            int i = s.RegistryIndex;
            if (s.Sprite is not { } sprite) continue;
            if (s.CoveredBy is { } front && Hides(front)) continue;
            var m = s.Transform.LocalToWorld;
            var size = s.Size == Vector2.Zero ? lib.Get(sprite).Size : s.Size;
            var at = m.Translation;
            if (!view.MaySee(at, ViewVolume.FlatRadius(size, m))) continue;
            items[n++] = new WorldItem(0, i, s.SortOrder, Vector3.Dot(at - pos, fwd));
        }
        SpritesDrawn = n;
        for (int i = 0; i < texts.Count; i++)
            items[n++] = new WorldItem(1, i, texts[i].SortOrder, Vector3.Dot(texts[i].Transform.Position - pos, fwd));
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].ParticleCount > 0) items[n++] = new WorldItem(2, i, 0, Vector3.Dot(emitters[i].Transform.Position - pos, fwd));
        SortItems(n);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case 0: DrawSprite(sprites[it.Index]); break;
                case 1: DrawWorldText(texts[it.Index], cam); break;
                default: DrawParticles(emitters[it.Index], cam); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
    }

    private bool Hides(SpriteRenderer front)
        => front.IsActiveAndEnabled && front.Sprite is { } f && front.Color.A >= 1f && TextureCache.IsOpaque(textures.Get(f));

    // Insertion sort: the order barely changes from one frame to the next, so this is close to linear, and unlike
    // the library's span sort with a comparer it allocates nothing.
    private void SortItems(int n)
    {
        // Grows a sorted run from the left. As (order, depth), the input (0, 5), (1, 20), (0, 9)
        // becomes (0, 9), (0, 5), (1, 20). Ties are not moved, so equal items keep the order in
        // which they were added: sprites, texts, emitters.
        for (int i = 1; i < n; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && DrawsBefore(x, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    /// <summary>
    /// Drops the old contents, so it must be called before the list is filled. Growing at least
    /// twofold keeps reallocation rare.
    /// </summary>
    private void EnsureItems(int count)
    {
        if (items.Length < count) items = new WorldItem[Math.Max(count, items.Length * 2)];
    }

    private void DrawMesh(MeshRenderer m)
    {
        // A picture takes precedence over a texture; with neither, the white texture leaves just
        // the mesh colour.
        uint texId = whiteId;
        if (m.Picture != null) texId = textures.Get(m.Picture).Id;
        else if (m.Texture is { } t) texId = textures.Get(t).Id;
        var scale = m.Shape == MeshShape.Sphere ? Matrix4x4.CreateScale(m.Radius) : Matrix4x4.CreateScale(m.Size);
        // Reads left to right: raylib's mesh into game axes, scale, place in the world, then back
        // to raylib's axes. Scaling before the first conversion would swap a box's Y and Z sizes.
        var model = toRaylib * scale * m.Transform.LocalToWorld * toRaylib;
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        // The draw only needs the texture's id; the other fields merely complete the struct.
        map->Texture = new Texture2D { Id = texId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map->Color = ToRl(m.Color);
        float lit = m.Lit ? 1f : 0f;
        RL.SetShaderValue(litShader, litLoc, &lit, ShaderUniformDataType.Float);
        // System.Numerics keeps the translation in the last row and raylib expects it in the last
        // column, hence the transpose.
        RL.DrawMesh(m.Shape == MeshShape.Sphere ? sphere : cube, material, Matrix4x4.Transpose(model));
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite!.Value;
        var info = textures.Library.Get(sprite);
        var tex = textures.Get(sprite);
        // A size of zero means the sprite's own size from the library.
        var size = s.Size == Vector2.Zero ? info.Size : s.Size;
        var p = info.Pivot;
        // The pivot is the fraction of the size that lies left of and below the transform's
        // origin. A 2 × 4 sprite with pivot (0.5, 0) spans x from -1 to 1 and y from 0 to 4.
        float x0 = -p.X * size.X, x1 = (1 - p.X) * size.X;
        float y0 = -p.Y * size.Y, y1 = (1 - p.Y) * size.Y;
        var m = s.Transform.LocalToWorld;
        var a = ToRl(Vector3.Transform(new Vector3(x0, y1, 0), m)); // image top-left
        var b = ToRl(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var c = ToRl(Vector3.Transform(new Vector3(x1, y0, 0), m));
        var d = ToRl(Vector3.Transform(new Vector3(x1, y1, 0), m));
        // Flipping swaps texture coordinates and leaves the quad where it is, so an off-centre
        // pivot does not shift it.
        float u0 = s.FlipX ? 1 : 0, u1 = 1 - u0, v0 = s.FlipY ? 1 : 0, v1 = 1 - v0;
        var col = ToRl(s.Color);
        // Makes room before the quad starts, so a full batch is flushed between quads and not
        // within one.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(ParticleEmitter e, Camera cam)
    {
        var tex = e.Sprite is { } s ? textures.Get(s) : textures.Dot;
        var right = cam.Right;
        var up = cam.Up;
        var m = e.Transform.LocalToWorld;
        bool local = !e.WorldSpace;
        bool fade = e.FadeOut;
        float cellWidth = 1f / e.SpriteCells;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in e.Particles)
        {
            var c = local ? Vector3.Transform(p.Position, m) : p.Position;
            float h = p.Size * 0.5f;
            var rx = right * h;
            var uy = up * h;
            if (p.Spin != 0)
            {
                var (sin, cos) = MathF.SinCos(p.Spin * p.Age);
                (rx, uy) = (rx * cos + uy * sin, uy * cos - rx * sin);
            }
            var col = ToRl(p.ColorAt(fade));
            float u0 = p.Cell * cellWidth, u1 = u0 + cellWidth;
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(u0, 0, c - rx + uy);
            Vertex(u0, 1, c - rx - uy);
            Vertex(u1, 1, c + rx - uy);
            Vertex(u1, 0, c + rx + uy);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(float u, float v, Vector3 world)
    {
        var r = ToRl(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(r.X, r.Y, r.Z);
    }

    private void DrawWorldText(WorldText t, Camera cam)
    {
        if (t.Text.Length == 0) return;
        t.EnsureLayout();
        var block = t.Block;
        Vector3 origin, right, up;
        if (t.FaceCamera)
        {
            var s = t.Transform.LossyScale;
            origin = t.Transform.Position;
            right = cam.Right * s.X;
            up = cam.Up * s.Y;
        }
        else
        {
            var m = t.Transform.LocalToWorld;
            origin = m.Translation;
            right = Vector3.TransformNormal(Vector3.UnitX, m);
            up = Vector3.TransformNormal(Vector3.UnitY, m);
        }
        // Labels lie under the solids: the text is moved away from the camera along the lines of sight, and grown
        // by as much, so it looks the same but sits behind the ball in depth and never hides it.
        float depth = Vector3.Dot(origin - cam.Position, cam.Forward);
        if (depth > 0)
        {
            float k = MathF.Max(1f, cam.FarClip * 0.9f / depth);
            origin = cam.Position + (origin - cam.Position) * k;
            right *= k;
            up *= k;
        }
        var baseColor = t.Color;
        var face = fonts.Face(t.FontStyle);
        if (t.OutlineColor is { } oc)
        {
            float w = t.FontSize * 0.06f;
            if (BeginOutline(face, oc, baseColor.A, w * face.BaseSize / t.FontSize))
            {
                GlyphsInWorld(block, t.FontStyle, t.FontSize, origin, right, up, baseColor, useTags: true);
                EndText();
                return;
            }
            BeginText(face);
            for (int k = 0; k < 8; k++)
            {
                var (dx, dy) = OutlineDir(k);
                GlyphsInWorld(block, t.FontStyle, t.FontSize, origin + right * (dx * w) + up * (dy * w), right, up, oc.WithAlpha(oc.A * baseColor.A), useTags: false);
            }
        }
        BeginText(face);
        GlyphsInWorld(block, t.FontStyle, t.FontSize, origin, right, up, baseColor, useTags: true);
        EndText();
    }

    /// <summary>
    /// Layout coordinates run downwards from the origin, so y is subtracted along up. With useTags
    /// off the whole text takes one colour, as outlines need.
    /// </summary>
    private void GlyphsInWorld(TextBlock block, FontStyle style, float size, Vector3 origin, Vector3 right, Vector3 up, Color color, bool useTags)
    {
        var glyphs = block.Glyphs;
        var styles = block.Styles;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ') continue;
            var st = styles[g.Style];
            var face = st.Bold ? fonts.Bold : fonts.Face(style);
            ref readonly var gl = ref face.Get(g.Codepoint);
            // Turns atlas pixels into text units: at size 24 and base size 48, k is 0.5 and a
            // glyph 20 pixels wide becomes 10 units.
            float k = size / face.BaseSize;
            float x0 = g.X + gl.OffsetX * k, y0 = g.Y + gl.OffsetY * k;
            float x1 = x0 + gl.Width * k, y1 = y0 + gl.Height * k;
            var col = ToRl(GlyphColor(color, st, useTags));
            float tw = face.Texture.Width, th = face.Texture.Height;
            float u0 = gl.X / tw, v0 = gl.Y / th, u1 = (gl.X + gl.Width) / tw, v1 = (gl.Y + gl.Height) / th;
            Rlgl.CheckRenderBatchLimit(4);
            // Set for each glyph because a bold run inside the text may use the other face's
            // atlas.
            Rlgl.SetTexture(face.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(u0, v0, origin + right * x0 - up * y0);
            Vertex(u0, v1, origin + right * x0 - up * y1);
            Vertex(u1, v1, origin + right * x1 - up * y1);
            Vertex(u1, v0, origin + right * x1 - up * y0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    // ---- the UI ----

    private bool inTextShader;

    private void DrawUi(Letterbox lb)
    {
        var canvasToWindow = lb.CanvasToWindowMatrix;
        var list = host.Ui.DrawList;
        var lib = textures.Library;
        var clip = Canvas.Bounds;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Clip != clip)
            {
                // A masked part of the UI (a scrolling list): what is batched so far goes out, then the new window.
                EndText();
                clip = item.Clip;
                SetUiScissor(lb, canvasToWindow, clip);
            }
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            var m = item.LocalToCanvas * canvasToWindow;
            switch (item.Graphic)
            {
                case UiImage img:
                {
                    var color = img.DrawColor;
                    if (color.A <= 0) break;
                    EndText();
                    uint tex = whiteId;
                    SpriteInfo? info = null;
                    if (img.Sprite is { } s)
                    {
                        info = lib.Get(s);
                        tex = textures.Get(s).Id;
                    }
                    img.BuildMesh(uiMesh, item.Rect, info, item.Pivot);
                    Triangles(uiMesh, m, tex, color);
                    break;
                }
                case UiTexture t:
                {
                    var color = t.DrawColor;
                    if (t.Picture == null || color.A <= 0) break;
                    EndText();
                    var tex = textures.Get(t.Picture);
                    var r = t.PreserveAspect ? UiMesh.FitAspect(item.Rect, t.Picture.Width / (float)t.Picture.Height, item.Pivot) : item.Rect;
                    uiMesh.Clear();
                    uiMesh.AddQuad(r.XMin, r.YMin, r.XMax, r.YMax, 0, 0, 1, 1);
                    Triangles(uiMesh, m, tex.Id, color);
                    break;
                }
                case UiLabel label:
                    DrawLabel(label, item.Rect, m);
                    break;
                case UiSphere ball:
                {
                    if (ball.DrawColor.A <= 0) break;
                    EndText();
                    uint tex = ball.Texture is { } skin ? textures.Get(skin).Id : whiteId;
                    for (int band = 0; band < UiSphere.SHADE_BANDS; band++)
                    {
                        ball.BuildMesh(uiMesh, item.Rect, band);
                        Triangles(uiMesh, m, tex, ball.BandColor(band));
                    }
                    break;
                }
            }
        }
        EndText();
        if (clip != Canvas.Bounds) SetUiScissor(lb, canvasToWindow, Canvas.Bounds);
    }

    /// <summary>Scissors the window to a canvas rectangle (inside the letterbox's picture).</summary>
    private static void SetUiScissor(Letterbox lb, in Matrix3x2 canvasToWindow, in RectF canvasRect)
    {
        var a = Vector2.Transform(canvasRect.Min, canvasToWindow);
        var b = Vector2.Transform(canvasRect.Max, canvasToWindow);
        var (ax, ay, aw, ah) = lb.Area;
        float x0 = MathF.Max(MathF.Min(a.X, b.X), ax), x1 = MathF.Min(MathF.Max(a.X, b.X), ax + aw);
        float y0 = MathF.Max(MathF.Min(a.Y, b.Y), ay), y1 = MathF.Min(MathF.Max(a.Y, b.Y), ay + ah);
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        // BeginScissorMode sends out what is batched under the previous scissor first.
        RL.BeginScissorMode(ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }

    /// <summary>
    /// Takes vertices in threes. Six vertices are two triangles and go out as eight batch vertices,
    /// which is the room asked for below.
    /// </summary>
    private void Triangles(UiMesh mesh, in Matrix3x2 m, uint texture, Color color)
    {
        var verts = mesh.Vertices;
        if (verts.Count == 0) return;
        var col = ToRl(color);
        // Each triangle goes out as a quad with its last corner twice: rlgl resets the texture when the draw mode
        // changes, so everything textured stays in quad mode.
        Rlgl.CheckRenderBatchLimit(verts.Count / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // The bound skips an incomplete triangle at the end of the list.
        for (int i = 0; i + 2 < verts.Count; i += 3)
        {
            UiVertex(verts[i], m);
            UiVertex(verts[i + 1], m);
            UiVertex(verts[i + 2], m);
            UiVertex(verts[i + 2], m);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The mesh's v runs upwards while the texture's runs downwards, so v = 1 samples the top row.
    /// </summary>
    private static void UiVertex(in UiVertex v, in Matrix3x2 m)
    {
        var p = Vector2.Transform(v.Position, m);
        Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y); // pictures are stored top row first
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawLabel(UiLabel label, in RectF rect, in Matrix3x2 m)
    {
        if (label.Text.Length == 0) return;
        var color = label.DrawColor;
        if (color.A <= 0) return;
        label.EnsureLayout(rect, fonts);
        var face = fonts.Face(label.FontStyle);
        BeginText(face);
        if (label.ShadowColor is { } sc)
            GlyphsInUi(label, rect, m, label.ShadowOffset, sc.WithAlpha(sc.A * color.A), useTags: false);
        if (label.OutlineColor is { } oc1 && BeginOutline(face, oc1, color.A, label.OutlineWidth * face.BaseSize / label.FontSize))
        {
            GlyphsInUi(label, rect, m, Vector2.Zero, color, useTags: true);
            EndText();
            return;
        }
        if (label.OutlineColor is { } oc8)
        {
            for (int k = 0; k < 8; k++)
            {
                var (dx, dy) = OutlineDir(k);
                GlyphsInUi(label, rect, m, new Vector2(dx, dy) * label.OutlineWidth, oc8.WithAlpha(oc8.A * color.A), useTags: false);
            }
        }
        GlyphsInUi(label, rect, m, Vector2.Zero, color, useTags: true);
    }

    private void GlyphsInUi(UiLabel label, in RectF rect, in Matrix3x2 m, Vector2 offset, Color color, bool useTags)
    {
        var block = label.Block;
        var glyphs = block.Glyphs;
        var styles = block.Styles;
        // The canvas has Y up but layout runs down from the top edge, so glyphs hang from YMax.
        // With YMax 100, g.Y 10 and a scaled offset of 2, the glyph's top is at 88.
        float left = rect.XMin + offset.X, top = rect.YMax + offset.Y;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ') continue;
            var st = styles[g.Style];
            var face = st.Bold ? fonts.Bold : fonts.Face(label.FontStyle);
            ref readonly var gl = ref face.Get(g.Codepoint);
            float k = label.FontSize / face.BaseSize;
            float x0 = left + g.X + gl.OffsetX * k;
            float yTop = top - (g.Y + gl.OffsetY * k);
            float x1 = x0 + gl.Width * k, yBottom = yTop - gl.Height * k;
            // Each corner is transformed separately, so rotated or skewed labels keep their shape.
            var tl = Vector2.Transform(new Vector2(x0, yTop), m);
            var bl = Vector2.Transform(new Vector2(x0, yBottom), m);
            var br = Vector2.Transform(new Vector2(x1, yBottom), m);
            var tr = Vector2.Transform(new Vector2(x1, yTop), m);
            float tw = face.Texture.Width, th = face.Texture.Height;
            float u0 = gl.X / tw, v0 = gl.Y / th, u1 = (gl.X + gl.Width) / tw, v1 = (gl.Y + gl.Height) / th;
            var col = ToRl(GlyphColor(color, st, useTags));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(face.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>A tag's colour replaces the label's, its alpha multiplying the label's (so fades still fade tagged runs).</summary>
    private static Color GlyphColor(Color label, TextStyle st, bool useTags)
        => useTags && st.Color is { } c ? new Color(c.R, c.G, c.B, c.A * label.A) : label;

    /// <summary>
    /// The diagonals use 0.7071 so that all eight copies lie at the same distance from the text.
    /// </summary>
    private static (float, float) OutlineDir(int k) => k switch
    {
        0 => (1, 0), 1 => (-1, 0), 2 => (0, 1), 3 => (0, -1),
        4 => (0.7071f, 0.7071f), 5 => (-0.7071f, 0.7071f), 6 => (0.7071f, -0.7071f), _ => (-0.7071f, -0.7071f),
    };

    /// <summary>
    /// Does nothing if the shader is already on, or for raylib's built-in font, whose alpha is
    /// plain coverage. One face decides for the whole text, since FontSet makes both faces SDF or
    /// neither.
    /// </summary>
    private void BeginText(SdfFont face)
    {
        if (inTextShader || !face.IsSdf) return;
        RL.BeginShaderMode(fonts.Shader);
        inTextShader = true;
    }

    /// <summary>
    /// Switches to the outline shader for one label, when the outline fits in the distance field; the glyphs
    /// then go out once with their outline. False leaves the caller to draw the outline as offset copies.
    /// </summary>
    private bool BeginOutline(SdfFont face, Color outline, float alpha, float atlasPixels)
    {
        if (!face.IsSdf || atlasPixels > FontSet.MAX_SHADER_OUTLINE) return false;
        // What is batched was drawn with the other shader or another outline: it goes out first.
        EndText();
        Rlgl.DrawRenderBatchActive();
        // Eight overlapping copies made the outline nearly solid; one pass takes the same strength.
        float a = 1f - MathF.Pow(1f - Math.Clamp(outline.A, 0f, 1f), 3f);
        fonts.SetOutline(new Vector4(outline.R, outline.G, outline.B, a * alpha), atlasPixels);
        RL.BeginShaderMode(fonts.OutlineShader);
        inTextShader = true;
        return true;
    }

    /// <summary>
    /// Can be called at any time. Leaving shader mode flushes the queued glyphs, so they are still
    /// drawn with the glyph shader.
    /// </summary>
    private void EndText()
    {
        if (!inTextShader) return;
        RL.EndShaderMode();
        inTextShader = false;
    }

    // ---- conversions ----

    internal static Vector3 ToRl(Vector3 world) => new(world.X, -world.Z, -world.Y);
    /// <summary>
    /// Directions convert like points because the change of axes has no translation.
    /// </summary>
    private static Vector3 ToRlDir(Vector3 dir) => new(dir.X, -dir.Z, -dir.Y);

    /// <summary>
    /// Rounds to the nearest byte and clamps, so 1.2 becomes 255 where a bare cast would wrap
    /// around.
    /// </summary>
    internal static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        RL.UnloadMesh(sphere);
        RL.UnloadMesh(cube);
        // The material's maps are freed with it; its shader is ours and goes separately.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = whiteId };
        RL.UnloadShader(litShader);
    }

    /// <summary>
    /// Index points into the sprite, text or emitter list according to Kind 0, 1 or 2, and holds
    /// only for the frame being drawn.
    /// </summary>
    private readonly record struct WorldItem(int Kind, int Index, int SortOrder, float Depth);

    // By sort order, then far to near; at an exact tie sprites before labels before bursts, each in the order they
    // were registered, whatever order the index handed them in.
    private static bool DrawsBefore(in WorldItem a, in WorldItem b)
        => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder
        : a.Depth != b.Depth ? a.Depth > b.Depth
        : a.Kind != b.Kind ? a.Kind < b.Kind
        : a.Index < b.Index;
}
