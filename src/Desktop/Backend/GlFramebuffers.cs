/*
 * Calls OpenGL's framebuffer functions through pointers that the static constructor looks up once,
 * on Linux only. Callers must see Available true before using the other methods, because the
 * pointers are null otherwise, and need a current GL context on the calling thread. The class
 * remembers no framebuffers: the caller owns the three ids Make returns and gives them back to
 * Free. Bindings are state of the GL context, so what each method leaves bound matters to whatever
 * draws next.
 */
using System.Runtime.InteropServices;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// The few framebuffer calls the window's library leaves out (multisampled render buffers, the window's samples,
/// errors), looked up where the GL library exports them. <see cref="Available"/> is false
/// where it does not (the kept frame is then not used).
/// </summary>
internal static unsafe class GlFramebuffers
{
    /// <summary>
    /// Binding to Framebuffer sets the read and the draw target together; Copy needs the two apart.
    /// </summary>
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    public const uint Rgba8 = 0x8058, Depth24 = 0x81A6, Depth32 = 0x81A7, Depth32F = 0x8CAC, Depth24Stencil8 = 0x88F0;
    public const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    const uint Nearest = 0x2600, Complete = 0x8CD5, Samples = 0x80A9;

    /// <summary>
    /// Each signature must match the C function exactly. The compiler cannot check the casts in the
    /// constructor, and a wrong one would corrupt the call.
    /// </summary>
    static readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _deleteFramebuffers, _genRenderbuffers, _deleteRenderbuffers;
    static readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    static readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    static readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    static readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    static readonly delegate* unmanaged<uint, int*, void> _getIntegerv;
    static readonly delegate* unmanaged<uint> _getError;

    public static bool Available { get; }

    static GlFramebuffers()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The second name is tried only when the first cannot be loaded. The library handle is not
        // released, since the pointers lead into it.
        foreach (var name in new[] { "libGL.so.1", "libGL.so" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            nint F(string f) => NativeLibrary.TryGetExport(lib, f, out var a) ? a : 0;
            // The positions are the indexes used in the casts below, so a new function goes at the
            // end or shifts them all.
            nint[] all =
            [
                F("glGenFramebuffers"), F("glDeleteFramebuffers"), F("glGenRenderbuffers"), F("glDeleteRenderbuffers"),
                F("glBindFramebuffer"), F("glBindRenderbuffer"), F("glRenderbufferStorageMultisample"), F("glFramebufferRenderbuffer"),
                F("glCheckFramebufferStatus"), F("glBlitFramebuffer"), F("glGetIntegerv"), F("glGetError"),
            ];
            // One missing export gives up before any pointer is set, so the pointers are either
            // all there or all null.
            if (Array.IndexOf(all, (nint)0) >= 0) return;
            _genFramebuffers = (delegate* unmanaged<int, uint*, void>)all[0];
            _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)all[1];
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[2];
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[3];
            _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)all[4];
            _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)all[5];
            _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)all[6];
            _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)all[7];
            _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)all[8];
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)all[9];
            _getIntegerv = (delegate* unmanaged<uint, int*, void>)all[10];
            _getError = (delegate* unmanaged<uint>)all[11];
            Available = true;
            return;
        }
    }

    /// <summary>The samples of the window's own framebuffer.</summary>
    public static int WindowSamples()
    {
        // The sample count is read from the framebuffer bound for drawing, so the window's own, id
        // 0, is bound first. It stays bound afterwards, and a caller drawing elsewhere must bind
        // again.
        _bindFramebuffer(Framebuffer, 0);
        // Starts at 0 so that a query that writes nothing reads as no multisampling.
        int samples = 0;
        _getIntegerv(Samples, &samples);
        return samples;
    }

    /// <summary>A framebuffer of a colour and a depth render buffer (left bound); 0 (nothing left behind) when it is not complete.</summary>
    public static (uint Framebuffer, uint Color, uint Depth) Make(int width, int height, int samples, uint colorFormat, uint depthFormat)
    {
        uint fb, color, depth;
        _genFramebuffers(1, &fb);
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        // Storage is given to whichever render buffer is bound, so each is bound just before its
        // call. Both get the same sample count, without which the framebuffer would not be
        // complete.
        _bindRenderbuffer(Renderbuffer, color);
        _renderbufferStorageMultisample(Renderbuffer, samples, colorFormat, width, height);
        _bindRenderbuffer(Renderbuffer, depth);
        _renderbufferStorageMultisample(Renderbuffer, samples, depthFormat, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, fb);
        _framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        // A packed depth and stencil format has to serve both attachment points; the depth-only
        // formats go to the depth point alone.
        _framebufferRenderbuffer(Framebuffer, depthFormat == Depth24Stencil8 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, depth);
        bool complete = _checkFramebufferStatus(Framebuffer) == Complete;
        if (complete) return (fb, color, depth);
        // Deleting the framebuffer that is bound makes GL fall back to id 0, so after a failure
        // the window's framebuffer is the bound one.
        Free(fb, color, depth);
        return (0, 0, 0);
    }

    /// <summary>
    /// GL ignores id 0 when deleting, so the zeros of a failed Make may be passed here.
    /// </summary>
    public static void Free(uint fb, uint color, uint depth)
    {
        _deleteFramebuffers(1, &fb);
        _deleteRenderbuffers(1, &color);
        _deleteRenderbuffers(1, &depth);
    }

    public static void Bind(uint fb) => _bindFramebuffer(Framebuffer, fb);

    /// <summary>
    /// Copies a rectangle (framebuffer pixels from the bottom left) from one framebuffer to the same place in
    /// another, then binds <paramref name="bound"/> for drawing and reading again.
    /// </summary>
    public static void Copy(uint from, uint to, int x, int y, int w, int h, uint mask, uint bound)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        // The blit takes corners, not sizes: x = 10 with w = 100 runs from 10 to 110. Source and
        // target rectangles are equal because multisampled blits may not scale, and Nearest is the
        // only filter GL accepts when the mask holds depth or stencil.
        _blitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, mask, Nearest);
        _bindFramebuffer(Framebuffer, bound);
    }

    /// <summary>Takes the GL error flags; true when none was set.</summary>
    public static bool NoError()
    {
        bool none = true;
        // Several flags may be set and each call takes one, hence the loop. The limit of 16 ends
        // it when the driver keeps reporting an error. Calling this before an operation clears
        // older errors, so that a second call afterwards speaks for that operation alone.
        for (int i = 0; i < 16 && _getError() != 0; i++) none = false;
        return none;
    }
}
