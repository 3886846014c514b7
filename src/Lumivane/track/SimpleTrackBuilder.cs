using System.Globalization;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>Builds a level's road. (Skeleton: the road comes with the track work.)</summary>
public partial class SimpleTrackBuilder : Component
{
    public float trackWidth = 5f;
    public LevelInfo currentLevelInfo;
    private Material? _carbonMat;

    public void BuildLevel(int levelNumber)
    {
        currentLevelInfo = LevelDatabase.GetLevel(levelNumber);
        GameManager.Instance?.SetLevelParameters(currentLevelInfo.Number, currentLevelInfo.Length);
    }

    private Material GetCarbonBoardMaterial() => _carbonMat ??= MaterialRecipes.CarbonBoard();

    public GameObject CreatePlatform(Vector3 position, Vector3 scale, Material? mat, string name)
    {
        var go = Primitive.Create(PrimitiveType.Cube, name);
        go.transform.SetParent(transform, false);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        return go;
    }

    public GameObject CreateSpike(Vector3 position, Material? mat) => MakeSpike(position, mat, "Spike_Z{0:F0}", 45f);
    public GameObject CreateInvertedSpike(Vector3 position, Material? mat) => MakeSpike(position, mat, "CeilingSpike_Z{0:F0}", -45f);

    private GameObject MakeSpike(Vector3 position, Material? mat, string format, float angle)
    {
        var go = CreatePlatform(position, new Vector3(1.2f), mat, string.Format(CultureInfo.InvariantCulture, format, position.Z));
        go.transform.rotation = Mathx.Euler(angle, 0f, 0f);
        go.AddComponent<Obstacle>();
        return go;
    }
}
