/*
 * Keeps the GPU side of an engine texture in that texture's DeviceData and creates or refreshes it
 * on demand. SampleId and Get are the way in: Get chooses between a render target, a pixel upload
 * and a file load, and SampleId reduces the result to an id, with 0 for nothing drawable. Failures
 * are stored too, as a DeviceTexture marked Failed. The methods call Raylib and Rlgl directly, so
 * they need a live graphics context on the calling thread.
 */
using Bloomline.Engine;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Uploads engine textures once (again when code changes their pixels) and makes render targets.
/// Every picture is stored with its bottom row first, so texture coordinate v = 0 is the bottom as in the engine.
/// </summary>
internal static unsafe class TextureCache
{
    /// <summary>The GL texture to sample for an engine texture, or 0 when it cannot be drawn.</summary>
    public static uint SampleId(Texture? texture)
    {
        if (texture is null) return 0;
        var d = Get(texture);
        return d is null || d.Failed ? 0 : d.SampleId;
    }

    /// <summary>
    /// Returns the cached device texture, making or updating it first if it is out of date. Null
    /// comes back only for a texture that is neither a RenderTexture nor a Texture2D; a failed load
    /// still returns an object, so callers must look at Failed.
    /// </summary>
    public static DeviceTexture? Get(Texture texture)
    {
        var d = texture.DeviceData as DeviceTexture;
        switch (texture)
        {
            case RenderTexture rt:
                // A target can't be resized in place, so a changed size frees the old GL objects
                // and makes new ones. Its former contents are lost and its ids may change.
                if (d is null || d.Width != rt.Width || d.Height != rt.Height)
                {
                    if (d is not null) Release(d);
                    d = MakeTarget(rt);
                    texture.DeviceData = d;
                }
                return d;
            case Bloomline.Engine.Texture2D t2:
                // Without pixels, whatever was loaded before is kept, even a failed result, so a
                // missing file is looked up and logged once and not on each draw. With pixels, a
                // matching Version means the upload is current.
                if (d is not null && (t2.Pixels is null || d.Version == t2.Version)) return d;
                if (d is not null && t2.Pixels is not null && !d.Failed)
                {
                    // Writes into the existing GL texture, so its id stays valid for anything that
                    // holds it.
                    UploadPixels(t2, d, update: true);
                    return d;
                }
                d = t2.Pixels is not null ? FromPixels(t2) : FromFile(t2);
                texture.DeviceData = d;
                return d;
        }
        return null;
    }

    static DeviceTexture FromFile(Bloomline.Engine.Texture2D t)
    {
        var d = new DeviceTexture();
        if (t.Path is null || !File.Exists(t.Path))
        {
            Log.Warning($"Texture '{t.Name}': file not found, drawn blank");
            d.Failed = true;
            return d;
        }
        var img = Raylib.LoadImage(t.Path);
        if (img.Data == null) { Log.Warning($"Texture '{t.Name}': cannot read {Path.GetFileName(t.Path)}"); d.Failed = true; return d; }
        // Image files load top row first; flipping before the upload puts the bottom row at v = 0.
        Raylib.ImageFlipVertical(ref img);
        d.Texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(d.Texture, TextureFilter.Bilinear);
        d.SampleId = d.Texture.Id;
        d.Width = d.Texture.Width;
        d.Height = d.Texture.Height;
        // Tells the engine texture its real size, which is known only once the file has been
        // decoded.
        t.SetLoadedSize(d.Width, d.Height);
        return d;
    }

    static DeviceTexture FromPixels(Bloomline.Engine.Texture2D t)
    {
        var d = new DeviceTexture { Width = t.Width, Height = t.Height };
        UploadPixels(t, d, update: false);
        return d;
    }

    static void UploadPixels(Bloomline.Engine.Texture2D t, DeviceTexture d, bool update)
    {
        var px = t.Pixels!;
        // Four bytes per pixel in R, G, B, A order, so pixel 2 fills bytes 8 to 11. Rows go up in
        // the order of the Pixels array, with no flip as for files.
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            bytes[i * 4] = ToByte(c.R); bytes[i * 4 + 1] = ToByte(c.G); bytes[i * 4 + 2] = ToByte(c.B); bytes[i * 4 + 3] = ToByte(c.A);
        }
        fixed (byte* p = bytes)
        {
            if (update) Raylib.UpdateTexture(d.Texture, p);
            else
            {
                // The image only borrows the pinned managed array, so it must not be passed to
                // UnloadImage, which would free memory that Raylib does not own. The upload has to
                // finish inside the fixed block.
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                d.Texture = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(d.Texture, TextureFilter.Bilinear);
            }
        }
        d.SampleId = d.Texture.Id;
        // Recording the uploaded version is what stops Get from uploading again until the version
        // changes.
        d.Version = t.Version;
    }

    static DeviceTexture MakeTarget(RenderTexture rt)
    {
        var d = new DeviceTexture { IsTarget = true, Width = rt.Width, Height = rt.Height };
        if (!rt.IsDepth)
        {
            d.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(d.Target.Texture, TextureFilter.Bilinear);
            d.Texture = d.Target.Texture;
            d.SampleId = d.Texture.Id;
            return d;
        }
        // A depth target: a sampleable depth texture (shadow maps) with a colour buffer beside it.
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, (FramebufferAttachTextureType)100, 0);
        Rlgl.FramebufferAttach(fbo, depth, (FramebufferAttachType)100, (FramebufferAttachTextureType)100, 0);
        // An incomplete framebuffer is only marked Failed: the method carries on, so the
        // framebuffer is unbound and the ids are still recorded for Release.
        if (!Rlgl.FramebufferComplete(fbo)) { Log.Warning($"Render texture '{rt.Name}': depth target not supported"); d.Failed = true; }
        Rlgl.DisableFramebuffer();
        d.Texture = new RTexture { Id = color, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        d.Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = d.Texture,
            Depth = new RTexture { Id = depth, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        d.DepthTextureId = depth;
        // Sampling a depth target reads its depth, while Texture remains the colour buffer. For an
        // ordinary target both name the same colour texture.
        d.SampleId = depth;
        return d;
    }

    static void Release(DeviceTexture d)
    {
        // A nonzero DepthTextureId identifies a target assembled by hand in MakeTarget, whose
        // parts are released one by one. Ordinary targets go back through the Raylib call that
        // matches their creation.
        if (d.IsTarget && d.DepthTextureId == 0) Raylib.UnloadRenderTexture(d.Target);
        else if (d.IsTarget)
        {
            Rlgl.UnloadFramebuffer(d.Target.Id);
            Rlgl.UnloadTexture(d.Texture.Id);
            Rlgl.UnloadTexture(d.DepthTextureId);
        }
        else Raylib.UnloadTexture(d.Texture);
    }

    /// <summary>
    /// Rounds to the nearest step and then clamps, so 0.5 becomes 128 and an overbright 1.2 becomes
    /// 255 instead of wrapping round.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
