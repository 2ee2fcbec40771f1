using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A viewpoint at its object's placement, looking along the object's forward (+Z) axis with a
/// vertical field of view in degrees. The main camera is the first enabled camera, in hierarchy
/// order, on an active object tagged "MainCamera". Screen points are in window pixels with the
/// origin at the top left, using the window size in <c>World.Input.ScreenSize</c>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public Color backgroundColor = new(0.02f, 0.02f, 0.03f);

    /// <summary>The main camera of the world running on this thread, or null.</summary>
    public static Camera? Main => World.Current is { } w ? FindMain(w) : null;

    public static Camera? FindMain(World world)
    {
        foreach (SceneObject root in world.roots)
        {
            Camera? c = FindMainIn(root);
            if (c != null) return c;
        }
        return null;
    }

    private static Camera? FindMainIn(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.CompareTag(MainCameraTag))
        {
            foreach (Component c in o.components)
                if (c is Camera cam && cam.IsActiveAndEnabled) return cam;
        }
        foreach (SceneObject child in o.children)
        {
            Camera? c = FindMainIn(child);
            if (c != null) return c;
        }
        return null;
    }

    public Vector2 ScreenSize
    {
        get
        {
            Vector2 s = World.Input.ScreenSize;
            return new Vector2(MathF.Max(1f, s.X), MathF.Max(1f, s.Y));
        }
    }

    /// <summary>Width over height of the window.</summary>
    public float Aspect
    {
        get
        {
            Vector2 s = ScreenSize;
            return s.X / s.Y;
        }
    }

    private float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * Maths.Deg2Rad);

    /// <summary>
    /// Where a world point appears: x and y in pixels from the top left, z its distance in front of
    /// the camera along the view axis (negative behind it, where x and y mirror).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Vector3 local = Vector3.Transform(worldPoint - Host.Position, Quaternion.Inverse(Host.Rotation));
        Vector2 size = ScreenSize;
        float t = TanHalfFov;
        float z = MathF.Abs(local.Z) < 1e-6f ? (local.Z < 0f ? -1e-6f : 1e-6f) : local.Z;
        float nx = local.X / (z * t * Aspect);
        float ny = local.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y, local.Z);
    }

    /// <summary>The ray from the near plane through a pixel (direction of length 1).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        Vector2 size = ScreenSize;
        float t = TanHalfFov;
        float nx = screenPoint.X / size.X * 2f - 1f;
        float ny = 1f - screenPoint.Y / size.Y * 2f;
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        Quaternion rotation = Host.Rotation;
        Vector3 origin = Host.Position + Vector3.Transform(local * nearClipPlane, rotation);
        Vector3 direction = Vector3.Normalize(Vector3.Transform(local, rotation));
        return (origin, direction);
    }

    /// <summary>A world point at a pixel and a distance in front of the camera (the inverse of <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        Vector2 size = ScreenSize;
        float t = TanHalfFov;
        float nx = screenPoint.X / size.X * 2f - 1f;
        float ny = 1f - screenPoint.Y / size.Y * 2f;
        var local = new Vector3(nx * t * Aspect * screenPoint.Z, ny * t * screenPoint.Z, screenPoint.Z);
        return Host.Position + Vector3.Transform(local, Host.Rotation);
    }
}
