using System.Numerics;

namespace LastBase.Platform.Rendering;

/// <summary>Base of everything drawn in the world: enabled flag, materials and sorting.</summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
    public Material[] materials = [new Material()];
    public string sortingLayerName = "Default";
    public int sortingOrder;
    /// <summary>Draws a soft dark disc on the ground below the object.</summary>
    public bool castShadow;

    public Material material
    {
        get => materials.Length > 0 ? materials[0] : (materials = [new Material()])[0];
        set { if (materials.Length == 0) materials = [value]; else materials[0] = value; }
    }

    public Material sharedMaterial { get => material; set => material = value; }

    /// <summary>Drawn this frame: enabled on an object that is active in the hierarchy.</summary>
    public bool isVisible => enabled && gameObject.activeInHierarchy;

    public abstract Bounds localBounds { get; }

    /// <summary>World-space box around what is drawn.</summary>
    public Bounds bounds
    {
        get
        {
            var lb = localBounds;
            var m = transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(lb.center, m), Vector3.Zero);
            var e = lb.extents;
            for (var i = 0; i < 8; i++)
            {
                var corner = lb.center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            return b;
        }
    }
}

/// <summary>Draws a mesh with its materials (one material for the whole mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public override Bounds localBounds => mesh?.bounds ?? default;
}

/// <summary>Draws a sprite as a flat quad in the object's XY plane, or facing the camera when billboarded.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    /// <summary>Turns the quad to face the camera every frame.</summary>
    public bool billboard;
    public override Bounds localBounds => sprite is null ? default : new Bounds(Vector3.Zero, new Vector3(sprite.size, 0.01f));
}

/// <summary>A strip through a list of points, of a width and colour that change along it.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = [];
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;

    public int positionCount
    {
        get => positions.Length;
        set { var p = positions; Array.Resize(ref p, Math.Max(0, value)); positions = p; }
    }

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];
    public void SetPositions(Vector3[] points) => positions = (Vector3[])points.Clone();

    public override Bounds localBounds
    {
        get
        {
            if (positions.Length == 0) return default;
            var b = new Bounds(positions[0], Vector3.Zero);
            foreach (var p in positions) b.Encapsulate(p);
            return b;
        }
    }
}

/// <summary>A directional light (the sun) or ambient settings; the first enabled directional light lights the scene.</summary>
public sealed class Light : Behaviour
{
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public Color ambient = new(0.42f, 0.45f, 0.52f);

    public static Light? main
    {
        get
        {
            foreach (var l in GameObject.FindObjectsOfType<Light>()) if (l.isActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>The direction light travels in world space (the object's forward).</summary>
    public Vector3 direction => transform.forward;
}
