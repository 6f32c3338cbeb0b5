/*
 * Checks the desktop TextureCache against a real GL context, comparing its own bookkeeping (what
 * it holds, counts and bytes) with what the GL driver reports for the same texture ids. Each test
 * passes its body to InWindow, which opens the window, runs the body and closes the window, so
 * cache and GL calls belong inside that body. There Solid builds one-colour source textures, the
 * cache turns them into GPU copies, and GpuHas and GpuPixel look at those copies without going
 * through the cache.
 */
using System.Runtime.InteropServices;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;
using Tests.Shared;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop.Tests;

/// <summary>
/// The desktop texture cache in a real (hidden) GL window: a copy nothing draws is released on the
/// GPU side and the cache lets go of its texture; drawn again, the same pixels come back.
/// </summary>
[Collection(GlWindowCollection.Name)]
public partial class TextureCacheWindowTests
{
    /// <summary>
    /// GL answers with a one-byte boolean, hence the byte return type. The call needs a current GL
    /// context, so it only means something while the window is open.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glIsTexture")]
    private static partial byte GlIsTexture(uint texture);

    private static bool GpuHas(uint id) => id != 0 && GlIsTexture(id) != 0;

    private static EngineTexture Solid(int width, int height, Color32 colour)
    {
        var texture = new EngineTexture(width, height);
        texture.Fill(colour);
        texture.Apply();
        return texture;
    }

    // The colour the GPU copy holds at its first pixel, read back from the GL side.
    private static Color32 GpuPixel(Texture2D gpu)
    {
        // The image read back is unmanaged memory, so it is unloaded in the finally even if
        // reading the pixel throws.
        var image = Raylib.LoadImageFromTexture(gpu);
        try
        {
            var c = Raylib.GetImageColor(image, 0, 0);
            return new Color32(c.R, c.G, c.B, c.A);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void InWindow(Action body)
    {
        // Both skips come before the window is opened, so a skipped test leaves nothing to close.
        WindowTestSwitch.SkipUnlessOn();
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the GL side is asked through libGL.so.1");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when the window is created, so it must be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "texture cache test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the hidden window did not open");
            body();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void Copies_nothing_draws_are_released_on_both_sides_and_drawn_again_come_back()
    {
        InWindow(() =>
        {
            // Disposed when the body ends, which is before InWindow closes the window, so the GL
            // context still exists then.
            using var cache = new TextureCache();
            var kept = Solid(4, 4, new Color32(10, 200, 30, 255));
            var left = Solid(8, 2, new Color32(250, 20, 40, 255));
            var leftId = cache.Texture(left).Id;
            var keptId = cache.Texture(kept).Id;
            Assert.True(GpuHas(leftId) && GpuHas(keptId));
            Assert.Equal(2, cache.Count);
            // Four bytes a pixel: 4 x 4 and 8 x 2 are both 16 pixels, so 128 bytes together and 64
            // once one is released.
            Assert.Equal(4L * (16 + 16), cache.Bytes);

            // Only one of them is drawn through the idle frames.
            for (var frame = 0; frame < TextureCache.IdleFramesBeforeRelease + 1; frame++)
            {
                // Asking for the texture is what marks it as drawn in this frame; the other one is
                // not asked for again, so its idle frames add up.
                cache.Texture(kept);
                cache.EndFrame();
            }
            Assert.False(cache.Holds(left));
            Assert.False(GpuHas(leftId), "the released copy's GL name is still a texture");
            Assert.True(cache.Holds(kept));
            Assert.Equal(keptId, cache.HeldId(kept));
            Assert.Equal(1, cache.Count);
            Assert.Equal(4L * 16, cache.Bytes);
            Assert.Equal(1, cache.Released);

            // The screen entered again draws the same picture.
            var again = cache.Texture(left);
            // The new id is not compared with the old one, since GL may hand out a freed name
            // again.
            Assert.True(GpuHas(again.Id));
            Assert.Equal((8, 2), (again.Width, again.Height));
            Assert.Equal(new Color32(250, 20, 40, 255), GpuPixel(again));
            Assert.Equal(2, cache.Count);
        });
    }

    [Fact]
    public void A_decoded_picture_gives_up_its_pixels_once_uploaded_and_is_decoded_again_after_release()
    {
        InWindow(() =>
        {
            using var cache = new TextureCache();
            // These bytes are PNG, which is lossless, so the colour can be compared exactly after
            // decoding.
            var jpg = Solid(32, 48, new Color32(40, 90, 220, 255)).EncodeToPng();
            var picture = EngineTexture.DecodeLater(jpg).Texture!;
            Assert.False(picture.IsDecoded);
            // The upload needs the pixels, so being undecoded both before and after this call
            // shows they were decoded for it and then dropped.
            cache.Texture(picture);
            Assert.False(picture.IsDecoded);
            Assert.True(picture.BackendHoldsCopy);
            // With a limit of zero idle frames the copy goes at once, without running any frames.
            cache.ReleaseIdle(0);
            Assert.False(cache.Holds(picture));
            Assert.False(picture.BackendHoldsCopy);
            Assert.Equal(0, cache.Count);
            Assert.Equal(0L, cache.Bytes);

            var again = cache.Texture(picture);
            Assert.Equal(new Color32(40, 90, 220, 255), GpuPixel(again));
            Assert.False(picture.IsDecoded);
        });
    }

    [Fact]
    public void A_texture_that_gave_up_CPU_access_keeps_its_copy_since_it_could_not_be_uploaded_again()
    {
        InWindow(() =>
        {
            using var cache = new TextureCache();
            var sealedTexture = new EngineTexture(2, 2);
            sealedTexture.Fill(new Color32(1, 2, 3, 255));
            sealedTexture.Apply(makeNoLongerReadable: true);
            // Never uploaded while readable: nothing to draw but the default white.
            Assert.Equal((uint)Rlgl.GetTextureIdDefault(), cache.Texture(sealedTexture).Id);

            // The other order: uploaded while still readable, then sealed, so the GPU copy exists
            // before the pixels are given up.
            var uploaded = Solid(2, 2, new Color32(9, 9, 9, 255));
            var id = cache.Texture(uploaded).Id;
            uploaded.Apply(makeNoLongerReadable: true);
            cache.ReleaseIdle(0);
            Assert.True(cache.Holds(uploaded));
            Assert.Equal(id, cache.Texture(uploaded).Id);
            Assert.True(GpuHas(id));
        });
    }
}
