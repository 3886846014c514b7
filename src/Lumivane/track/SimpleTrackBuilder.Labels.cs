/*
 * Creates the text labels as child objects, with the character size held constant so that callers
 * set the lettering's size through fontSize alone.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

public partial class SimpleTrackBuilder
{
    private const float LabelCharacterSize = 0.055f;

    /// <summary>A bold, centred 3D text label anchored at its middle.</summary>
    private static TextMesh CreateLabel(Transform parent, string name, string text, int fontSize, Vector3 localPos, Color color)
    {
        var go = new GameObject(name);
        // Passing false keeps the child's local pose instead of its world pose, and the next line
        // then places it relative to the parent.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        var label = go.AddComponent<TextMesh>();
        label.text = text;
        label.fontSize = fontSize;
        label.characterSize = LabelCharacterSize;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAlignment.Center;
        label.anchor = TextAnchor.MiddleCenter;
        label.color = color;
        return label;
    }
}
