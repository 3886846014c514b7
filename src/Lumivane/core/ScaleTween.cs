using System.Collections;
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Core;

/// <summary>Timed scale animations shared by the pieces that squash or pulse.</summary>
public static class ScaleTween
{
    /// <summary>
    /// Scales <paramref name="target"/> from <paramref name="rest"/> to <paramref name="peak"/> over
    /// <paramref name="outTime"/> seconds of game time, back over <paramref name="backTime"/>, and ends exactly at rest.
    /// </summary>
    public static IEnumerator ThereAndBack(World world, Transform target, Vector3 rest, Vector3 peak, float outTime, float backTime)
    {
        yield return Lerp(world, target, rest, peak, outTime);
        yield return Lerp(world, target, peak, rest, backTime);
        target.localScale = rest;
    }

    private static IEnumerator Lerp(World world, Transform target, Vector3 from, Vector3 to, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            target.localScale = Vector3.Lerp(from, to, Mathx.Clamp01(elapsed / duration));
            elapsed += world.Time.DeltaTime;
            yield return null;
        }
    }
}
