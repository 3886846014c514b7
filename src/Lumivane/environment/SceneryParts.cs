using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Environment;

/// <summary>
/// Groups and mesh objects for backdrops and scenery; their shapes come from <see cref="Primitive.CreateVisual(PrimitiveType, string, Transform?, Vector3, Vector3, Material?)"/>,
/// never with a collision volume (and a level's hundreds of props do not each make and drop a collider).
/// </summary>
internal static class SceneryParts
{
    /// <summary>An empty group object under <paramref name="parent"/> at a local position.</summary>
    public static GameObject Group(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>An object drawing <paramref name="mesh"/> with <paramref name="material"/>; no collision.</summary>
    public static GameObject MeshObject(string name, Transform parent, Vector3 localPosition, Mesh mesh, Material? material) =>
        Primitive.CreateVisual(mesh, name, parent, localPosition, Vector3.One, material);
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
