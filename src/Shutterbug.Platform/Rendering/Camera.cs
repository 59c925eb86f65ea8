using System.Numerics;
using Shutterbug.Platform.Core;

using Shutterbug.Platform.Serialization;

namespace Shutterbug.Platform.Rendering;

/// <summary>A ray in world space; <see cref="Direction"/> is unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its transform's +z. It draws to the screen, or into
/// <see cref="targetTexture"/> when one is set. Matrices use System.Numerics' row-vector convention
/// (clip = world × view × projection); clip depth runs 0 at the near plane to 1 at the far plane.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static List<Camera> Live => Runtime.Current.Rendering.Cameras;

    /// <summary>Vertical field of view in degrees.</summary>
    [ValueRange(1, 179)] public float fieldOfView = 60f;
    [ValueRange(0.001, 10_000)] public float nearClipPlane = 0.1f;
    [ValueRange(0.01, 100_000)] public float farClipPlane = 500f;
    /// <summary>Render target; null means the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Cameras that are enabled on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled => Live;

    /// <summary>The enabled camera tagged "MainCamera", or else the first enabled camera; null if none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Live)
                if (c.GameObject.Tag == MainCameraTag) return c;
            return Live.Count > 0 ? Live[0] : null;
        }
    }

    public int PixelWidth => targetTexture?.Width ?? Screen.Width;
    public int PixelHeight => targetTexture?.Height ?? Screen.Height;
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space: camera at the origin looking along +z, +y up (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Left-handed perspective projection, clip depth 0..1.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        var q = far / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, q, 1,
            0, 0, -q * near, 0);
    }

    /// <summary>
    /// Pixel position (bottom-left origin) of a world point; z is its depth along the view direction in
    /// world units (negative behind the camera).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        var w = MathF.Abs(c.W) < 1e-12f ? 1e-12f : c.W;
        var x = (c.X / w * 0.5f + 0.5f) * PixelWidth;
        var y = (c.Y / w * 0.5f + 0.5f) * PixelHeight;
        return new Vector3(x, y, c.W);
    }

    /// <summary>Ray from the camera through a pixel (bottom-left origin); it starts on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var nx = pixel.X / PixelWidth * 2f - 1f;
        var ny = pixel.Y / PixelHeight * 2f - 1f;
        var t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        var origin = Transform.Position + dir * (nearClipPlane / Vector3.Dot(dir, Transform.Forward));
        return new Ray(origin, dir);
    }

    /// <summary>Renders this camera once, now, into <see cref="targetTexture"/> (or the screen).</summary>
    public void Render() => Graphics.Backend.RenderCamera(this, targetTexture);

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);
}
