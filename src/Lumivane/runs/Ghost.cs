using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Runs;

/// <summary>
/// The player's best run of the level as a translucent cube running beside the player. It is only drawn: no
/// collider, so nothing meets it, and it makes no sound. It fades as the player's cube comes near it, so it never
/// hides the cube it races, and <see cref="On"/> (the settings switch) takes it away.
/// </summary>
public sealed class Ghost : Component
{
    /// <summary>How see-through the ghost is away from the player, and right on it.</summary>
    public const float FarAlpha = 0.35f;
    public const float NearAlpha = 0.05f;
    /// <summary>Within this distance of the player's centre the ghost is faintest; from the far one on, as clear as it gets.</summary>
    public const float FadeNear = 1.0f;
    public const float FadeFar = 4.0f;
    public static readonly Color Tint = new(0.75f, 0.95f, 1f, FarAlpha);

    public GhostPath? path;
    public PlayerCubeController? player;

    private GameObject? _cube;
    private Material? _material;
    private double _time;
    private bool _on = true;
    private float _shownAlpha = -1f;

    /// <summary>The settings switch: off, the ghost is not drawn at all.</summary>
    public bool On
    {
        get => _on;
        set
        {
            _on = value;
            if (!value) Show(false);
        }
    }

    /// <summary>Makes the ghost, hidden until it has a path and an attempt begins.</summary>
    public static Ghost Create(PlayerCubeController? player)
    {
        var go = new GameObject("Ghost");
        var ghost = go.AddComponent<Ghost>();
        ghost.player = player;
        ghost._material = MaterialRecipes.TransparentUnlit("Mat_Ghost", Tint, null);
        ghost._cube = Primitive.CreateVisual(PrimitiveType.Cube, "GhostCube", go.transform, Vector3.Zero, Vector3.One, ghost._material);
        ghost._cube.SetActive(false);
        return ghost;
    }

    /// <summary>An attempt begins: the ghost starts its run again from the start, with the next frame as its first step.</summary>
    public void Restart() => _time = 0;

    /// <summary>How clear the ghost is at <paramref name="distance"/> from the player's cube.</summary>
    public static float AlphaAt(float distance) =>
        NearAlpha + (FarAlpha - NearAlpha) * Math.Clamp((distance - FadeNear) / (FadeFar - FadeNear), 0f, 1f);

    public override void LateUpdate()
    {
        // The clock runs while the ghost is off, so switched on again it is where its run is.
        _time += world.Time.DeltaTime;
        if (!_on || path is null)
        {
            Show(false);
            return;
        }
        if (!path.TryAt(Steps(_time), out var at, out float yaw))
        {
            Show(false);
            return;
        }
        transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
        float alpha = player is null ? FarAlpha : AlphaAt(Vector3.Distance(at, player.transform.position));
        // Only a change of colour touches the material, so a still ghost leaves it as the renderer last saw it.
        if (MathF.Abs(alpha - _shownAlpha) > 0.004f && _material is not null)
        {
            _shownAlpha = alpha;
            MaterialRecipes.SetBaseAndMainColor(_material, new Color(Tint.r, Tint.g, Tint.b, alpha));
        }
        Show(true);
    }

    /// <summary>Steps of 1/60 s in <paramref name="time"/>; whole when within float noise of whole, as fixed steps are.</summary>
    private static float Steps(double time)
    {
        double s = time * 60.0, whole = Math.Round(s);
        return (float)(Math.Abs(s - whole) < 1e-3 ? whole : s);
    }

    private void Show(bool visible)
    {
        if (_cube is not null && _cube.activeSelf != visible) _cube.SetActive(visible);
    }

    public override void OnDestroy()
    {
        if (_material is not null) Destroy(_material);
    }
}
