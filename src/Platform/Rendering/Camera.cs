using System.Numerics;

namespace LastBase.Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the world. Screen points are pixels with the origin at the bottom left of the window; the camera looks
/// along its object's +Z with +Y up. Cameras draw in order of <see cref="depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic;
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers drawn by this camera.</summary>
    public int cullingMask = -1;
    /// <summary>Viewport in 0..1 of the screen.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Draw the glow post effect over this camera's picture.</summary>
    public bool glow;

    // Cameras that are enabled, in the order they were enabled. Kept by the cameras themselves so that finding the
    // main camera, which overlays and input do every frame, does not scan the scene's objects.
    static readonly List<Camera> enabledCameras = new();

    Engine? owner;

    public override void OnEnable()
    {
        owner = Engine.Current;
        if (!enabledCameras.Contains(this)) enabledCameras.Add(this);
    }

    // Only cameras of the running engine count (tests run several engines one after the other).
    bool Counts => IsAlive(this) && ReferenceEquals(owner, Engine.Current) && isActiveAndEnabled;
    public override void OnDisable() => enabledCameras.Remove(this);
    public override void OnDestroy() => enabledCameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            for (var i = enabledCameras.Count - 1; i >= 0; i--)
                if (!IsAlive(enabledCameras[i]) || enabledCameras[i].owner is { IsDisposed: true })
                    enabledCameras.RemoveAt(i);
            foreach (var c in enabledCameras)
            {
                if (!c.Counts) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static Camera[] allCameras =>
        enabledCameras.Where(c => c.Counts).OrderBy(c => c.depth).ToArray();

    public float pixelWidth => Screen.width * rect.width;
    public float pixelHeight => Screen.height * rect.height;
    public float aspect => pixelHeight <= 0 ? 1f : pixelWidth / pixelHeight;

    // The projection of world points, kept while the camera's pose, lens and viewport stay as they were: overlays
    // place thousands of points a frame, and the pose alone costs a walk up the parents.
    struct Projection
    {
        public int version;
        public float screenW, screenH, fov, size;
        public bool ortho;
        public Rect rect;
        public Matrix4x4 worldToCamera;
        /// <summary>Camera X and Y over these (times Z for perspective) give -1..1 across the viewport.</summary>
        public float halfW, halfH;
    }

    Projection projection = new() { version = -1 };

    ref readonly Projection Current()
    {
        var t = transform;
        ref var p = ref projection;
        if (p.version != t.version || p.screenW != Screen.width || p.screenH != Screen.height || !p.rect.Equals(rect) ||
            p.ortho != orthographic || p.fov != fieldOfView || p.size != orthographicSize)
        {
            p.version = t.version; p.screenW = Screen.width; p.screenH = Screen.height; p.rect = rect;
            p.ortho = orthographic; p.fov = fieldOfView; p.size = orthographicSize;
            p.worldToCamera = Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
            if (orthographic) { p.halfW = orthographicSize * aspect; p.halfH = orthographicSize; }
            else
            {
                var tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
                p.halfW = tan * aspect; p.halfH = tan;
            }
        }
        return ref p;
    }

    /// <summary>Camera-space coordinates of a world point: X right, Y up, Z the distance in front.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) => Vector3.Transform(world, Current().worldToCamera);

    /// <summary>Pixel position (origin bottom left) and, in Z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        ref readonly var p = ref Current();
        var v = Viewport(p, world);
        float w = p.screenW * p.rect.width, h = p.screenH * p.rect.height;
        return new Vector3(p.rect.x * p.screenW + v.X * w, p.rect.y * p.screenH + v.Y * h, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => Viewport(Current(), world);

    static Vector3 Viewport(in Projection p, Vector3 world)
    {
        var c = Vector3.Transform(world, p.worldToCamera);
        float nx, ny;
        if (p.ortho)
        {
            nx = c.X / p.halfW;
            ny = c.Y / p.halfH;
        }
        else
        {
            var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * p.halfW);
            ny = c.Y / (z * p.halfH);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, c.Z);
    }

    /// <summary>The world point at a pixel position and distance (Z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (orthographic) return ray.origin + ray.direction * (screen.Z - nearClipPlane);
        var fwd = transform.forward;
        var cos = Vector3.Dot(ray.direction, fwd);
        return transform.position + ray.direction * (screen.Z / MathF.Max(cos, 1e-6f));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(rect.x * Screen.width + viewport.X * pixelWidth, rect.y * Screen.height + viewport.Y * pixelHeight, viewport.Z));

    /// <summary>The ray from the camera through a pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var nx = ((screen.X - rect.x * Screen.width) / MathF.Max(pixelWidth, 1f)) * 2f - 1f;
        var ny = ((screen.Y - rect.y * Screen.height) / MathF.Max(pixelHeight, 1f)) * 2f - 1f;
        var rot = transform.rotation;
        if (orthographic)
        {
            var offset = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dir = new Vector3(nx * t * aspect, ny * t, 1f);
        return new Ray(transform.position, Vector3.Transform(dir, rot));
    }

    public Ray ViewportPointToRay(Vector2 viewport) =>
        ScreenPointToRay(new Vector2(rect.x * Screen.width + viewport.X * pixelWidth, rect.y * Screen.height + viewport.Y * pixelHeight));

    /// <summary>Right-handed view matrix for drawing, mapping this world (+Z forward) onto a standard GL camera.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var view);
            return view;
        }
    }
}
