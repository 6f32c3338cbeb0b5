using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws what the main camera sees, in the registry's draw order (back to front, alpha blended):
/// every vertex goes through the camera's view and projection on the CPU into one dynamic mesh,
/// so consecutive renderers sharing a texture share a draw call. The host flushes the stream after.
/// </summary>
internal sealed class WorldDrawer(TextureCache textures, MeshStream stream)
{
    private const string UvTileName = "_UVTile";
    private const string BrightnessName = "_Brightness";

    private readonly List<Renderer> _renderers = [];
    // What each place in the draw order projected last frame, so unmoved meshes are copied, not projected.
    private ProjectedMesh[] _memos = new ProjectedMesh[256];
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// The main camera's clear colour when it clears the whole view, so the host can clear the
    /// screen with it once instead of blending a full-screen rectangle (a real cost in software GL).
    /// </summary>
    public static Mathematics.Color? FullViewClear(World world, ViewRect view)
    {
        var camera = world.Rendering.MainCamera;
        if (camera is null || camera.ClearMode != CameraClearMode.SolidColor)
            return null;
        var pixels = camera.PixelRect;
        return pixels.X <= 0 && pixels.Y <= 0 && pixels.XMax >= view.Width && pixels.YMax >= view.Height ? camera.ClearColor : null;
    }

