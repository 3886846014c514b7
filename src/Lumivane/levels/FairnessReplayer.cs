using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Levels;

/// <summary>
/// One world kept for many attempts at one level, each started the way a player's retry starts one (the game's own
/// restart), so thousands of variants of a run cost no level builds. A variant that comes back into step with the
/// recorded run — same place, speed, mode, heading, corners and orbs on the same frame, after its changed input —
/// plays the rest exactly as the recorded run did, so it counts as a win there and then.
/// </summary>
internal sealed class FairnessReplayer
{
    /// <summary>What decides the rest of a run, read after every frame.</summary>
    internal readonly record struct PlayerState(Vector3 Position, float VerticalSpeed, bool Grounded, GameMode Mode, float Yaw,
        int TurnsTaken, int OrbsUsed, bool HasOrb)
    {
        /// <summary>
        /// In step: the same in all but the last bits of the position, which a turn taken in another frame of its
        /// window leaves (the cube is set on the exit line from the distance it had run past the corner).
        /// </summary>
        public bool SameAs(in PlayerState o) => Vector3.DistanceSquared(Position, o.Position) < 1e-8f
            && VerticalSpeed == o.VerticalSpeed && Grounded == o.Grounded && Mode == o.Mode && Yaw == o.Yaw
            && TurnsTaken == o.TurnsTaken && OrbsUsed == o.OrbsUsed && HasOrb == o.HasOrb;
    }

    private readonly GameScene _scene;
    private readonly JumpOrb[] _orbs;
    private readonly PlayableLevel _level;

    public FairnessReplayer(int level) : this(PlayableLevel.Catalogue(level)) { }

    public FairnessReplayer(PlayableLevel level)
    {
        _level = level;
        _scene = level.Stage();
        var world = _scene.World;
        var orbs = new List<JumpOrb>();
        foreach (var orb in world.Track<JumpOrb>()) orbs.Add(orb);
        _orbs = orbs.ToArray();
    }

    public PlayableLevel Level => _level;
    public World World => _scene.World;

    /// <summary>
    /// Plays one attempt from a fresh restart. With <paramref name="trace"/> given, each frame's state is written to
    /// it; with <paramref name="rejoin"/> given, the attempt ends as a win on the first frame from
    /// <paramref name="rejoinFrom"/> on whose state equals that frame of the recorded trace.
    /// </summary>
    public RunOutcome Play(JumpSchedule schedule, int maxFrames, List<PlayerState>? trace = null,
        IReadOnlyList<PlayerState>? rejoin = null, int rejoinFrom = int.MaxValue)
    {
        _scene.World.Activate();
        _scene.Manager.RestartGame();
        if (trace is null && rejoin is null) return AutoplayRun.Play(_scene, schedule, maxFrames);
        return AutoplayRun.Play(_scene, schedule, maxFrames, wonAfter: (f, player) =>
        {
            bool comparing = rejoin is not null && f >= rejoinFrom && f < rejoin.Count;
            if (trace is null && !comparing) return false;
            var state = StateOf(player);
            trace?.Add(state);
            return comparing && state.SameAs(rejoin![f]);
        });
    }

    private PlayerState StateOf(PlayerCubeController p)
    {
        int turns = 0;
        foreach (var t in TrackTurn.ActiveTurns)
            if (t is not null && t.IsTurnExecuted) turns++;
        int used = 0;
        foreach (var o in _orbs)
            if (!o.CanActivate) used++;
        return new PlayerState(p.transform.position, p.verticalVelocity, p.IsGrounded, p.CurrentMode, p.targetYawAngle, turns, used,
            p.currentOrb is not null);
    }

    /// <summary>The nearest piece ahead of the player at this moment of a run: what an input there is for.</summary>
    public string PieceAhead(Vector3 at, Vector3 heading, float reach)
    {
        var root = _scene.TrackBuilder.transform;
        string best = "-";
        float bestAhead = reach;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            var go = child.gameObject;
            if (!go.activeInHierarchy || !IsPiece(go)) continue;
            var d = child.position - at;
            float ahead = Vector3.Dot(d, heading);
            var side = d - heading * ahead;
            if (ahead < -0.5f || ahead > bestAhead || side.X * side.X + side.Z * side.Z > 9f) continue;
            bestAhead = ahead;
            best = go.name;
        }
        return best;
    }

    // What a player acts for: anything that kills or throws, and a raised deck.
    private static bool IsPiece(GameObject go)
    {
        if (go.GetComponent<IHazard>() is not null || go.GetComponent<JumpPad>() is not null || go.GetComponent<JumpOrb>() is not null
            || go.GetComponent<Portal>() is not null) return true;
        string n = go.name;
        return n.StartsWith("Plat", StringComparison.Ordinal) || n.StartsWith("High_Highway", StringComparison.Ordinal);
    }

    /// <summary>The player's place and heading at the start of <paramref name="frame"/> of a recorded trace.</summary>
    public static (Vector3 At, Vector3 Heading) Where(IReadOnlyList<PlayerState> trace, int frame)
    {
        var s = frame <= 0 || trace.Count == 0 ? new PlayerState(new Vector3(0f, 0.5f, 0f), 0f, true, GameMode.Cube, 0f, 0, 0, false)
            : trace[Math.Min(frame, trace.Count) - 1];
        float yaw = s.Yaw * MathF.PI / 180f;
        return (s.Position, new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)));
    }
}
