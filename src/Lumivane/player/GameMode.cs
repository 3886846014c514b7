namespace Lumivane.Player;

/// <summary>How the player moves: a jumping cube on the ground, or a ship that climbs while the input is held.</summary>
public enum GameMode
{
    Cube = 0,
    Ship = 1,
}
