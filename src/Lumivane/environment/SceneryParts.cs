using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Environment;

/// <summary>
/// Purely visual primitive shapes for backdrops and scenery: the shape's mesh and a renderer, never a collision
/// volume, so no query or contact can see them, not even in the frame they were built (and a level's hundreds of
/// props do not each make and drop a collider).
/// </summary>
internal static class SceneryParts
{
    public static GameObject Visual(PrimitiveType type, string name, Transform parent, Vector3 localPosition,
        Vector3 localScale, Material? material) =>
        Visual(PrimitiveMeshes.Get(type), name, parent, localPosition, localScale, material);

    public static GameObject Visual(Mesh shape, string name, Transform parent, Vector3 localPosition,
        Vector3 localScale, Material? material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = shape;
        go.AddComponent<MeshRenderer>().sharedMaterial = Primitive.DefaultMaterial;
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = localPosition;
        t.localScale = localScale;
        if (material is not null) go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        return go;
    }

    public static GameObject Visual(PrimitiveType type, string name, Transform parent, Vector3 localPosition,
        Quaternion localRotation, Vector3 localScale, Material? material) =>
        Visual(PrimitiveMeshes.Get(type), name, parent, localPosition, localRotation, localScale, material);

    public static GameObject Visual(Mesh shape, string name, Transform parent, Vector3 localPosition,
        Quaternion localRotation, Vector3 localScale, Material? material)
    {
        var go = Visual(shape, name, parent, localPosition, localScale, material);
        go.transform.localRotation = localRotation;
        return go;
    }

    /// <summary>An empty group object under <paramref name="parent"/> at a local position.</summary>
    public static GameObject Group(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>An object drawing <paramref name="mesh"/> with <paramref name="material"/>; no collision.</summary>
    public static GameObject MeshObject(string name, Transform parent, Vector3 localPosition, Mesh mesh, Material? material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    public static void StripCollider(GameObject go)
    {
        var c = go.GetComponent<Collider>();
        if (c is not null) EngineObject.DestroyImmediate(c);
    }
}

/// <summary>
/// Destroys the meshes its object made when the object goes, so the meshes (and their GPU copies) of a level's
/// scenery are released together with the track.
/// </summary>
public sealed class OwnedMeshes : Component
{
    private readonly List<Mesh> _meshes = new();

    public int Count => _meshes.Count;

    public void Add(Mesh mesh) => _meshes.Add(mesh);

    public override void OnDestroy()
    {
        foreach (var m in _meshes) EngineObject.DestroyImmediate(m);
        _meshes.Clear();
    }
}
