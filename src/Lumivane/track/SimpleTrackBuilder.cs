using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>Builds a level's road. (Skeleton: the road comes with the track work.)</summary>
public class SimpleTrackBuilder : Component
{
    public void BuildLevel(int levelNumber)
    {
        var info = LevelDatabase.GetLevel(levelNumber);
        GameManager.Instance?.SetLevelParameters(info.Number, info.Length);
    }
}
