/*
 * Calls a handful of GL functions through raw pointers read out of the raylib native library. The
 * constructor resolves the whole set through Load and throws at the first one it can't get, so an
 * instance that exists holds no null pointer. The public methods then pass their arguments
 * straight to the driver without checking them, and act on whatever context and bound objects are
 * current. rlgl queues its own draws, so state changed here also affects queued ones unless its
 * batch is flushed first.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The few raw GL entry points rlgl does not wrap (stencil state, renderbuffers). raylib's own GL
/// loader keeps its function pointers in exported variables, so we read those instead of loading a
/// second GL library: the pointers then belong to the very context raylib created. Valid only
/// after the window exists.
/// </summary>
internal sealed unsafe class GlApi
{
    public const uint STENCIL_TEST = 0x0B90;
    public const uint EQUAL = 0x0202;
    public const uint ALWAYS = 0x0207;
    public const uint KEEP = 0x1E00;
    /// <summary>
    /// INCR stops at the highest stored value and DECR stops at 0; neither wraps round.
    /// </summary>
    public const uint INCR = 0x1E02;
    public const uint DECR = 0x1E03;
    /// <summary>
    /// The buffer bits combine in one Clear call: 0x0400 | 0x0100 = 0x0500 clears stencil and depth
    /// together.
    /// </summary>
    public const uint STENCIL_BUFFER_BIT = 0x0400;
    public const uint DEPTH_BUFFER_BIT = 0x0100;
    public const uint FRAMEBUFFER = 0x8D40;
    public const uint RENDERBUFFER = 0x8D41;
    /// <summary>
    /// Packs 24 depth bits and 8 stencil bits into one renderbuffer, so stencil values run from 0
    /// to 255.
    /// </summary>
    public const uint DEPTH24_STENCIL8 = 0x88F0;
    public const uint DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const uint TRIANGLES = 0x0004;
    public const uint UNSIGNED_INT = 0x1405;
    public const uint VENDOR = 0x1F00;
    public const uint RENDERER = 0x1F01;
    public const uint VERSION = 0x1F02;
    public const int SRC_ALPHA = 0x0302;
    public const int ONE_MINUS_SRC_ALPHA = 0x0303;
    public const int ONE = 1;
    public const int FUNC_ADD = 0x8006;

    /// <summary>
    /// Each signature must match the C prototype of its GL function, because the compiler can't
    /// check the casts in the constructor.
    /// </summary>
    private readonly delegate* unmanaged<uint, void> _enable;
    private readonly delegate* unmanaged<uint, void> _disable;
    private readonly delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private readonly delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private readonly delegate* unmanaged<uint, void> _stencilMask;
    private readonly delegate* unmanaged<int, void> _clearStencil;
    private readonly delegate* unmanaged<uint, void> _clear;
    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, byte*> _getString;
    private readonly delegate* unmanaged<uint, int, uint, void*, void> _drawElements;

    public GlApi()
    {
        // Searching by the binding assembly's rules finds the module its own calls use. Another
        // copy of the library would have its own pointer variables, still unfilled. The handle is
        // kept open, so the pointers stay valid.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib))
            throw new InvalidOperationException("the raylib native library is not loaded");
        // Enable, Disable, StencilMask and Clear share one signature, so a swapped name here would
        // still compile.
        _enable = (delegate* unmanaged<uint, void>)Load(lib, "glEnable");
        _disable = (delegate* unmanaged<uint, void>)Load(lib, "glDisable");
        _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Load(lib, "glStencilFunc");
        _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Load(lib, "glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)Load(lib, "glStencilMask");
        _clearStencil = (delegate* unmanaged<int, void>)Load(lib, "glClearStencil");
        _clear = (delegate* unmanaged<uint, void>)Load(lib, "glClear");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load(lib, "glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load(lib, "glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Load(lib, "glBindRenderbuffer");
        _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Load(lib, "glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Load(lib, "glFramebufferRenderbuffer");
        _getString = (delegate* unmanaged<uint, byte*>)Load(lib, "glGetString");
        _drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Load(lib, "glDrawElements");
    }

    /// <summary>
    /// Turns a GL name into a callable address: "glEnable" is looked up as the export
    /// "glad_glEnable". The two exceptions tell a library without that export from a pointer that
    /// was never filled in.
    /// </summary>
    private static IntPtr Load(IntPtr lib, string name)
    {
        if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out IntPtr slot))
            throw new InvalidOperationException($"raylib does not export its GL pointer for {name}");
        // The export is the address of a variable holding the function pointer, so it is read
        // once; calling the slot itself would jump into data.
        IntPtr fn = *(IntPtr*)slot;
        if (fn == IntPtr.Zero)
            throw new InvalidOperationException($"GL function {name} is not loaded (no window yet, or the driver lacks it)");
        return fn;
    }

    public void Enable(uint cap) => _enable(cap);
    public void Disable(uint cap) => _disable(cap);
    /// <summary>
    /// A pixel passes when (reference &amp; mask) compares as func with (stored &amp; mask). EQUAL
    /// with reference 2 and mask 0xFF passes only where the stencil holds 2.
    /// </summary>
    public void StencilFunc(uint func, int reference, uint mask) => _stencilFunc(func, reference, mask);
    /// <summary>
    /// The three actions are for a failed stencil test, a failed depth test and both passed. KEEP,
    /// KEEP, INCR raises the stencil only where a pixel passes both.
    /// </summary>
    public void StencilOp(uint fail, uint zfail, uint zpass) => _stencilOp(fail, zfail, zpass);
    /// <summary>
    /// The mask limits Clear as well as drawing: bits that are 0 here keep their old stencil value.
    /// </summary>
    public void StencilMask(uint mask) => _stencilMask(mask);
    public void ClearStencil(int s) => _clearStencil(s);
    public void Clear(uint mask) => _clear(mask);

    /// <summary>
    /// Reserves an id only. It has no storage until it is bound and RenderbufferStorage is called.
    /// </summary>
    public uint GenRenderbuffer()
    {
        uint id;
        _genRenderbuffers(1, &id);
        return id;
    }

    /// <summary>
    /// Takes the address of the by-value parameter, which lives for the whole call, as an array of
    /// one.
    /// </summary>
    public void DeleteRenderbuffer(uint id) => _deleteRenderbuffers(1, &id);
    public void BindRenderbuffer(uint target, uint id) => _bindRenderbuffer(target, id);
    /// <summary>
    /// Sizes the renderbuffer currently bound to the target, so BindRenderbuffer must come first.
    /// </summary>
    public void RenderbufferStorage(uint target, uint format, int w, int h) => _renderbufferStorage(target, format, w, h);
    /// <summary>
    /// Attaches to the framebuffer currently bound to the target; an rb of 0 detaches.
    /// </summary>
    public void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb) => _framebufferRenderbuffer(target, attachment, rbTarget, rb);

    /// <summary>Draws triangles from the bound element buffer, starting at a 32-bit index offset.</summary>
    public void DrawTriangles(int firstIndex, int count) => _drawElements(TRIANGLES, count, UNSIGNED_INT, (void*)((nint)firstIndex * sizeof(int)));

    /// <summary>A GL string (vendor, renderer, version), or "" when the driver gives none.</summary>
    public string GetString(uint name) => Marshal.PtrToStringUTF8((IntPtr)_getString(name)) ?? "";
}
