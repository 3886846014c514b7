using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>One build's materials, in the roles the level's builders take them; shared by every piece of a kind.</summary>
internal struct TrackMaterials
{
    public Material road, spike, pad, orb, shipPortal, cubePortal, finish, fire, elec, laser, saw, voidMine;
    public Material neonCurb, stripe;
}
