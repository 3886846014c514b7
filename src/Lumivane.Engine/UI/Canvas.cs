using System.Numerics;

namespace Lumivane.Engine.UI;

/// <summary>
/// The root of a screen-space overlay interface. Layout is written in reference pixels and scaled to the screen:
/// the scale weighs the width ratio and the height ratio geometrically by <see cref="matchWidthOrHeight"/>
/// (0 = width only, 1 = height only), so a 0.5 canvas grows with the screen's area, not its shape. The player's
/// interface scale multiplies that; parts that cannot grow past the screen are held back by a <see cref="FitScale"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1920f, 1080f);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The player's interface scale over the fit (1: as designed); <see cref="AutoScale"/> or below chooses from the screen's height.</summary>
    public float interfaceScale = 1f;
    public const float AutoScale = 0f;
    public const float MinInterfaceScale = 0.75f, MaxInterfaceScale = 2f;
    /// <summary>Draw order between canvases; higher on top.</summary>
    public int sortingOrder;

    private static readonly WorldLocal<List<Canvas>> s_all = new(() => new List<Canvas>());

    public override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
        s_all.Get(world).Add(this);
    }

    public override void OnDestroy() => s_all.Get(world).Remove(this);

    /// <summary>Every canvas of the world, in creation order.</summary>
    public static IReadOnlyList<Canvas> All(World world) => s_all.Get(world);

    /// <summary>Screen pixels per reference pixel for a screen of this size.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / reference.X), lh = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>
    /// Auto's interface scale for a screen this many rows high. A window shorter than the reference shrinks the fit
    /// with its height, which soon makes text too small to read; Auto gives back the square root of that shrink
    /// (1.22 at 720 rows), so the interface still fits. Taller screens keep 1: a 4K screen is normally seen at the
    /// desktop's double size, which the fit already matches.
    /// </summary>
    public static float AutoInterfaceScale(float screenHeight, float referenceHeight = 1080f) =>
        screenHeight <= 0 || referenceHeight <= 0 ? 1f : Math.Clamp(MathF.Sqrt(referenceHeight / screenHeight), 1f, MaxInterfaceScale);

    /// <summary>The interface scale in force: the chosen one held to its range, or Auto's for this screen.</summary>
    public static float EffectiveInterfaceScale(float chosen, float screenHeight, float referenceHeight = 1080f) =>
        chosen > AutoScale ? Math.Clamp(chosen, MinInterfaceScale, MaxInterfaceScale) : AutoInterfaceScale(screenHeight, referenceHeight);

    public float scaleFactor => ScaleFor(world.Screen.width, world.Screen.height, referenceResolution, matchWidthOrHeight)
        * EffectiveInterfaceScale(interfaceScale, world.Screen.height, referenceResolution.Y);

    /// <summary>The whole screen, in pixels.</summary>
    public Rect ScreenRect => new(0, 0, world.Screen.width, world.Screen.height);

    /// <summary>The canvas in its own units (the screen divided by the scale).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(world.Screen.width / s, world.Screen.height / s);
        }
    }
}
