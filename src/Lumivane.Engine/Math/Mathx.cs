/*
 * Supplies stateless helpers for rotations, angles, interpolation and smoothing. Angles go in and
 * come out in degrees, with radians used only inside the rotation methods. The angle versions of
 * damping and blending first find the shortest turn through DeltaAngle, which rests on Repeat,
 * then work as plain numbers, so their results may leave 0..360. Damping keeps its state in a
 * velocity that the caller owns and passes back on each step.
 */
using System.Numerics;

namespace Lumivane.Engine;

/// <summary>Maths the game needs beyond System.Numerics: Euler angles, smoothing, angles in degrees.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation about Z by z, then about X by x, then about Y by y (degrees).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>The engine's Euler decomposition: each angle in 0..360, X taken from −90..90.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float w = q.W, x = q.X, y = q.Y, z = q.Z;
        // Rounding can push the sine just past 1, where Asin would return NaN, hence the clamp.
        float ex = MathF.Asin(Math.Clamp(2f * (w * x - y * z), -1f, 1f));
        float ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
        float ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
        // A pitch of −30 comes back as 330, so compare angles through DeltaAngle rather than
        // directly.
        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into 0..360.</summary>
    public static float Wrap360(float deg)
    {
        // The remainder keeps the sign of its input: −30 stays −30 and becomes 330 on the next
        // line.
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        // A tiny negative remainder plus 360 can round to exactly 360, which must become 0.
        if (r >= 360f) r -= 360f;
        return r;
    }

    /// <summary>
    /// The axis may have any length but zero, since it is normalised here.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Rotation whose +Z points along <paramref name="forward"/> and whose +Y leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // A forward shorter than about 1e-6 has no usable direction.
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any perpendicular.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        // Recomputed from z and x, so up need not be perpendicular to forward.
        var y = Vector3.Cross(z, x);
        // The rows are the images of the X, Y and Z axes, as System.Numerics multiplies row
        // vectors.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning the target itself prevents overshoot: from 0 to 10 by 3 gives 3, 6, 9, 10.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // The second test avoids dividing by a zero length when maxDelta is negative.
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>Critically damped follower with no speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates exp(−x) by a polynomial. From 0 to 10 at rest, with smoothTime 1 and
        // deltaTime 0.1, k is about 0.819, the result 0.17 and the new velocity 3.28.
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        float result = target + (change + temp) * k;
        // True when the step has reached or passed the target from the side it started on; it then
        // stops there instead of swinging back.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Moves the target to the equivalent angle nearest current: 350 to 10 is damped as 350 to
        // 370.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref velocity, smoothTime, deltaTime);
    }

    /// <summary>
    /// Each axis is damped on its own, so one can stop at its target while the others still move.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 10 to 350 this is 340, turned into −20 below; exactly 180 stays positive.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// Floor makes negative input wrap upwards: Repeat(−1, 3) is 2. Length must be positive. The
    /// clamp absorbs rounding error, so the result can equal length.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        // Folds the second half back: with length 3, t = 4 gives 2.
        return length - MathF.Abs(t - length);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Works for descending ranges too: (10, 0, 2.5) gives 0.75. An empty range gives 0 rather than
    /// dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) =>
        MathF.Abs(b - a) < 1e-12f ? 0f : Clamp01((v - a) / (b - a));

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>
    /// Here from and to are the output values, not edges: from 0 to 10 at t = 0.25 gives 1.5625.
    /// </summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// The tolerance scales with the larger magnitude, so near zero the match is almost exact: 0
    /// and 1e-7 differ.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Nearest multiple of <paramref name="step"/>, a tie going to the even multiple.</summary>
    public static float RoundToMultiple(float value, float step) =>
        MathF.Round(value / step, MidpointRounding.ToEven) * step;

    /// <summary>
    /// Vector3.Lerp does not limit t itself, so it is clamped here to match the float version.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
