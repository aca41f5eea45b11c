/*
 * Renders the scene's 3D views with raylib, driven by one Draw call per frame. Draw walks the node
 * tree for views, draws each in turn and then lets Collect release GPU copies that have gone
 * unused. Textures and meshes are cached and stamped with a frame number and the version they came
 * from, so DrawView uploads only what is new or changed. Raylib queues quads in a batch but draws
 * meshes at once, so the drawing methods flush the batch before each change of matrices or depth
 * state; that order must be kept.
 */
using System.Numerics;
using Engine.Graphics3D;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws every active <see cref="View3D"/> of the scene into its rectangle: background colour and
/// picture, a tiled floor with a soft shadow, the skinned models lit by one light with a sky and
/// ground ambient and a rim, and billboard particles. Vertices come skinned from the model
/// instances; only their buffers are uploaded here.
/// </summary>
public sealed unsafe class RaylibScene3D : IDisposable
{
    /// <summary>
    /// The attribute and matrix names here, and texture0 and colDiffuse in the fragment shader, are
    /// raylib's default names. Raylib binds them by name when it loads the shader, so a renamed one
    /// would no longer be filled in.
    /// </summary>
    private const string VertexShader = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
out vec3 fragPosition; out vec2 fragTexCoord; out vec3 fragNormal;
void main() {
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // Soft cartoon lighting: wrapped diffuse, hemisphere ambient (sky above, warm ground below),
    // a faint highlight and a rim that lifts the silhouette off the background.
    private const string FragmentShader = @"#version 330
in vec3 fragPosition; in vec2 fragTexCoord; in vec3 fragNormal;
uniform sampler2D texture0; uniform vec4 colDiffuse;
uniform vec3 lightDir; uniform vec3 viewPos;
out vec4 finalColor;
void main() {
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 n = normalize(fragNormal);
    vec3 l = normalize(-lightDir);
    vec3 v = normalize(viewPos - fragPosition);
    float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
    float diff = wrap * wrap;
    vec3 hemi = mix(vec3(0.62, 0.58, 0.60), vec3(0.80, 0.86, 1.0), n.y * 0.5 + 0.5);
    vec3 h = normalize(l + v);
    float spec = pow(max(dot(n, h), 0.0), 28.0) * 0.07;
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.22;
    vec3 col = albedo.rgb * (hemi * 0.58 + vec3(1.0, 0.97, 0.92) * diff * 0.62) + vec3(spec + rim);
    finalColor = vec4(col, albedo.a);
}";

    private readonly Game _game;
    /// <summary>
    /// One shader shared by the material of each cached mesh, so it is unloaded only in Dispose and
    /// not when a single mesh is released.
    /// </summary>
    private Shader _shader;
    private int _lightLoc, _viewLoc;
    /// <summary>
    /// Keyed by instance and mesh index, because each instance has its own pose and so needs its
    /// own vertex buffers, even when two share the same model data.
    /// </summary>
    private readonly Dictionary<(ModelInstance, int), GpuMesh> _meshes = new();
    /// <summary>
    /// Compared by reference: two pictures with equal pixels are still two textures, each following
    /// its own Version.
    /// </summary>
    private readonly Dictionary<Picture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Picture _shadow = ShadowPicture();
    private readonly Picture _white = Picture.Solid(4, 4, 255, 255, 255);
    /// <summary>
    /// Counts Draw calls. LastFrame stamps are compared with it to tell how long a GPU copy has
    /// gone undrawn.
    /// </summary>
    private int _frame;
    private readonly FillMode _fill = new();

    /// <summary>
    /// PoseVersion starts at -1 so that a new mesh, which Create fills with the model data's own
    /// vertices, counts as out of date and receives posed ones on its first draw.
    /// </summary>
    private sealed class GpuMesh { public Mesh Mesh; public Material Material; public int PoseVersion = -1; public int LastFrame; }
    /// <summary>
    /// Chain is the mip chain kept in main memory. It stays null until the picture first changes in
    /// one part, so pictures that never do so cost no extra memory.
    /// </summary>
    private sealed class GpuTexture { public Texture2D Texture; public int Version; public int LastFrame; public byte[]? Chain; }

    /// <summary>
    /// Needs an open raylib window, since loading the shader requires its graphics context.
    /// </summary>
    public RaylibScene3D(Game game)
    {
        _game = game;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _lightLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _viewLoc = Raylib.GetShaderLocation(_shader, "viewPos");
    }

    /// <summary>Installs the 3D pass on a runner; returns the per-frame draw action.</summary>
    public static Action Install(Game game)
    {
        var r = new RaylibScene3D(game);
        return r.Draw;
    }

    public void Draw()
    {
        // Advanced before any drawing, so everything drawn below is stamped with this frame and
        // has age 0 when Collect looks at it.
        _frame++;
        _views.Clear();
        FindViews(_game.Root, _views);
        // Views are drawn in tree order, so a later one covers an earlier one where they overlap.
        // An exception is reported for its own view and the loop goes on to the next.
        foreach (var view in _views)
        {
            try { DrawView(view); }
            catch (Exception ex) { _game.ReportError("3D view", ex); }
        }
        // Cleared again after use so the list does not keep removed views alive until the next
        // frame.
        _views.Clear();
        Collect();
    }

    private readonly List<View3D> _views = new();

    // A plain walk (nested iterators cost an enumerator per node and level) that remembers subtrees
    // without a view until the tree changes: a long list open is thousands of nodes. Returns whether
    // the subtree holds a view, shown or not.
    private static bool FindViews(Node node, List<View3D> found)
    {
        // An inactive node reports no view, and its ancestors may then be marked as holding none.
        // The walk returns to it only after StructureVersion moves, so the marks rely on
        // activation changing that version.
        if (!node.ActiveSelf || node.IsDestroyed) return false;
        int version = Node.StructureVersion;
        if (node.NoViewsAt == version) return false;
        bool any = false;
        var components = node.Components;
        // A disabled or hidden view is not drawn but still sets any, so its ancestors stay
        // unmarked and it is found as soon as it is shown, without a change to the tree.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is View3D v) { any = true; if (v.Enabled && !v.Hidden) found.Add(v); }
        var children = node.Children;
        // The |= does not short-circuit, so the remaining children are still walked after one has
        // reported a view.
        for (int i = 0; i < children.Count; i++) any |= FindViews(children[i], found);
        if (!any) node.NoViewsAt = version;
        return any;
    }

    // Under a window whose opaque card hides part of the view, only the strips around the card are
    // drawn, each clipped to itself; a model wholly behind the card is not drawn at all.
    private void DrawView(View3D view)
    {
        var r = view.Node.Rect;
        // Tiny rectangles are skipped, which also keeps a zero height out of the aspect ratio
        // computed further on.
        if (r.Width < 2 || r.Height < 2) return;
        if (_game.Ui.OpaqueCover is not { } cover || !Overlap(r, cover)) { DrawView(view, r, null); return; }
        foreach (var part in UiSystem.Around(r, cover))
        {
            // Edges are rounded outwards to whole pixels so no gap opens beside the card: a strip
            // from 10.4 to 20.2 is clipped to 10 through 21, 11 pixels wide.
            int x0 = (int)MathF.Floor(part.X), y0 = (int)MathF.Floor(part.Y);
            int x1 = (int)MathF.Ceiling(part.Right), y1 = (int)MathF.Ceiling(part.Bottom);
            if (x1 <= x0 || y1 <= y0) continue;
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            // The full rectangle r still sets the viewport and projection, so the strips line up
            // as one picture. The strip itself only decides which models can be skipped.
            DrawView(view, r, new RectF(x0, y0, x1 - x0, y1 - y0));
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Strict comparisons: rectangles that merely touch, one ending at 100 where the other starts,
    /// do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Paints back to front: the background in the 2D projection, then floor, shadows, models and
    /// particles in the view's own projection. The matrices and viewport are put back at the end
    /// for whatever is drawn next. A null part means the whole view is visible and no model is
    /// tested against a strip.
    /// </summary>
    private void DrawView(View3D view, RectF r, RectF? part)
    {
        var s = view.Scene;
        _fill.Use(FillMode.For(s.BackgroundColor.A));
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), C(s.BackgroundColor));
        _fill.Use(FillMode.Kind.Textured);
        if (s.BackgroundPicture is { } bg)
        {
            var tex = Texture(bg);
            // cover the view, cropping the picture's longer side
            float scale = MathF.Max(r.Width / tex.Width, r.Height / tex.Height);
            // The visible piece in picture pixels, centred by src below. A 100x100 picture in a
            // 400x200 view gets scale 4, so a 100x50 piece starting at y 25 is stretched over the
            // view.
            float sw = r.Width / scale, shh = r.Height / scale;
            var src = new Rectangle((tex.Width - sw) / 2, (tex.Height - shh) / 2, sw, shh);
            Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, C(s.BackgroundTint));
        }

        // Draws the queued background while the 2D matrices still apply; otherwise it would be
        // transformed by the camera.
        Rlgl.DrawRenderBatchActive();
        var oldProj = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        int screenH = Raylib.GetRenderHeight();
        // The viewport is measured from the bottom of the screen, while rectangles are measured
        // from the top. On a 720 pixel screen a view at y 100 with height 200 starts at 720 - 300
        // = 420.
        Rlgl.Viewport((int)r.X, screenH - (int)(r.Y + r.Height), (int)r.Width, (int)r.Height);
        var cam = s.Camera;
        var proj = Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180, r.Width / r.Height, cam.Near, cam.Far);
        var lookAt = Raymath.MatrixLookAt(cam.Position, cam.Target, cam.Up);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(lookAt);
        Rlgl.EnableDepthTest();

