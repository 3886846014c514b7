using System.Numerics;
using Lumivane.Player;

namespace Lumivane.Runs;

/// <summary>
/// The checksum a run keeps of the player's state: position, forward and vertical speed, mode and heading, bit for
/// bit, so a replay that parts from what was played by the last bit of a float is told at the next checksum.
/// </summary>
public static class StateChecksum
{
    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    public static uint Of(PlayerCubeController p)
    {
        var pos = p.transform.position;
        var dir = p.currentMoveDirection;
        uint h = Offset;
        h = Add(h, pos);
        h = Add(h, p.forwardSpeed);
        h = Add(h, p.verticalVelocity);
        h = Add(h, (uint)p.CurrentMode);
        h = Add(h, p.targetYawAngle);
        h = Add(h, dir);
        return h;
    }

    private static uint Add(uint h, Vector3 v) => Add(Add(Add(h, v.X), v.Y), v.Z);

    private static uint Add(uint h, float v) => Add(h, BitConverter.SingleToUInt32Bits(v));

    // FNV-1a, a byte at a time.
    private static uint Add(uint h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (v >> (8 * i)) & 0xff;
            h *= Prime;
        }
        return h;
    }
}
