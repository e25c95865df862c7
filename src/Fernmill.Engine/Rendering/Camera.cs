/*
 * Converts between world space, viewport and screen pixels from the camera's settings and its
 * object's transform. World points go through ViewMatrix, ProjectionMatrix and the division by W;
 * ViewportPointToRay goes the other way, rebuilding the ray from field of view, size and aspect
 * instead of inverting the matrix, so a change to the projection must be made in both. Matrices
 * are computed on each read, so changed settings or a new screen size in InputState apply at once.
 */
using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Rendering;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// distance is in world units only if Direction has length 1, as it has in rays made by the
    /// camera.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective (or orthographic) camera looking along its object's +z. Screen space is pixels with the origin
/// at the bottom left; viewport space is 0..1 on both axes.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>
    /// Full vertical angle in degrees; the horizontal one follows from Aspect.
    /// </summary>
    public float FieldOfView { get; set; } = 50f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 500f;
    public bool Orthographic { get; set; }
    /// <summary>
    /// Half the visible height in world units: 5 shows 10 units from bottom to top.
    /// </summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.45f, 0.78f, 0.95f);
    /// <summary>Cameras draw in rising depth order.</summary>
    public float Depth { get; set; }
    /// <summary>Layers drawn by this camera.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => World.Current?.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    public static float ScreenWidth => InputState.ScreenWidth;
    public static float ScreenHeight => InputState.ScreenHeight;
    /// <summary>
    /// Falls back to 1 while there is no screen height, which avoids a division by zero.
    /// </summary>
    public float Aspect => ScreenHeight <= 0 ? 1 : ScreenWidth / ScreenHeight;

    public Matrix4x4 ViewMatrix => Transform.WorldToLocal;

    /// <summary>Projection into clip space with z forward (row-vector convention).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            // Both projections map the near plane to depth -1 and the far plane to +1, so the two
            // planes must differ.
            if (Orthographic)
                return new Matrix4x4(
                    1f / (OrthographicSize * Aspect), 0, 0, 0,
                    0, 1f / OrthographicSize, 0, 0,
                    0, 0, 2f / (FarClip - NearClip), 0,
                    0, 0, -(FarClip + NearClip) / (FarClip - NearClip), 1);
            // The last column copies local z into W, so the later division shrinks distant things.
            // At 90 degrees f is 1.
            var f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (FarClip + NearClip) / (FarClip - NearClip), 1,
                0, 0, -2f * FarClip * NearClip / (FarClip - NearClip), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1), ProjectionMatrix);
        // A perspective point level with the camera has W near 0 and no projection, so the view's
        // centre is returned.
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0.5f, 0.5f, local.Z);
        // Z is the local distance, not clip depth. Check that it is positive: in perspective,
        // points behind the camera come out mirrored in x and y.
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, local.Z);
    }

    /// <summary>Pixels from the bottom left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * ScreenWidth, v.Y * ScreenHeight, v.Z);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var ndc = viewport * 2f - Vector2.One;
        Vector3 localDir, localOrigin;
        if (Orthographic)
        {
            // Orthographic rays are parallel and start on the camera's own plane, not at the near
            // plane.
            localOrigin = new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, 0);
            localDir = Vector3.UnitZ;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            localOrigin = Vector3.Zero;
            // Undoes the projection at local z = 1. With 90 degrees and aspect 2, viewport (1,
            // 0.5) gives (2, 0, 1) before normalising.
            localDir = Vector3.Normalize(new Vector3(ndc.X * t * Aspect, ndc.Y * t, 1));
        }
        // Normalised again after the transform, because Geometry.Raycast relies on a unit
        // direction.
        return new Ray(Transform.TransformPoint(localOrigin), Vector3.Normalize(Transform.TransformDirection(localDir)));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / ScreenWidth, screen.Y / ScreenHeight));
}