        if (s.FloorVisible) DrawFloor(s);
        _shown.Clear();
        foreach (var m in s.Models)
            if (m.Visible && (part is not { } p || ReachesInto(m, cam, r, p))) _shown.Add(m);
        // Shadows of all shown models come before any model, so a shadow never blends over a model
        // that was already drawn.
        foreach (var m in _shown) DrawShadow(m);
        // DrawMesh bypasses the batch, so whatever is still queued has to be drawn before the
        // models.
        Rlgl.DrawRenderBatchActive();
        // Set once per view, as the shown models share the shader. Both are in the same space as
        // the posed vertices, which are drawn with an identity transform.
        var light = s.LightDirection; var eye = cam.Position;
        Raylib.SetShaderValue(_shader, _lightLoc, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewLoc, &eye, ShaderUniformDataType.Vec3);
        foreach (var m in _shown) DrawModel(m);
        if (s.Effects.Count > 0)
        {
            var rc = new Raylib_cs.Camera3D(cam.Position, cam.Target, cam.Up, cam.FieldOfView, CameraProjection.Perspective);
            Rlgl.DrawRenderBatchActive();
            // Particles are still tested against the depth of the models but do not write their
            // own, so overlapping transparent quads do not cut holes in one another. Depth state
            // applies when the batch is drawn, hence the flush before this and the one before it
            // is undone.
            Rlgl.DisableDepthMask();
            foreach (var e in s.Effects)
            {
                var tex = Texture(e.Picture);
                foreach (var p in e.Particles)
                    Raylib.DrawBillboard(rc, tex, e.Origin + p.Offset, p.Size * 2, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * ParticleEffect3D.Alpha(p))));
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        // Anything still queued, such as the floor of a view without models, must be drawn before
        // the 2D matrices return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), screenH);
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
    }

    /// <summary>
    /// Refilled for each drawn view or strip and shared by the shadow and model passes, so both
    /// work on the same models.
    /// </summary>
    private readonly List<ModelInstance> _shown = new();

    /// <summary>Whether a model or its shadow may show on screen inside the given part of its view.</summary>
    private static bool ReachesInto(ModelInstance m, Graphics3D.Camera3D cam, RectF view, RectF part)
    {
        var (lo, hi) = ShadowedBounds(m);
        var rc = new Raylib_cs.Camera3D(cam.Position, cam.Target, cam.Up, cam.FieldOfView, CameraProjection.Perspective);
        var forward = Vector3.Normalize(cam.Target - cam.Position);
        // Starting from the opposite extremes lets the first corner set all four values.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose low or high per axis, giving all eight corners: i = 5
            // is binary 101 and takes hi.X, lo.Y, hi.Z.
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            if (Vector3.Dot(corner - cam.Position, forward) <= cam.Near) return true; // reaches behind the eye: no safe bound
            // The result is relative to the view's own corner, so view.X and view.Y are added in
            // the final comparison.
            var sp = Raylib.GetWorldToScreenEx(corner, rc, (int)view.Width, (int)view.Height);
            minX = MathF.Min(minX, sp.X); maxX = MathF.Max(maxX, sp.X); minY = MathF.Min(minY, sp.Y); maxY = MathF.Max(maxY, sp.Y);
        }
        // Slack in pixels around the projected box. With view.X 100 and minX 50 the left edge
        // counts as 146, so a part ending at 140 is not reached.
        const float Margin = 4;
        return view.X + minX - Margin < part.Right && view.X + maxX + Margin > part.X && view.Y + minY - Margin < part.Bottom && view.Y + maxY + Margin > part.Y;
    }

    // the posed model's bounds grown by the shadow drawn under it
    private static (Vector3 lo, Vector3 hi) ShadowedBounds(ModelInstance m)
    {
        var (lo, hi) = m.WorldBounds();
        var c = m.BonePosition("Hips");
        // These radii and the height 0.004 repeat the figures in DrawShadow. Change them together,
        // or a shadow that should show in a strip may be skipped with its model.
        float rx = MathF.Max(0.25f, (hi.X - lo.X) * 0.42f), rz = MathF.Max(0.2f, (hi.Z - lo.Z) * 0.6f);
        lo = Vector3.Min(lo, new Vector3(c.X - rx, 0, c.Z - rz));
        hi = Vector3.Max(hi, new Vector3(c.X + rx, 0.004f, c.Z + rz));
        return (lo, hi);
    }

    private void DrawFloor(Scene3D s)
    {
        var pic = s.FloorPicture ?? _white;
        // Set before Texture is called, because Upload reads Repeat when it chooses the wrap mode.
        pic.Repeat = true;
        var tex = Texture(pic);
        // t is how often the picture repeats across the whole floor: 8 tiles give texture
        // coordinates from 0 to 8. A plain colour needs just one.
        float h = s.FloorSize / 2, t = s.FloorPicture is null ? 1 : s.FloorTiles;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        // A picture is tinted slightly darker, 200 becoming about 184. The floor is drawn with
        // alpha 255 whatever FloorColor holds.
        var fc = s.FloorPicture is null ? s.FloorColor : new Color4(235, 235, 235);
        Rlgl.Color4ub(fc.R, fc.G, fc.B, 255);
        Rlgl.Normal3f(0, 1, 0);
        // The corners run counter-clockwise seen from above. In the other direction raylib's
        // back-face culling would drop the floor.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-h, 0, -h);
        Rlgl.TexCoord2f(0, t); Rlgl.Vertex3f(-h, 0, h);
        Rlgl.TexCoord2f(t, t); Rlgl.Vertex3f(h, 0, h);
        Rlgl.TexCoord2f(t, 0); Rlgl.Vertex3f(h, 0, -h);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawShadow(ModelInstance m)
    {
        var (lo, hi) = m.WorldBounds();
        // Centred under the hips rather than the middle of the bounds, so a stretched arm widens
        // the shadow but does not shift it.
        var c = m.BonePosition("Hips");
        float rx = MathF.Max(0.25f, (hi.X - lo.X) * 0.42f), rz = MathF.Max(0.2f, (hi.Z - lo.Z) * 0.6f);
        float lift = MathF.Max(0, lo.Y);
        // The shadow fades as the model's lowest point rises: at 0.2 the factor is 0.5 and the
        // tint's alpha 100, and from 0.3 upwards it stays at 0.25, alpha 50.
        float a = Math.Clamp(1 - lift * 2.5f, 0.25f, 1);
        var tex = Texture(_shadow);
        // The floor may still be queued and has to be drawn while depth writes are on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, (byte)(200 * a));
        // Just above the floor at height 0, so the two surfaces do not flicker through each other.
        float y = 0.004f;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - rx, y, c.Z - rz);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - rx, y, c.Z + rz);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + rx, y, c.Z + rz);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + rx, y, c.Z - rz);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawModel(ModelInstance m)
    {
        for (int i = 0; i < m.Data.Meshes.Count; i++)
        {
            var data = m.Data.Meshes[i];
            // Indices are uploaded as 16-bit numbers, so a mesh with 65536 or more vertices is
            // left out of the drawing.
            if (data.Positions.Length >= 65536) continue;
            if (!_meshes.TryGetValue((m, i), out var g)) _meshes[(m, i)] = g = Create(data);
            g.LastFrame = _frame;
            var pos = m.PosedPositionArray(i);
            if (g.PoseVersion != m.PoseVersion)
            {
                var nor = m.PosedNormalArray(i);
                // Buffer 0 holds positions and 2 normals in raylib's mesh layout, at 12 bytes per
                // vector of three floats. Texture coordinates and indices do not depend on the
                // pose and stay as Create uploaded them.
                fixed (Vector3* pp = pos) Raylib.UpdateMeshBuffer(g.Mesh, 0, pp, pos.Length * 12, 0);
                fixed (Vector3* np = nor) Raylib.UpdateMeshBuffer(g.Mesh, 2, np, nor.Length * 12, 0);
                g.PoseVersion = m.PoseVersion;
            }
            // Without a texture the white picture leaves the material's base colour as the only
            // colour.
            var pic = m.TextureOf(data.Material) ?? _white;
            var tex = Texture(pic);
            g.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            // Components are expected from 0 to 1 and are cut, not rounded, to bytes: 0.5 becomes
            // 127.
            var bc = m.Data.Materials[data.Material].BaseColor;
            g.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(bc.X * 255), (byte)(bc.Y * 255), (byte)(bc.Z * 255), (byte)(bc.W * 255));
            // Identity, because the posed vertices already include the model's place in the scene.
            Raylib.DrawMesh(g.Mesh, g.Material, Matrix4x4.Identity);
        }
    }

    private GpuMesh Create(MeshData d)
    {
        // Normals and Uvs must be at least as long as Positions, and the indices form triangles in
        // groups of three.
        var mesh = new Mesh { VertexCount = d.Positions.Length, TriangleCount = d.Indices.Length / 3 };
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < d.Positions.Length; i++) { v[i] = d.Positions[i]; n[i] = d.Normals[i]; t[i] = d.Uvs[i]; }
        // The cast loses nothing, because DrawModel skips meshes too large for 16-bit indices
        // before calling Create.
        for (int i = 0; i < d.Indices.Length; i++) ix[i] = (ushort)d.Indices[i];
        // True asks for dynamic buffers, since DrawModel rewrites positions and normals whenever
        // the pose changes.
        Raylib.UploadMesh(ref mesh, true);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = _shader;
        return new GpuMesh { Mesh = mesh, Material = mat, LastFrame = _frame };
    }

    private Texture2D Texture(Picture p)
    {
        if (_textures.TryGetValue(p, out var g))
        {
            g.LastFrame = _frame;
            // LastChange describes only the latest step, so a part is sent only when the texture
            // is exactly one version behind. At version 4 against a picture at 5 the part is
            // enough; against 6 the whole picture is uploaded again.
            if (g.Version != p.Version)
            {
                // a picture that changed in one part since the version here (a face) sends only that part
                if (g.Version == p.Version - 1 && p.LastChange is { IsEmpty: false } part)
                {
                    g.Chain ??= MipChain.Build(p);
                    MipChain.UploadParts(g.Texture, g.Chain, p.Width, p.Height, MipChain.Update(g.Chain, p, part));
                }
                else
                {
                    Raylib.UnloadTexture(g.Texture);
                    // one that changed in parts before keeps its chain for the parts to come
                    g.Texture = g.Chain != null ? Upload(p, g.Chain = MipChain.Build(p)) : Upload(p);
                }
                g.Version = p.Version;
            }
            return g.Texture;
        }
        var tex = Upload(p);
        _textures[p] = new GpuTexture { Texture = tex, Version = p.Version, LastFrame = _frame };
        return tex;
    }

    private static Texture2D Upload(Picture p, byte[]? chain = null)
    {
        Texture2D tex;
        if (chain != null) tex = MipChain.Upload(chain, p.Width, p.Height);
        else fixed (byte* px = p.Pixels) tex = MipChain.Upload(px, p.Width, p.Height);
        // Trilinear filtering blends between mip levels, which is why both branches upload through
        // MipChain.
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, p.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    // GPU copies of pictures and meshes nobody drew for a while are released.
    private void Collect()
    {
        // Checked every 120 frames, so release comes a little after the age limit: a texture last
        // drawn in frame 100 is 500 frames old at 600 and goes at 720. If drawn again later, it is
        // simply uploaded anew.
        if (_frame % 120 != 0) return;
        // The loops run over copies because they remove entries from the dictionaries.
        foreach (var (p, g) in _textures.ToArray())
            if (_frame - g.LastFrame > 600) { Raylib.UnloadTexture(g.Texture); _textures.Remove(p); }
        foreach (var (k, g) in _meshes.ToArray())
            if (_frame - g.LastFrame > 300)
            {
                Raylib.UnloadMesh(g.Mesh);
                // Only this entry's handle is cleared; the shader itself stays loaded for the
                // other meshes.
                g.Material.Shader = default;
                _meshes.Remove(k);
            }
    }

    private static Picture ShadowPicture()
    {
        const int S = 64;
        var p = new Picture(S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Pixel centres are mapped to -1 through 1, so column 0 lies at about -0.98 and
                // the blob is symmetric.
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                int i = (y * S + x) * 4;
                // Squaring makes the edge fall off softly: halfway out, a is 0.5 and alpha 37.
                // From radius 1 outwards alpha is 0, so the quad's corners do not show.
                p.Pixels[i] = 40; p.Pixels[i + 1] = 40; p.Pixels[i + 2] = 60; p.Pixels[i + 3] = (byte)(a * a * 150);
            }
        return p;
    }

    private static Color C(Color4 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        // Must run while the raylib window is still open, as the unload calls need its graphics
        // context.
        foreach (var g in _textures.Values) Raylib.UnloadTexture(g.Texture);
        foreach (var g in _meshes.Values) Raylib.UnloadMesh(g.Mesh);
        _textures.Clear(); _meshes.Clear();
        Raylib.UnloadShader(_shader);
        _fill.Dispose();
    }
}
