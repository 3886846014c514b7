namespace Lumivane.Player;

/// <summary>The player's mode: a running cube or a flying ship.</summary>
public enum GameMode
{
    Cube = 0,
    Ship = 1,
}
