using System.Numerics;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Tests.Player;

/// <summary>
/// A player with its cube model on a world of its own, with no game manager (so it runs at once) and only the
/// ground a case puts there.
/// </summary>
internal sealed class BarePlayer
{
    public const float Dt = 1f / 60f;

    public World World { get; } = new() { RethrowExceptions = true };
    public PlayerCubeController Player { get; }
    public int Deaths { get; private set; }

    public BarePlayer(Vector3 start)
    {
        World.Activate();
        var go = new GameObject("Player");
        go.transform.position = start;
        var model = Primitive.Create(PrimitiveType.Cube, "CubeVisual");
        EngineObject.DestroyImmediate(model.GetComponent<Collider>());
        model.transform.SetParent(go.transform, false);
        Player = go.AddComponent<PlayerCubeController>();
        Player.OnDeath += () => Deaths++;
    }

    /// <summary>A solid box whose top face is at <paramref name="top"/>, spanning the given Z range, road-wide.</summary>
    public GameObject Ground(float top, float fromZ, float toZ, float width = 5f)
    {
        World.Activate();
        var g = Primitive.Create(PrimitiveType.Cube, "Ground");
        g.transform.position = new Vector3(0f, top - 0.5f, (fromZ + toZ) * 0.5f);
        g.transform.localScale = new Vector3(width, 1f, toZ - fromZ);
        return g;
    }

    public void Step() => World.Step(Dt);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public int RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames.");
    }
}
