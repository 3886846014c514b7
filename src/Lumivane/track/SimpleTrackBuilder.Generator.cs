using Lumivane.Engine;

namespace Lumivane.Gameplay;

public partial class SimpleTrackBuilder
{
    /// <summary>
    /// Lays the level body between Z = 24 and the finish. Levels 1 and 2 are laid by hand; the procedural tiers
    /// are not built yet, so their road stays empty.
    /// </summary>
    public void GenerateTierLevel(LevelInfo info, Material? spikeMat, Material? padMat, Material? orbMat, Material? roadMat,
        Material? shipPortalMat, Material? cubePortalMat, Material? fireMat, Material? elecMat, Material? laserMat,
        Material? sawMat, Material? voidMat, Material? neonCurbMat)
    {
        if (info.Number == 1)
            BuildLevel1_FlameGenesis(info, spikeMat, padMat, orbMat, roadMat, shipPortalMat, cubePortalMat, fireMat, elecMat);
        else if (info.Number == 2)
            BuildLevel2_SparkLeap(info, spikeMat, padMat, orbMat, roadMat, shipPortalMat, cubePortalMat, fireMat, elecMat, neonCurbMat);
    }
}
