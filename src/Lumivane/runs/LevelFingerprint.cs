using System.Numerics;
using System.Text;
using Lumivane.Engine;

namespace Lumivane.Runs;

/// <summary>
/// A hash of what a built level asks of the player: every collider under the track root, its object's name, its
/// world shape and whether it is a trigger. Scenery that is only drawn is left out, so a change of looks keeps a
/// level's runs; a moved spike, a longer road or a new pad gives another fingerprint. Taken as the level is built,
/// before anything moves: hazards that slide or switch with the beat are then where the build put them.
/// </summary>
public static class LevelFingerprint
{
    private const ulong Offset = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    public static ulong Of(Transform trackRoot)
    {
        ulong h = Offset;
        var colliders = new List<Collider>();
        Collect(trackRoot, colliders);
        foreach (var c in colliders)
        {
            h = Add(h, c.gameObject.name);
            h = Add(h, c.isTrigger ? 1u : 0u);
            var t = c.transform;
            h = Add(h, t.position);
            h = Add(h, t.lossyScale);
            var r = t.rotation;
            h = Add(h, new Vector3(r.X, r.Y, r.Z));
            h = Add(h, r.W);
            switch (c)
            {
                case BoxCollider box:
                    h = Add(h, box.center);
                    h = Add(h, box.size);
                    break;
                case SphereCollider sphere:
                    h = Add(h, sphere.center);
                    h = Add(h, sphere.radius);
                    break;
            }
        }
        return h;
    }

    // Depth first in child order; switched-off ones too, since a beat may switch a hazard at any moment.
    private static void Collect(Transform t, List<Collider> into)
    {
        into.AddRange(t.gameObject.GetComponents<Collider>());
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    private static ulong Add(ulong h, string s)
    {
        foreach (var b in Encoding.UTF8.GetBytes(s)) h = (h ^ b) * Prime;
        return (h ^ 0xff) * Prime;
    }

    private static ulong Add(ulong h, Vector3 v) => Add(Add(Add(h, v.X), v.Y), v.Z);

    // Rounded to a thousandth, so the last bit of a sum taken in another order does not make another level.
    private static ulong Add(ulong h, float v) => Add(h, (uint)(int)MathF.Round(v * 1000f));

    private static ulong Add(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++) h = (h ^ ((v >> (8 * i)) & 0xff)) * Prime;
        return h;
    }
}
