/*
 * Pins down the arithmetic and bookkeeping of the sprite, mesh and material types. The sprite and
 * quad tests compare rectangles, bounds and texture coordinates with values worked out by hand.
 * The mesh test follows one mesh through edits and checks its version, bounds and validity after
 * them. The material test fills one material by parameter name, then changes a copy to show which
 * state is separate.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class AssetModelTests
{
    [Fact]
    public void Sprite_measures_its_rectangle_in_texture_coordinates_and_world_units()
    {
        var tex = new Texture(1024, 1536);
        var sprite = new Sprite(tex, new Rect(256, 0, 512, 768), new Vector2(0.5f, 0f), 1024f);

        // The texture is 1024 × 1536, so x is 256 / 1024 = 0.25, width 512 / 1024 = 0.5 and height
        // 768 / 1536 = 0.5.
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 0.5f), sprite.UvRect);
        Assert.Equal(new Vector2(0.5f, 0.75f), sprite.WorldSize);
        Assert.Equal(new Vector2(256, 0), sprite.PivotPixels);
        // At 1024 pixels per unit the sprite is 0.5 × 0.75; the pivot sits at the middle of the
        // bottom edge, so the centre lies 0.75 / 2 = 0.375 above it.
        Assert.Equal(new Bounds(new Vector3(0, 0.375f, 0), new Vector3(0.5f, 0.75f, 0)), sprite.LocalBounds);
        // The rectangle would end at 900 + 200 = 1100, past the texture width of 1024.
        Assert.Throws<ArgumentException>(() => new Sprite(tex, new Rect(900, 0, 200, 10), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, Vector2.Zero, 0f));
    }

    [Fact]
    public void Mesh_keeps_bounds_and_version_up_to_date_and_finds_bad_arrays()
    {
        var mesh = new Mesh();
        var v0 = mesh.Version;
        mesh.Vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 3, -1)];
        mesh.Uvs = [new(0, 0), new(1, 0), new(0, 1)];
        mesh.Triangles = [0, 1, 2];

        // Three arrays were assigned, and each assignment has to raise the version by at least
        // one.
        Assert.True(mesh.Version >= v0 + 3);
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 0, -1), new Vector3(2, 3, 0)), mesh.Bounds);
        Assert.True(mesh.IsValid(out _));

        // Writing one element does not go through the property setter, so MarkChanged is what
        // brings the bounds and version up to date.
        mesh.Vertices[1] = new Vector3(5, 0, 0);
        var before = mesh.Version;
        mesh.MarkChanged();
        Assert.Equal(5f, mesh.Bounds.Max.X);
        Assert.True(mesh.Version > before);

        // Three vertices allow indices 0 to 2; the message must name the offending 3.
        mesh.Triangles = [0, 1, 3];
        Assert.False(mesh.IsValid(out var problem));
        Assert.Contains("3", problem);
        // Two indices do not make a whole triangle.
        mesh.Triangles = [0, 1];
        Assert.False(mesh.IsValid(out _));
        mesh.Triangles = [0, 1, 2];
        // One texture coordinate cannot serve three vertices.
        mesh.Uvs = [new(0, 0)];
        Assert.False(mesh.IsValid(out _));
    }

    [Fact]
    public void Material_parameters_by_name_with_the_main_texture_and_colour_aliases()
    {
        var tex = new Texture(2, 2);
        var m = new Material(new Shader("Effect/Additive")) { BlendMode = RenderBlendMode.Additive, RenderQueue = 3001 };
        m.SetTexture("_MainTex", tex);
        m.SetColor("_Color", Color.Green);
        m.SetColor("_TintColor", Color.Red);
        m.SetFloat("_Brightness", 1.5f);
        m.SetVector("_UVParam", new Vector4(0, 0, 1, 1));
        m.EnableKeyword("MASK_ON");

        Assert.Same(tex, m.MainTexture);
        Assert.Equal(Color.Green, m.Color);
        Assert.Equal(Color.Red, m.GetColor("_TintColor"));
        Assert.Equal(1.5f, m.GetFloat("_Brightness"));
        Assert.Equal(7f, m.GetFloat("_Missing", 7f));
        Assert.False(m.HasFloat("_Missing"));
        Assert.Equal(new Vector4(0, 0, 1, 1), m.GetVector("_UVParam"));

        // The copy has its own floats and keywords, so changing them leaves the source alone,
        // while the texture is the same object in both.
        var copy = new Material(m);
        copy.SetFloat("_Brightness", 3f);
        copy.DisableKeyword("MASK_ON");
        Assert.Equal(1.5f, m.GetFloat("_Brightness"));
        Assert.True(m.IsKeywordEnabled("MASK_ON"));
        Assert.Equal((RenderBlendMode.Additive, 3001, "Effect/Additive"), (copy.BlendMode, copy.RenderQueue, copy.Name));
        Assert.Same(tex, copy.GetTexture("_MainTex"));
    }

    [Fact]
    public void A_quad_covers_its_area_with_the_texture_block_and_winds_counter_clockwise_to_the_camera()
    {
        // A piece cell of 0.44 with tabs reaching 25 % beyond it, showing its part of the picture.
        var quad = Mesh.CreateQuad(new Rect(-0.33f, -0.33f, 0.66f, 0.66f), new Rect(-0.025f, 0.9f, 0.15f, 0.15f));

        Assert.True(quad.IsValid(out _));
        Assert.Equal(2, quad.TriangleCount);
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.33f, -0.33f, 0), new Vector3(0.33f, 0.33f, 0)), quad.Bounds);
        Assert.Equal(new Vector2(-0.025f, 0.9f), quad.Uvs[0]);
        // Corner 2 is diagonally opposite corner 0: -0.025 + 0.15 = 0.125 and 0.9 + 0.15 = 1.05.
        // Coordinates outside 0 to 1 are kept, not clamped.
        Assert.Equal(new Vector2(0.125f, 1.05f), quad.Uvs[2]);
        for (var t = 0; t < 2; t++)
        {
            var a = quad.Vertices[quad.Triangles[t * 3]];
            var b = quad.Vertices[quad.Triangles[t * 3 + 1]];
            var c = quad.Vertices[quad.Triangles[t * 3 + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Z > 0f); // counter-clockwise in the x-right, y-up view
        }
    }
}
