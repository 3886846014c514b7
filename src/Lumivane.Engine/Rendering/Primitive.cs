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

    /// <summary>
    /// An object that only shows a shape: its mesh and a renderer, never a collision volume, so no query or contact
    /// can meet it, not even in the frame it was made. A null material keeps the default one.
    /// </summary>
    public static GameObject CreateVisual(Mesh shape, string name, Transform? parent, Vector3 localPosition,
        Quaternion localRotation, Vector3 localScale, Material? material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = shape;
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? DefaultMaterial;
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = localPosition;
        t.localRotation = localRotation;
        t.localScale = localScale;
        return go;
    }

    public static GameObject CreateVisual(PrimitiveType type, string name, Transform? parent, Vector3 localPosition,
        Quaternion localRotation, Vector3 localScale, Material? material) =>
        CreateVisual(PrimitiveMeshes.Get(type), name, parent, localPosition, localRotation, localScale, material);

    public static GameObject CreateVisual(PrimitiveType type, string name, Transform? parent, Vector3 localPosition,
        Vector3 localScale, Material? material) =>
        CreateVisual(PrimitiveMeshes.Get(type), name, parent, localPosition, Quaternion.Identity, localScale, material);

    public static GameObject CreateVisual(Mesh shape, string name, Transform? parent, Vector3 localPosition,
        Vector3 localScale, Material? material) =>
        CreateVisual(shape, name, parent, localPosition, Quaternion.Identity, localScale, material);

    private static readonly WorldLocal<Material> s_default = new(() => new Material(Shader.Get(ShaderKind.Standard)) { name = "Default-Material" });

    /// <summary>The plain grey material every new primitive starts with.</summary>
    public static Material DefaultMaterial => s_default.Value;
}
