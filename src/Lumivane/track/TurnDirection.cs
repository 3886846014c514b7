namespace Lumivane.Gameplay;

/// <summary>A corner's side: a right turn adds 90° to the player's yaw, a left turn takes 90° away.</summary>
public enum TurnDirection
{
    Left = 0,
    Right = 1,
}
