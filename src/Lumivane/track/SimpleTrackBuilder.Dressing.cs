using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

// Drawn-only dressing, laid into the scenery root (which sits at the track's origin) once the level is built: it
// never collides and never changes what the level is.
public partial class SimpleTrackBuilder
{
    /// <summary>How far the drawn road runs back behind the start, so an attempt never opens on the slab's front edge.</summary>
    public const float ApronLength = 40f;

    private const float EdgeWidth = 0.18f;
    private const float EdgeHeight = 0.15f;

    /// <summary>
    /// The road, and its curbs, drawn on behind the start line. Named without any word the scenery reads as road,
    /// so the ground beside the track is laid exactly as before.
    /// </summary>
    private void CreateStartApron(Transform into, Material? road, Material? curb)
    {
        float z = -ApronLength / 2f;
        Primitive.CreateVisual(PrimitiveType.Cube, "Start_Apron", into, new Vector3(0f, -0.5f, z),
            new Vector3(trackWidth, 1f, ApronLength), road);
        var curbScale = new Vector3(EdgeWidth, EdgeHeight, ApronLength);
        Primitive.CreateVisual(PrimitiveType.Cube, "Start_Apron_Curb_L", into, new Vector3(-trackWidth / 2f, 0.05f, z), curbScale, curb);
        Primitive.CreateVisual(PrimitiveType.Cube, "Start_Apron_Curb_R", into, new Vector3(trackWidth / 2f, 0.05f, z), curbScale, curb);
    }

    /// <summary>
    /// Neon lane edges along both top edges of every raised deck the generator laid ("Plat_…"), in the curb
    /// colour, so a runner up on a deck still sees the lane it is in.
    /// </summary>
    private void AddDeckEdges(Transform into, Material? edge)
    {
        var root = transform;
        int n = root.childCount;
        for (int i = 0; i < n; i++)
        {
            var deck = root.GetChild(i);
            if (!deck.gameObject.name.StartsWith("Plat_", StringComparison.Ordinal)) continue;
            var p = deck.localPosition;
            var s = deck.localScale;
            float top = p.Y + s.Y / 2f;
            if (top <= 0.05f) continue;
            float x = s.X / 2f - EdgeWidth / 2f;
            var scale = new Vector3(EdgeWidth, EdgeHeight, s.Z);
            string z = deck.gameObject.name["Plat_".Length..];
            Primitive.CreateVisual(PrimitiveType.Cube, "Deck_Edge_L_" + z, into, new Vector3(p.X - x, top + EdgeHeight / 2f, p.Z), scale, edge);
            Primitive.CreateVisual(PrimitiveType.Cube, "Deck_Edge_R_" + z, into, new Vector3(p.X + x, top + EdgeHeight / 2f, p.Z), scale, edge);
        }
    }
}
