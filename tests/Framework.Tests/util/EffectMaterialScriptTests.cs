/*
 * Tests for EffectMaterialScript, which drives a renderer's material: blend, queue, mask keyword,
 * colour and the tile shown from a sprite sheet. Make builds an effect whose settings are complete
 * before it is activated, and the tests then advance the shared world and read the material's
 * vectors, keywords and alpha. Hiding shows up as alpha 0, and the current frame as the _UVTile
 * rectangle, which TileRect predicts for a sheet of four columns and two rows.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class EffectMaterialScriptTests
{
    /// <summary>
    /// One eighth of a second is exact in binary, so repeated steps add up without drift and each
    /// one advances the sequence by one frame when seqValue is the same.
    /// </summary>
    private const float Step = 0.125f;
    private readonly CoreTestWorld _t = new();

    /// <summary>
    /// The object stays inactive while the components are added and configured, so the effect sets
    /// itself up on activation with the caller's settings in place. The setUp action runs last and
    /// can override the shaders and texture given here.
    /// </summary>
    private (EffectMaterialScript Effect, MeshRenderer Renderer) Make(Action<EffectMaterialScript> setUp)
    {
        var obj = new SceneObject(_t.World, "Spark");
        obj.SetActive(false);
        var renderer = obj.AddComponent<MeshRenderer>();
        var effect = obj.AddComponent<EffectMaterialScript>();
        effect.AlphaBlendShader = new Shader("Effect/AlphaBlend");
        effect.AdditiveShader = new Shader("Effect/Additive");
        effect.mainTex = new Texture(8, 8) { Name = "spark" };
        setUp(effect);
        obj.SetActive(true);
        return (effect, renderer);
    }

    /// <summary>
    /// Offset and size of frame f, for f from 0 to 7. Frames run left to right from the top row,
    /// and v grows upwards: frame 0 gives (0, 0.5), frame 5 gives column 1, row 1 and so (0.25, 0).
    /// The inner f / 4 must stay an integer division to yield the row.
    /// </summary>
    private static Vector4 TileRect(int f) => new((f % 4) / 4f, (1 - f / 4) / 2f, 0.25f, 0.5f);

    [Fact]
    public void Sets_up_its_own_material_from_the_blend_and_layer()
    {
        var (effect, renderer) = Make(e =>
        {
            e.blend = EffectMaterialScript.BlendMode.Additive;
            e.layer = EffectMaterialScript.LayerMode.Front;
            e.color = new Color(1, 0.5f, 0.25f, 0.8f);
            e.uoffset = 0.1f;
            e.vscale = 2;
            e.brightness = 1.5f;
        });
        var m = effect.MaterialInstance!;
        Assert.Same(m, renderer.SharedMaterial);
        Assert.Equal("Effect/Additive", m.Shader!.Name);
        Assert.Equal(RenderBlendMode.Additive, m.BlendMode);
        // Front draws one place before the middle layer's 3000, and Back one place after it.
        Assert.Equal(2999, m.RenderQueue);
        Assert.True(m.IsKeywordEnabled("MASK_OFF"));
        Assert.False(m.IsKeywordEnabled("MASK_ON"));
        Assert.Equal("spark", m.MainTexture!.Name);
        // The vector holds the u and v offsets, then the u and v scales; the two left unset keep 0
        // and 1.
        Assert.Equal(new Vector4(0.1f, 0, 1, 2), m.GetVector("_UVParam"));
        Assert.Equal(1.5f, m.GetFloat("_Brightness"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.8f), m.Color);
    }

    [Theory]
    [InlineData(EffectMaterialScript.LayerMode.Middle, 3000, false)]
    [InlineData(EffectMaterialScript.LayerMode.Back, 3001, true)]
    public void Queue_and_mask_keyword_follow_the_settings(EffectMaterialScript.LayerMode layer, int queue, bool mask)
    {
        var (effect, _) = Make(e =>
        {
            e.layer = layer;
            e.maskTex = mask ? new Texture(4, 4) { Name = "mask" } : null;
        });
        var m = effect.MaterialInstance!;
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(RenderBlendMode.Alpha, m.BlendMode);
        Assert.Equal(mask, m.IsKeywordEnabled("MASK_ON"));
        Assert.Equal(mask, m.GetTexture("_MaskTex") is not null);
    }

    [Fact]
    public void Once_shows_every_frame_in_turn_then_hides()
    {
        var (effect, _) = Make(e =>
        {
            e.tileCol = 4;
            e.tileRow = 2;
            e.seqValue = Step;
            e.once = true;
        });
        var m = effect.MaterialInstance!;
        // Eight steps show frames 0 to 7 at full alpha. The ninth hides the effect, and the tenth
        // proves that it does not start again.
        for (var f = 0; f < 8; f++)
        {
            _t.World.Step(Step);
            Assert.Equal(TileRect(f), m.GetVector("_UVTile"));
            Assert.Equal(1f, m.Color.A);
        }
        _t.World.Step(Step);
        Assert.Equal(0f, m.Color.A);
        _t.World.Step(Step);
        Assert.Equal(0f, m.Color.A);
    }

    [Fact]
    public void Without_once_it_cycles()
    {
        var (effect, _) = Make(e =>
        {
            e.tileCol = 4;
            e.tileRow = 2;
            e.seqValue = Step;
        });
        // Twelve steps over eight frames pass the end once, so the list must wrap from 7 to 0.
        var seen = new List<int>();
        for (var f = 0; f < 12; f++)
        {
            _t.World.Step(Step);
            seen.Add(effect.Tile);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3], seen);
        Assert.Equal(1f, effect.MaterialInstance!.Color.A);
    }

    [Fact]
    public void A_delay_keeps_it_hidden_then_starts_at_frame_zero()
    {
        var (effect, _) = Make(e =>
        {
            e.tileCol = 4;
            e.tileRow = 2;
            e.seqValue = Step;
            e.delay = 1;
        });
        var m = effect.MaterialInstance!;
        var hiddenUntil = 0f;
        // The i == 0 clause takes the first step whatever the alpha is after setup. The loop ends
        // on the first visible step, which must show frame 0, and the cap of 20 keeps a
        // never-appearing effect from hanging the test.
        for (var i = 0; i < 20 && (i == 0 || m.Color.A == 0); i++)
        {
            _t.World.Step(Step);
            if (m.Color.A == 0)
                hiddenUntil = (i + 1) * Step;
        }
        // With steps of 0.125 s this allows 8 to 10 hidden steps for a delay of 1 s.
        Assert.InRange(hiddenUntil, 1f, 1.25f);
        Assert.Equal(TileRect(0), m.GetVector("_UVTile"));
        _t.World.Step(Step);
        Assert.Equal(TileRect(1), m.GetVector("_UVTile"));
    }

    [Fact]
    public void Fixed_frame_and_single_tile()
    {
        var (fixedEffect, _) = Make(e =>
        {
            e.tileCol = 4;
            e.tileRow = 2;
            e.seqType = EffectMaterialScript.SeqType.FixedFrame;
            // For a fixed frame the value is an index: 13.7 drops its fraction to 13, which wraps
            // over eight tiles to 5. The three steps below must not move it.
            e.seqValue = 13.7f;
        });
        var (single, _) = Make(_ => { });
        _t.World.Step(3, Step);
        Assert.Equal(TileRect(5), fixedEffect.MaterialInstance!.GetVector("_UVTile"));
        Assert.Equal(new Vector4(0, 0, 1, 1), single.MaterialInstance!.GetVector("_UVTile"));
    }

    [Fact]
    public void An_assigned_material_is_used_through_the_renderers_instance()
    {
        var shared = new Material(new Shader("Custom")) { Name = "custom" };
        var (effect, renderer) = Make(e => e.material = shared);
        Assert.NotSame(shared, effect.MaterialInstance);
        // Make still sets mainTex, so the null shows that the texture is not applied to an
        // assigned material.
        Assert.Null(effect.MaterialInstance!.MainTexture);
        Assert.Same(renderer.SharedMaterial, effect.MaterialInstance);
    }

    [Fact]
    public void Without_a_renderer_it_logs_and_stays_still()
    {
        var obj = new SceneObject(_t.World, "Bare");
        var effect = obj.AddComponent<EffectMaterialScript>();
        _t.World.Step(Step);
        // A forced update must also cope with there being no material.
        effect.ForceUpdate();
        Assert.Null(effect.MaterialInstance);
        Assert.Contains(_t.Texts(), l => l.Contains("has no renderer", StringComparison.Ordinal));
    }

    [Fact]
    public void MaterialKey_hashes_both_names_and_the_blend()
    {
        var (effect, _) = Make(_ => { });
        var key = effect.MaterialKey();
        Assert.Matches("^[0-9A-F]{32}$", key);
        effect.blend = EffectMaterialScript.BlendMode.Additive;
        Assert.NotEqual(key, effect.MaterialKey());
        // A 300-character name must still give a key of 32 digits, since the key is a hash and not
        // the joined names.
        effect.mainTex = new Texture(1, 1) { Name = new string('x', 300) };
        Assert.Matches("^[0-9A-F]{32}$", effect.MaterialKey());
    }
}
