using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;
using RenderTexture = Shutterbug.Platform.Rendering.RenderTexture;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;
using TextureFormat = Shutterbug.Platform.Rendering.TextureFormat;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Cameras rendered on the GPU: a render texture gets a Raylib target (colour plus 24-bit depth) on its
/// first use, the camera's 3D view is drawn into it once, and pixels are read back bottom row first.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private sealed class Target(RlRenderTexture rt) : IDisposable
    {
        public RlRenderTexture Rt = rt;
        public bool Disposed;

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Raylib.UnloadRenderTexture(Rt);
        }
    }

    private readonly RaylibRenderer _renderer;
    private readonly Func<IRenderWorld> _world;

    private readonly GpuIdentityPass _identity;

    public RaylibRenderBackend(RaylibRenderer renderer, Func<IRenderWorld> world)
    {
        _renderer = renderer;
        _world = world;
        _identity = renderer.Identity;
    }

    public void RenderIdentity(Camera camera, int width, int height, IdentityPass pass)
    {
        FinishPending();
        if (!_identity.Render(camera, width, height, pass)) SoftwareRenderer.Shared.RenderIdentity(camera, width, height, pass);
    }

    /// <summary>Whether whole targets can be read straight from GL (else pictures go through an image copy).</summary>
    internal static bool CanReadTargets => GlReadPixels != null && GlPixelStorei != null;

    private readonly GpuCapture _capture = new();
    private GpuCapture? _pending;

    /// <summary>
    /// Where the window draws its 3D view straight into a framebuffer of the photo's size (no HiDPI
    /// scaling, no post filter), the photo is that view: nothing is drawn for it at the shutter, and the
    /// frame's own 3D view is copied into the photo's target before the UI goes over it
    /// (<see cref="TakeScreen"/>). Otherwise the photo is drawn now, in the shutter's frame, and shown as
    /// that frame's view. Either way it is read back in the next frame, once the GL has finished it (a
    /// read-back within the frame would wait for the whole drawing), and the identity pass of the same
    /// moment is drawn from its frozen scene over the three frames after that, about a third of the
    /// triangles in view a frame, then read back and counted, and in the last frame the middling items' unhidden sizes counted
    /// on the CPU. Anything else that draws into a target or reads one finishes the pending capture first.
    /// </summary>
    public PendingCapture BeginCapture(Camera camera, RenderTexture target, Texture2D picture, IdentityPass? identity)
    {
        FinishPending();
        if (!CanReadTargets)
        {
            CameraCapture.CaptureNow(this, camera, target, picture, identity);
            return PendingCapture.Done;
        }
        _capture.Start(this, camera, target, picture, identity);
        _pending = _capture;
        if (_viewDrawnFrame != Time.FrameCount && GlCopyTexSubImage2D != null && ScreenPixels == (target.Width, target.Height)) return _capture;
        DrawShot(_capture);
        _shown = TargetOf(target).Rt.Texture;
        _shownFrame = Time.FrameCount;
        return _capture;
    }

    /// <summary>
    /// The framebuffer's size in pixels where the window draws its 3D view straight into it at the size of
    /// its points (what a photo of the screen's size is drawn at); (0, 0) where it does not. Set by the
    /// host before each frame.
    /// </summary>
    internal (int Width, int Height) ScreenPixels { get; set; }

    // The frame whose 3D view the window has drawn already: a capture begun after it draws its own.
    private int _viewDrawnFrame = -1;

    /// <summary>
    /// The window has just drawn this frame's 3D view (<paramref name="view"/>, at <paramref name="width"/>
    /// × <paramref name="height"/>) into its framebuffer, before any UI: a shot waiting for this frame's
    /// view gets it copied into its target. Should the view not be its camera's, it draws its own.
    /// </summary>
    internal void TakeScreen(in CameraView view, int width, int height)
    {
        _viewDrawnFrame = Time.FrameCount;
        var shot = _pending;
        if (shot is null || !shot.AwaitsScreen) return;
        var t = TargetOf(shot.Target);
        if (width != shot.Target.Width || height != shot.Target.Height || !SameView(view, SceneRenderWorld.ViewOf(shot.Camera)))
        {
            DrawShot(shot);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(t.Rt.Texture.Id);
        GlCopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, width, height);
        Rlgl.DisableTexture();
        shot.Drawn();
    }

    private static bool SameView(in CameraView a, in CameraView b) =>
        a.Position == b.Position && a.Rotation == b.Rotation && a.FieldOfView == b.FieldOfView && a.Near == b.Near && a.Far == b.Far;

    /// <summary>Draws a shot's view into its target now and freezes its identity pass: the photo's moment.</summary>
    private void DrawShot(GpuCapture shot)
    {
        var camera = shot.Camera;
        camera.targetTexture = shot.Target;
        DrawCamera(camera, shot.Target);
        camera.targetTexture = null;
        shot.Drawn();
    }

    private void FinishPending()
    {
        var pending = _pending;
        _pending = null;
        pending?.Finish();
    }

    /// <summary>One capture under way, reused from photo to photo.</summary>
    private sealed class GpuCapture : PendingCapture
    {
        private const int AwaitingView = -1, Begun = 0, ReadPhoto = 1, DrawParts = 2, CountLabels = 3, CountAlone = 4, Complete = 5;

        /// <summary>Frames the identity pass's drawing is spread over, a like share of the triangles in view each.</summary>
        public const int IdentityFrames = 3;

        private int _part;
        private readonly int[] _cuts = new int[IdentityFrames + 1];

        private void DrawPart()
        {
            _backend._identity.Draw(_identity!, _cuts[_part], _cuts[_part + 1]);
            _part++;
            _stage = _part < IdentityFrames ? DrawParts : CountLabels;
        }
        private RaylibRenderBackend _backend = null!;
        private Camera _camera = null!;
        private RenderTexture _target = null!;
        private Texture2D _picture = null!;
        private IdentityPass? _identity;
        private int _stage = Complete, _lastFrame;

        public Camera Camera => _camera;
        public RenderTexture Target => _target;

        /// <summary>Nothing is drawn for the photo yet: it is to be this frame's view of the window.</summary>
        public bool AwaitsScreen => _stage == AwaitingView;

        public void Start(RaylibRenderBackend backend, Camera camera, RenderTexture target, Texture2D picture, IdentityPass? identity)
        {
            (_backend, _camera, _target, _picture, _identity) = (backend, camera, target, picture, identity);
            _stage = AwaitingView;
            _lastFrame = Time.FrameCount;
        }

        /// <summary>The photo's view is in its target: the scene is frozen for the identity pass as it was drawn.</summary>
        public void Drawn()
        {
            _identity?.Freeze(_camera);
            _stage = Begun;
            _lastFrame = Time.FrameCount;
        }

        public override bool IsDone => _stage == Complete;

        public override bool Step()
        {
            if (_stage == Complete) return true;
            if (Time.FrameCount == _lastFrame) return false;
            _lastFrame = Time.FrameCount;
            Advance();
            return _stage == Complete;
        }

        public override void Abandon()
        {
            if (_stage != Complete) End();
        }

        public override void Finish()
        {
            while (_stage != Complete) Advance();
        }

        private void Advance()
        {
            switch (_stage)
            {
                case AwaitingView:
                    // No frame drew the view since the shutter (none rendered, or something needed the
                    // picture at once): the photo is drawn now.
                    _backend.DrawShot(this);
                    return;
                case Begun:
                    _stage = ReadPhoto;
                    _backend.ReadWhole(_target, _picture);
                    _picture.Apply();
                    if (_identity is null) { End(); return; }
                    // The read-back has this frame to itself; the drawing starts in the next.
                    _backend._identity.Begin(_target.Width, _target.Height, _identity);
                    _backend._identity.Cut(_identity, _cuts, IdentityFrames);
                    _part = 0;
                    _stage = DrawParts;
                    return;
                case DrawParts:
                    DrawPart();
                    return;
                case CountLabels:
                    if (_backend._identity.ReadCounts(_identity!))
                    {
                        _stage = CountAlone;
                        return;
                    }
                    SoftwareRenderer.Shared.RenderFrozenIdentity(_target.Width, _target.Height, _identity!);
                    End();
                    return;
                case CountAlone:
                    _backend._identity.CountAlone(_identity!);
                    End();
                    return;
            }
        }

        private void End()
        {
            _stage = Complete;
            if (_backend._pending == this) _backend._pending = null;
            _camera = null!;
            _target = null!;
            _picture = null!;
            _identity = null;
        }
    }

    public int Renders { get; private set; }

    // The last camera render into a target, and (after its whole read) the photo's GPU copy of it: the
    // window shows that picture in the shutter's frame instead of drawing the same view a second time.
    private CameraView _renderedView;
    private int _renderedFrame = -1, _renderedWidth, _renderedHeight;
    private RlTexture _shown;
    private int _shownFrame = -1;

    /// <summary>
    /// The picture captured this frame from <paramref name="view"/> at this size, if there is one: the
    /// window's own view of the frame, already drawn. Taken once.
    /// </summary>
    public bool TryTakeCapture(in CameraView view, int width, int height, out RlTexture picture)
    {
        picture = _shown;
        // The camera may have eased on a little in the late phase; a cut (or another camera) draws anew.
        var ok = _shownFrame == Time.FrameCount && _renderedFrame == _shownFrame && width == _renderedWidth && height == _renderedHeight &&
                 System.Numerics.Vector3.DistanceSquared(view.Position, _renderedView.Position) < 0.05f * 0.05f &&
                 MathF.Abs(System.Numerics.Quaternion.Dot(view.Rotation, _renderedView.Rotation)) > 0.99999f &&
                 MathF.Abs(view.FieldOfView - _renderedView.FieldOfView) < 0.5f;
        _shownFrame = -1;
        return ok;
    }

    private static Target TargetOf(RenderTexture rt)
    {
        if (rt.NativeHandle is Target { Disposed: false } t) return t;
        var created = new Target(Raylib.LoadRenderTexture(rt.Width, rt.Height));
        rt.NativeHandle = created;
        return created;
    }

    public void RenderCamera(Camera camera, RenderTexture? target)
    {
        // The screen is drawn every frame by the host; only off-screen targets render on request.
        if (target is null) return;
        FinishPending();
        DrawCamera(camera, target);
    }

    private void DrawCamera(Camera camera, RenderTexture target)
    {
        var t = TargetOf(target);
        var view = SceneRenderWorld.ViewOf(camera);
        Raylib.BeginTextureMode(t.Rt);
        _renderer.DrawWorld(_world(), target.Width, target.Height, view);
        Raylib.EndTextureMode();
        Renders++;
        _renderedView = view;
        _renderedFrame = Time.FrameCount;
        _renderedWidth = target.Width;
        _renderedHeight = target.Height;
    }

    public void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        FinishPending();
        ReadInto(source, rect, destination, destX, destY);
    }

    private void ReadWhole(RenderTexture source, Texture2D picture) =>
        ReadInto(source, new Rect(0, 0, source.Width, source.Height), picture, 0, 0);

    private void ReadInto(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        if (source is null)
        {
            ReadScreen(rect, destination, destX, destY);
            return;
        }
        var t = TargetOf(source);
        if (ReadWholeTargetDirect(t, rect, destination, destX, destY))
        {
            // The picture now holds exactly what the target does: hand the target's colour texture to the
            // picture as its GPU copy and give the target a fresh one, so showing the photo uploads nothing.
            var picture = _renderer.Gpu.TakeColour(ref t.Rt);
            _renderer.Gpu.Adopt(destination, picture, readNotApplied: true);
            if (_renderedFrame == Time.FrameCount && rect.Width == _renderedWidth && rect.Height == _renderedHeight)
            {
                _shown = picture;
                _shownFrame = Time.FrameCount;
            }
            return;
        }
        var img = Raylib.LoadImageFromTexture(t.Rt.Texture);
        try { Copy((byte*)img.Data, img.Width, img.Height, flipRows: false, rect, destination, destX, destY); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Renders the 3D view once into a fresh render texture (24-bit depth) and reads it back into an
    /// RGB24 texture, row 0 at the bottom as our textures keep it, ready to upload for a raw image.
    /// </summary>
    public Texture2D Capture(IRenderWorld? world, int width, int height, CameraView? camera = null)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        var colourKept = false;
        try
        {
            Raylib.BeginTextureMode(rt);
            _renderer.DrawWorld(world, width, height, camera);
            Raylib.EndTextureMode();
            var result = new Texture2D(width, height, TextureFormat.RGB24) { Name = "Photo" };
            if (!ReadTarget(rt, result)) ReadViaImage(rt, result);
            result.Apply();
            // The target's colour texture becomes the photo's GPU copy; only the framebuffer goes.
            OpaqueAlpha(rt.Texture.Id);
            _renderer.Gpu.Adopt(result, rt.Texture, readNotApplied: false);
            colourKept = true;
            return result;
        }
        finally
        {
            if (colourKept) Rlgl.UnloadFramebuffer(rt.Id);
            else Raylib.UnloadRenderTexture(rt);
        }
    }

    private static void ReadViaImage(RlRenderTexture rt, Texture2D result)
    {
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            var src = (byte*)img.Data;
            var dst = result.Data;
            // GL reads render textures bottom row first: the same order our textures use.
            for (int i = 0, n = result.Width * result.Height; i < n; i++)
            {
                dst[i * 3] = src[i * 4];
                dst[i * 3 + 1] = src[i * 4 + 1];
                dst[i * 3 + 2] = src[i * 4 + 2];
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    private const int GlPackAlignment = 0x0D05, GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleA = 0x8E45, GlOne = 1;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> GlReadPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlExport("glReadPixels");
    private static readonly delegate* unmanaged<int, int, void> GlPixelStorei =
        (delegate* unmanaged<int, int, void>)GlExport("glPixelStorei");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> GlCopyTexSubImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)GlExport("glCopyTexSubImage2D");
    private static readonly delegate* unmanaged<int, int, int, void> GlTexParameteri =
        (delegate* unmanaged<int, int, int, void>)GlExport("glTexParameteri");

    private static nint GlExport(string name)
    {
        var lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f) ? f : 0;
    }

    /// <summary>
    /// A whole target read into a picture of its size goes straight from GL into the picture's pixels, in
    /// the picture's own format and row order: no intermediate image and no copy, the photo's biggest cost
    /// after the render itself.
    /// </summary>
    private static bool ReadWholeTargetDirect(Target t, Rect rect, Texture2D dst, int destX, int destY)
    {
        if (GlReadPixels == null || GlPixelStorei == null) return false;
        if (destX != 0 || destY != 0 || rect.X != 0 || rect.Y != 0) return false;
        if ((int)rect.Width != dst.Width || (int)rect.Height != dst.Height) return false;
        return ReadTarget(t.Rt, dst);
    }

    private static byte* _scratch;
    private static int _scratchBytes;

    /// <summary>
    /// Reads a whole target of the picture's size into its pixels; false without GL. GL hands out RGBA
    /// rows at memory speed but converts to RGB pixel by pixel, four times slower than packing them here.
    /// </summary>
    internal static bool ReadTarget(RlRenderTexture rt, Texture2D dst)
    {
        if (GlReadPixels == null || GlPixelStorei == null) return false;
        if (dst.Width != rt.Texture.Width || dst.Height != rt.Texture.Height) return false;
        var pixels = dst.Width * dst.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.Id);
        GlPixelStorei(GlPackAlignment, 4);
        if (dst.BytesPerPixel == 4)
        {
            fixed (byte* p = dst.Data) GlReadPixels(0, 0, dst.Width, dst.Height, GlRgba, GlUnsignedByte, p);
        }
        else
        {
            if (_scratchBytes < pixels * 4)
            {
                NativeMemory.Free(_scratch);
                _scratch = (byte*)NativeMemory.Alloc((nuint)(pixels * 4));
                _scratchBytes = pixels * 4;
            }
            GlReadPixels(0, 0, dst.Width, dst.Height, GlRgba, GlUnsignedByte, _scratch);
            PackRgb(_scratch, dst.Data, pixels);
        }
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>Drops every fourth byte: RGBA pixels into RGB, sixteen bytes at a time where the CPU can.</summary>
    internal static void PackRgb(byte* src, byte[] dst, int pixels)
    {
        var i = 0;
        fixed (byte* d = dst)
        {
            if (Vector128.IsHardwareAccelerated)
            {
                // Indices past 15 give zero; those four bytes are overwritten by the next store.
                var keep = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 255, 255, 255, 255);
                for (; i + 6 <= pixels; i += 4)
                    Vector128.Shuffle(Vector128.Load(src + i * 4), keep).Store(d + i * 3);
            }
            for (; i < pixels; i++)
            {
                d[i * 3] = src[i * 4];
                d[i * 3 + 1] = src[i * 4 + 1];
                d[i * 3 + 2] = src[i * 4 + 2];
            }
        }
    }

    /// <summary>Makes a texture sample with alpha one whatever its pixels hold.</summary>
    internal static void OpaqueAlpha(uint texture)
    {
        if (GlTexParameteri == null) return;
        Rlgl.EnableTexture(texture);
        GlTexParameteri(GlTexture2D, GlTextureSwizzleA, GlOne);
        Rlgl.DisableTexture();
    }

    private static void ReadScreen(Rect rect, Texture2D destination, int destX, int destY)
    {
        var img = Raylib.LoadImageFromScreen();
        try { Copy((byte*)img.Data, img.Width, img.Height, flipRows: true, rect, destination, destX, destY); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Copies RGBA source pixels (rows bottom-up, or top-down when flipped) into a texture.</summary>
    private static void Copy(byte* src, int sw, int sh, bool flipRows, Rect rect, Texture2D dst, int destX, int destY)
    {
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        // Clip the columns once: a photo is half a million pixels, read back while the player waits.
        var xFrom = Math.Max(0, Math.Max(-x0, -destX));
        var xTo = Math.Min(w, Math.Min(sw - x0, dst.Width - destX));
        if (xTo <= xFrom) return;
        var bpp = dst.BytesPerPixel;
        var data = dst.Data;
        for (var y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if (sy < 0 || sy >= sh || dy < 0 || dy >= dst.Height) continue;
            var row = flipRows ? sh - 1 - sy : sy;
            var from = src + (row * sw + x0 + xFrom) * 4;
            var to = data.AsSpan((dy * dst.Width + destX + xFrom) * bpp, (xTo - xFrom) * bpp);
            if (bpp == 4)
            {
                new ReadOnlySpan<byte>(from, to.Length).CopyTo(to);
                continue;
            }
            for (int i = 0, j = 0; j < to.Length; i += 4, j += 3)
            {
                to[j] = from[i];
                to[j + 1] = from[i + 1];
                to[j + 2] = from[i + 2];
            }
        }
    }
}
