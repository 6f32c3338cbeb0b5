/*
 * Takes a material from the object's renderer in OnCreate, building one from the blend mode's
 * shader if none is assigned, and writes the static parameters to it once. After that each frame,
 * or a ForceUpdate call, runs Step, which waits out the delay, picks a tile through SelectTile and
 * shows or hides the effect through the colour's alpha. The steps share startTime, which first
 * marks the start of the delay and then the start of the current tile. Without a renderer the
 * instance stays null and Step does nothing.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace GRELK;

/// <summary>
/// Drives an effect's own material: blend mode, colour, UV and mask parameters, render queue by
/// layer, and a flip-book over a grid of tiles ("_UVTile") stepped on real time, optionally after a
/// delay and optionally once.
/// </summary>
public sealed class EffectMaterialScript : Behaviour
{
    public enum BlendMode
    {
        AlphaBlend = 0,
        Additive = 1,
    }

    public enum LayerMode
    {
        Front = 0,
        Middle = 1,
        Back = 2,
    }

    public enum SeqType
    {
        TimeSequence = 0,
        TimeRandom = 1,
        FixedFrame = 2,
    }

    public const float EPSILON = 0.00001f;

    public Shader? AlphaBlendShader;
    public Shader? AdditiveShader;
    public Material? material;
    public BlendMode blend = BlendMode.AlphaBlend;
    public LayerMode layer = LayerMode.Middle;
    public SeqType seqType = SeqType.TimeSequence;
    public bool savematfile = true;
    public Color color = new(1, 1, 1, 1);
    public float brightness = 1;
    public Texture? mainTex;
    public float uoffset;
    public float voffset;
    public float uscale = 1;
    public float vscale = 1;
    public float uvrotate;
    public Texture? maskTex;
    public float maskuoffset;
    public float maskvoffset;
    public float maskuscale = 1;
    public float maskvscale = 1;
    public float maskuvrotate;
    public int tileCol = 1;
    public int tileRow = 1;
    /// <summary>
    /// Read in two ways: as the frame index for FixedFrame, and as the seconds a frame is held for
    /// the timed types.
    /// </summary>
    public float seqValue;
    public float delay;
    public bool once;
    internal bool bDelayStart;
    internal bool bDelayEnd;
    internal float begintime;
    internal float startTime;
    internal int tile;
    /// <summary>
    /// Starts true so that the first visible step writes the alpha from color; Hide sets it again.
    /// </summary>
    internal bool alphaChanged = true;

    private Material? _instance;

    /// <summary>The material instance being driven, or null when the object has no renderer.</summary>
    public Material? MaterialInstance => _instance;

    /// <summary>The frame shown now.</summary>
    public int Tile => tile;

    protected override void OnCreate()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is null)
        {
            World.Console.Warning($"[EffectMaterialScript] {SceneObject.Name} has no renderer; the effect stays still.");
            return;
        }
        if (material is null)
        {
            var made = new Material(blend == BlendMode.Additive ? AdditiveShader : AlphaBlendShader)
            {
                BlendMode = blend == BlendMode.Additive ? RenderBlendMode.Additive : RenderBlendMode.Alpha,
            };
            // Must come before Material is read, because the driven instance is taken from what
            // the renderer holds.
            renderer.SharedMaterial = made;
            _instance = renderer.Material;
            startTime = Now;
            _instance!.SetTexture(Material.MainTextureName, mainTex);
            if (maskTex is not null)
                _instance.SetTexture("_MaskTex", maskTex);
        }
        else
        {
            // The assigned material is the renderer's in a scene; a renderer left without one gets it.
            renderer.SharedMaterial ??= material;
            // Textures are not set in this branch, so an assigned material keeps its own; the
            // parameters below are still overwritten.
            _instance = renderer.Material;
            startTime = Now;
        }
        if (_instance is not null)
            ApplyParameters(_instance);
    }

    /// <summary>
    /// Restarts the clock so that time between creation and the first frame counts toward neither
    /// the delay nor the first tile.
    /// </summary>
    protected override void OnFirstFrame() => startTime = Now;

    protected override void OnFrame() => Step();

    /// <summary>Runs this frame's step at once.</summary>
    public void ForceUpdate() => Step();

    protected override void OnDestroy()
    {
        if (_instance is null)
            return;
        // The renderer is cleared only if it still holds this instance; a material put there by
        // other code stays.
        if (GetComponent<Renderer>() is { } renderer && ReferenceEquals(renderer.SharedMaterial, _instance))
            renderer.SharedMaterial = null;
        _instance = null;
    }

    private void ApplyParameters(Material m)
    {
        if (maskTex is not null)
        {
            m.EnableKeyword("MASK_ON");
            m.DisableKeyword("MASK_OFF");
        }
        else
        {
            m.EnableKeyword("MASK_OFF");
            m.DisableKeyword("MASK_ON");
        }
        m.Color = color;
        m.SetVector("_UVParam", new Vector4(uoffset, voffset, uscale, vscale));
        m.SetFloat("_Rotate", uvrotate);
        m.SetVector("_MaskUVParam", new Vector4(maskuoffset, maskvoffset, maskuscale, maskvscale));
        m.SetFloat("_MaskRotate", maskuvrotate);
        m.SetFloat("_Brightness", brightness);
        m.RenderQueue = layer switch
        {
            LayerMode.Front => 2999,
            LayerMode.Back => 3001,
            _ => 3000,
        };
    }

    private void Step()
    {
        var m = _instance;
        if (m is null)
            return;
        var now = Now;
        if (delay > 0 && !bDelayStart)
        {
            // Tests the time stored by the previous step, so the effect appears one step after the
            // elapsed time first exceeds the delay.
            if (begintime <= delay)
            {
                begintime = now - startTime;
                Hide(m);
                return;
            }
            bDelayStart = true;
            // Gives the first tile its full time, counted from the end of the delay.
            startTime = now;
        }
        if (!bDelayEnd)
            m.SetVector("_UVTile", SelectTile(now));
        // Checked again because SelectTile may have just ended a play-once run; from then on each
        // step hides the effect.
        if (bDelayEnd)
            Hide(m);
        else if (alphaChanged)
        {
            m.Color = m.Color with { A = color.A };
            alphaChanged = false;
        }
    }

    private Vector4 SelectTile(float now)
    {
        // A single tile covers the whole texture and returns before the once check, so such an
        // effect does not end by itself.
        if (tileCol <= 1 && tileRow <= 1)
        {
            tile = 0;
            return new Vector4(0, 0, 1, 1);
        }
        var cols = Math.Max(1, tileCol);
        var rows = Math.Max(1, tileRow);
        var n = cols * rows;
        if (seqType == SeqType.FixedFrame)
            tile = (int)seqValue % n;
        else
        {
            // A zero or negative hold time becomes a tiny one, so the tile changes on practically
            // every step.
            if (seqValue <= 0)
                seqValue = EPSILON;
            if (now - startTime >= seqValue)
            {
                if (seqType == SeqType.TimeRandom)
                    tile = (int)(Random.Shared.NextSingle() * n);
                else
                {
                    // Moves one tile per step however late the step is, so a slow frame delays the
                    // sequence instead of skipping tiles.
                    tile++;
                    if (once && tile >= n)
                        bDelayEnd = true;
                }
                // Wraps the sequence to 0 after the last tile, keeping the index inside the grid
                // for the division below.
                tile %= n;
                startTime = now;
            }
        }
        // Offset in x and y, then scale. Rows are counted from the highest offset down: with 4
        // columns and 2 rows, tile 5 is column 1 of the second row, giving (0.25, 0, 0.25, 0.5),
        // while tile 0 gives (0, 0.5, 0.25, 0.5).
        return new Vector4((float)(tile % cols) / cols, (float)(rows - 1 - tile / cols) / rows, 1f / cols, 1f / rows);
    }

    private void Hide(Material m)
    {
        m.Color = m.Color with { A = 0 };
        alphaChanged = true;
    }

    /// <summary>The cache key of a material for these textures and blend mode: MD5 of a 513-byte buffer, upper-case hex.</summary>
    internal string MaterialKey()
    {
        // Bytes 0–255 hold the main texture's name, 256–511 the mask's, and 512 the blend mode; a
        // missing texture leaves its slot zero.
        var buffer = new byte[513];
        CopyName(mainTex, buffer, 0);
        CopyName(maskTex, buffer, 256);
        buffer[512] = (byte)blend;
        return Convert.ToHexString(MD5.HashData(buffer));
    }

    // Names longer than their 256-byte slot are cut rather than spilling into the next one.
    private static void CopyName(Texture? texture, byte[] buffer, int offset)
    {
        if (texture is null)
            return;
        var bytes = Encoding.UTF8.GetBytes(texture.Name);
        Array.Copy(bytes, 0, buffer, offset, Math.Min(bytes.Length, 256));
    }

    private float Now => (float)World.Time.RealTimeSinceStartup;
}
