using System.Numerics;

namespace Lumivane.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Quad }

/// <summary>Built-in shapes: cube 1×1×1, sphere of diameter 1, cylinder of diameter 1 and height 2 (local Y), quad 1×1 facing −Z.</summary>
public static class Primitive
{
    /// <summary>Makes an object with the shape's mesh, a mesh renderer (default lit material) and a matching solid collider.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        switch (type)
        {
            case PrimitiveType.Cube:
                go.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Cylinder:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
                break;
            case PrimitiveType.Quad:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0f);
                break;
        }
        return go;
    }

    private static readonly WorldLocal<Material> s_default = new(() => new Material(Shader.Get(ShaderKind.Standard)) { name = "Default-Material" });

    /// <summary>The plain grey material every new primitive starts with.</summary>
    public static Material DefaultMaterial => s_default.Value;
}
