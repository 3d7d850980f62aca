using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// A perspective camera. It looks along its transform's forward (+Z) with +Y up and +X to the right of the
/// picture. The picture is the letterboxed portrait rectangle <see cref="ScreenState.Picture"/>; window pixels
/// have (0, 0) at the top-left, viewport coordinates (0, 0) at the picture's bottom-left and (1, 1) at its top-right.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float nearClip = 0.3f;
    private float farClip = 1000f;

    /// <summary>Vertical field of view in degrees (clamped to 1..179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : fieldOfView;
    }

    public float NearClip
    {
        get => nearClip;
        set => nearClip = float.IsFinite(value) && value > 0 ? value : nearClip;
    }

    public float FarClip
    {
        get => farClip;
        set => farClip = float.IsFinite(value) && value > 0 ? value : farClip;
    }

    public Color BackgroundColor { get; set; } = new(0.012f, 0.016f, 0.04f);
    public CameraBackground Background { get; set; } = CameraBackground.Space;
    /// <summary>Among several enabled cameras, the highest depth draws last (on top).</summary>
    public float Depth { get; set; }

    /// <summary>The first active, enabled camera whose object is tagged "MainCamera", in creation order.</summary>
    public static Camera? Main => GameEngine.CurrentOrNull is { } engine ? FindMain(engine) : null;

    public static Camera? FindMain(GameEngine engine)
    {
        var registry = engine.Registry;
        for (var i = 0; i < registry.Cameras.Count; i++)
            if (IsMain(registry.Cameras[i])) return registry.Cameras[i];
        for (var i = 0; i < registry.JoiningCount; i++)
            if (registry.JoiningAt(i) is Camera joining && IsMain(joining)) return joining;
        return null;

        static bool IsMain(Camera c) => c is { Enabled: true, IsDestroyed: false } && c.SceneObject.IsLive && c.CompareTag(MainCameraTag);
    }

    /// <summary>The active, enabled camera of the highest <see cref="Depth"/> (the last of equals in creation order), if any.</summary>
    public static Camera? Deepest(GameEngine engine)
    {
        Camera? deepest = null;
        var registry = engine.Registry;
        for (var i = 0; i < registry.Cameras.Count; i++) Consider(registry.Cameras[i], ref deepest);
        for (var i = 0; i < registry.JoiningCount; i++)
            if (registry.JoiningAt(i) is Camera joining) Consider(joining, ref deepest);
        return deepest;

        static void Consider(Camera c, ref Camera? deepest)
        {
            if (c is { Enabled: true, IsDestroyed: false } && c.SceneObject.IsLive && (deepest is null || c.Depth >= deepest.Depth)) deepest = c;
        }
    }

    private ScreenState ScreenState => SceneObject.Engine.Screen;

    /// <summary>Width over height of the picture.</summary>
    public float Aspect
    {
        get
        {
            var p = ScreenState.Picture;
            return p.Height > 0 ? p.Width / p.Height : (float)ScreenState.DesignWidth / ScreenState.DesignHeight;
        }
    }

    public float TanHalfFov => MathF.Tan(fieldOfView * MathF.PI / 360f);

    /// <summary>Camera-to-world: rotation and position only; the object's scale does not stretch the view.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World-to-camera (System.Numerics row-vector convention): camera space has +X right, +Y up, +Z forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorld, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (row-vector convention), depth −1 at the near plane and +1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / TanHalfFov;
            float n = nearClip, fa = MathF.Max(farClip, nearClip * 1.001f);
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2 * fa * n / (fa - n), 0);
        }
    }

    /// <summary>A world point at viewport (x, y) and a depth along the view direction.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCamera(viewport.X, viewport.Y) * viewport.Z;
        return Vector3.Transform(local, CameraToWorld);
    }

    /// <summary>Viewport (x, y) of a world point and its depth along the view direction (negative behind the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        var z = local.Z;
        if (MathF.Abs(z) < 1e-12f) z = 1e-12f;
        var tan = TanHalfFov;
        var ndcX = local.X / (z * tan * Aspect);
        var ndcY = local.Y / (z * tan);
        return new Vector3((ndcX + 1) / 2, (ndcY + 1) / 2, local.Z);
    }

    /// <summary>Window pixel of a world point ((0, 0) top-left of the window).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return ViewportToWindow(new Vector2(v.X, v.Y));
    }

    /// <summary>The ray from the near plane through a window pixel.</summary>
    public Ray ScreenPointToRay(Vector2 windowPixel) => ViewportPointToRay(WindowToViewport(windowPixel));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var dirLocal = ViewportToCamera(viewport.X, viewport.Y);
        var toWorld = CameraToWorld;
        return new Ray(Vector3.Transform(dirLocal * nearClip, toWorld), Vector3.TransformNormal(dirLocal, toWorld));
    }

    /// <summary>Viewport coordinates of a window pixel (outside the picture they leave 0..1).</summary>
    public Vector2 WindowToViewport(Vector2 windowPixel)
    {
        var p = ScreenState.Picture;
        return new Vector2((windowPixel.X - p.X) / p.Width, 1f - (windowPixel.Y - p.Y) / p.Height);
    }

    public Vector2 ViewportToWindow(Vector2 viewport)
    {
        var p = ScreenState.Picture;
        return new Vector2(p.X + viewport.X * p.Width, p.Y + (1f - viewport.Y) * p.Height);
    }

    /// <summary>Camera-space point at depth 1 for a viewport position.</summary>
    private Vector3 ViewportToCamera(float vx, float vy)
    {
        var tan = TanHalfFov;
        return new Vector3((vx * 2 - 1) * tan * Aspect, (vy * 2 - 1) * tan, 1f);
    }
}