    /// <param name="cleared">True when the host already cleared the view with the camera's colour.</param>
    public void Draw(World world, ViewRect view, bool cleared = false)
    {
        var camera = world.Rendering.MainCamera;
        if (camera is null)
            return;
        var pixels = camera.PixelRect;
        if (camera.ClearMode == CameraClearMode.SolidColor && !cleared)
        {
            Raylib.DrawRectangle(view.X + (int)pixels.X, view.Y + view.Height - (int)(pixels.Y + pixels.Height),
                (int)pixels.Width, (int)pixels.Height, DrawBatch.ToRaylib(camera.ClearColor));
        }
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        world.Rendering.CollectDrawList(camera, _renderers);
        if (_memos.Length < _renderers.Count)
            Array.Resize(ref _memos, _renderers.Count * 2);
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var model = renderer.Transform.LocalToWorld;
            if (renderer.DrawOffset != Vector3.Zero)
                model.Translation += renderer.DrawOffset;
            var mvp = model * viewProjection;
            switch (renderer)
            {
                case MeshRenderer { Mesh: { } mesh } mr:
                    DrawMesh(mesh, mr.SharedMaterial, mvp, pixels, view, ref _memos[i]);
                    break;
                case SpriteRenderer { Sprite: { } sprite } sr:
                    _memos[i] = default;
                    DrawSprite(sprite, sr, mvp, pixels, view);
                    break;
                default:
                    _memos[i] = default;
                    break;
            }
        }
        _renderers.Clear();
    }

    private void DrawMesh(Mesh mesh, Material? material, Matrix4x4 mvp, Rect pixels, ViewRect view, ref ProjectedMesh memo)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        if (triangles.Length < 3)
            return;
        var tint = material?.Color ?? Mathematics.Color.White;
        var uvScale = material?.MainTextureScale ?? Vector2.One;
        var uvOffset = material?.MainTextureOffset ?? Vector2.Zero;
        // Effect materials pick one tile of a sprite sheet ("_UVTile": x, y, width, height in UV units)
        // and brighten their colour ("_Brightness").
        if (material is not null && material.HasVector(UvTileName))
        {
            var tile = material.GetVector(UvTileName);
            uvOffset = new Vector2(tile.X, tile.Y) + uvOffset * new Vector2(tile.Z, tile.W);
            uvScale *= new Vector2(tile.Z, tile.W);
        }
        if (material is not null && material.HasFloat(BrightnessName))
        {
            var b = material.GetFloat(BrightnessName);
            tint = tint with { R = tint.R * b, G = tint.G * b, B = tint.B * b };
        }
        var blend = material?.BlendMode == RenderBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha;
        var hasUv = uvs.Length == vertices.Length;
        var hasColors = colors.Length == vertices.Length;
        var plain = DrawBatch.ToRaylib(tint);
        var count = triangles.Length - triangles.Length % 3;
        if (vertices.Length == 0 || count == 0)
            return;
        if (vertices.Length > ushort.MaxValue)
        {
            DrawLargeMesh(vertices, triangles, count, hasUv ? uvs : null, hasColors ? colors : null, tint, uvScale, uvOffset, textures.Texture(material?.MainTexture), mvp, pixels, view);
            return;
        }
        var texture = textures.Texture(material?.MainTexture);
        var seen = new ProjectedMesh(mesh, mesh.Version, mvp, tint, uvScale, uvOffset, pixels, view, stream.NextPart());
        // The same mesh drawn the same way as in the last frame (at this place in the order): its
        // projected vertices are copied from there.
        if (memo.SameInput(seen) && stream.RepeatPart(memo.Part, texture, blend))
        {
            memo = seen;
            return;
        }
        memo = default;
        // Each vertex is projected and sent once; the triangles index them.
        var first = stream.Begin(texture, vertices.Length, count, blend);
        var white = tint == Mathematics.Color.White;
        // Orthographic cameras (the game's) need no divide: one affine map straight to window pixels.
        if (IsAffine(mvp))
        {
            var map = new AffineWindowMap(mvp, pixels, view);
            for (var v = 0; v < vertices.Length; v++)
            {
                var uv = hasUv ? uvs[v] * uvScale + uvOffset : Vector2.Zero;
                stream.Vertex(map.Apply(vertices[v]), uv, !hasColors ? plain : white ? ToRaylib(colors[v]) : Multiply(colors[v], tint));
            }
        }
        else
        {
            for (var v = 0; v < vertices.Length; v++)
            {
                var uv = hasUv ? uvs[v] * uvScale + uvOffset : Vector2.Zero;
                stream.Vertex(Project(vertices[v], mvp, pixels, view), uv, !hasColors ? plain : white ? ToRaylib(colors[v]) : Multiply(colors[v], tint));
            }
        }
        for (var i = 0; i < count; i++)
        {
            var index = triangles[i];
            stream.Index(first + ((uint)index < (uint)vertices.Length ? index : 0));
        }
        memo = seen;
    }

    /// <summary>A mesh with more vertices than one index range holds: sent triangle by triangle.</summary>
    private void DrawLargeMesh(Vector3[] vertices, int[] triangles, int count, Vector2[]? uvs, Color32[]? colors, Mathematics.Color tint, Vector2 uvScale, Vector2 uvOffset, Texture2D texture, Matrix4x4 mvp, Rect pixels, ViewRect view)
    {
        var plain = DrawBatch.ToRaylib(tint);
        for (var t = 0; t + 2 < count; t += 3)
        {
            var first = stream.Begin(texture, 3, 3);
            for (var k = 0; k < 3; k++)
            {
                var index = triangles[t + k];
                if ((uint)index >= (uint)vertices.Length)
                    index = 0;
                var uv = uvs is null ? Vector2.Zero : uvs[index] * uvScale + uvOffset;
                stream.Vertex(Project(vertices[index], mvp, pixels, view), uv, colors is null ? plain : Multiply(colors[index], tint));
                stream.Index(first + k);
            }
        }
    }

    private void DrawSprite(Sprite sprite, SpriteRenderer renderer, Matrix4x4 mvp, Rect pixels, ViewRect view)
    {
        var size = sprite.WorldSize;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var uv = sprite.UvRect;
        var u0 = renderer.FlipX ? uv.XMax : uv.XMin;
        var u1 = renderer.FlipX ? uv.XMin : uv.XMax;
        var v0 = renderer.FlipY ? uv.YMax : uv.YMin;
        var v1 = renderer.FlipY ? uv.YMin : uv.YMax;
        var color = DrawBatch.ToRaylib(renderer.Color * (renderer.SharedMaterial?.Color ?? Mathematics.Color.White));
        var bl = Project(new Vector3(min.X, min.Y, 0), mvp, pixels, view);
        var tl = Project(new Vector3(min.X, max.Y, 0), mvp, pixels, view);
        var tr = Project(new Vector3(max.X, max.Y, 0), mvp, pixels, view);
        var br = Project(new Vector3(max.X, min.Y, 0), mvp, pixels, view);
        var first = stream.Begin(textures.Texture(sprite.Texture), 4, 6);
        stream.Vertex(tl, new Vector2(u0, v1), color);
        stream.Vertex(bl, new Vector2(u0, v0), color);
        stream.Vertex(br, new Vector2(u1, v0), color);
        stream.Vertex(tr, new Vector2(u1, v1), color);
        foreach (var k in QuadIndices)
            stream.Index(first + k);
    }

    /// <summary>A local vertex to window pixels.</summary>
    private static Vector2 Project(Vector3 local, Matrix4x4 mvp, Rect pixels, ViewRect view)
    {
        var clip = Vector4.Transform(new Vector4(local, 1f), mvp);
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var screen = new Vector2(pixels.X + (ndc.X + 1f) * 0.5f * pixels.Width, pixels.Y + (ndc.Y + 1f) * 0.5f * pixels.Height);
        return view.ViewToWindow(screen);
    }

    private static bool IsAffine(in Matrix4x4 m) => m.M14 == 0f && m.M24 == 0f && m.M34 == 0f && m.M44 == 1f;

    private static RColor ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary><see cref="Project"/> folded into one affine map, for a projection whose w is always 1.</summary>
    private readonly struct AffineWindowMap
    {
        private readonly Vector3 _x;
        private readonly Vector3 _y;
        private readonly Vector2 _origin;

        public AffineWindowMap(in Matrix4x4 mvp, Rect pixels, ViewRect view)
        {
            var sx = 0.5f * pixels.Width;
            var sy = -0.5f * pixels.Height;
            _x = new Vector3(mvp.M11, mvp.M21, mvp.M31) * sx;
            _y = new Vector3(mvp.M12, mvp.M22, mvp.M32) * sy;
            _origin = new Vector2(view.X + pixels.X + sx * (mvp.M41 + 1f), view.Y + view.Height - pixels.Y + sy * (mvp.M42 + 1f));
        }

        public Vector2 Apply(Vector3 local) => new(_origin.X + Vector3.Dot(local, _x), _origin.Y + Vector3.Dot(local, _y));
    }

    // Tints above 1 (a brightened effect) saturate instead of wrapping round.
    private static RColor Multiply(Color32 c, Mathematics.Color tint) =>
        new(Scale(c.R, tint.R), Scale(c.G, tint.G), Scale(c.B, tint.B), Scale(c.A, tint.A));

    private static byte Scale(byte value, float factor) => (byte)Math.Clamp((int)(value * factor), 0, 255);
}
