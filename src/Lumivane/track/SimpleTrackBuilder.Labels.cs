using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

public partial class SimpleTrackBuilder
{
    /// <summary>A 3D text label. (Placeholder object until 3D text exists.)</summary>
    private static GameObject CreateLabel(Transform parent, string name, string text, int fontSize, Vector3 localPos, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        return go;
    }

    /// <summary>Beat pulse on decorations. (Placeholder until the beat clock exists.)</summary>
    private static void AddBeatPulsar(GameObject go) { }
}
