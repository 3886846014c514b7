using Lumivane.Gameplay;

namespace Lumivane.Desktop.Rendering;

/// <summary>What one picture quality draws.</summary>
/// <param name="Bloom">The glow passes.</param>
/// <param name="EdgeSmoothing">The anti-aliasing in the last pass.</param>
/// <param name="SceneScale">The scene's target against the window (the last pass scales it up).</param>
/// <param name="FarCutScale">Share of the fog's distances kept: the far cut and the coarse handover (see <see cref="Lumivane.Engine.RenderList.FarCutScale"/>).</param>
public readonly record struct QualityProfile(bool Bloom, bool EdgeSmoothing, float SceneScale, float FarCutScale);

/// <summary>
/// The one place that decides what High and Low draw, and how Auto chooses between them from the frame times.
/// High is the full picture. Low is for weak machines: no glow, no edge smoothing, the scene at three quarters of
/// the window's size each way (a little over half the pixels) and the far cut at 70 % of the fog's, which drops
/// the farthest scenery where the fog leaves under 3 % of it; static scenery takes its coarse copies at 70 % of the
/// usual distance too (level 11: 35,800 triangles a frame to 32,400).
/// </summary>
public sealed class RenderQuality
{
    public static readonly QualityProfile High = new(Bloom: true, EdgeSmoothing: true, SceneScale: 1f, FarCutScale: 1f);
    public static readonly QualityProfile Low = new(Bloom: false, EdgeSmoothing: false, SceneScale: 0.75f, FarCutScale: 0.7f);

    /// <summary>A frame counts as over budget above this share of it (a 60 Hz frame: over 18.3 ms).</summary>
    public const double OverBudget = 1.1;
    /// <summary>Seconds of frames over budget (net of those within it) before Auto steps down.</summary>
    public const double StepDownSeconds = 2.0;
    /// <summary>Seconds of Low frames within budget before Auto tries High again, at first.</summary>
    public const double FirstRetrySeconds = 8.0;
    /// <summary>Each try of High that fails within <see cref="TrialSeconds"/> doubles the wait, up to this.</summary>
    public const double MaxRetrySeconds = 128.0;
    public const double TrialSeconds = 6.0;

    /// <summary>The frame Auto judges against: the game's frame rate, or 60 Hz when it sets none.</summary>
    public static double FrameBudgetMs(int targetFrameRate) => 1000.0 / (targetFrameRate > 0 ? targetFrameRate : 60);

    private GraphicsQuality _setting = GraphicsQuality.High;
    private bool _low;
    private double _over, _calm, _sinceUp, _retry = FirstRetrySeconds;
    private bool _onTrial;

    /// <summary>True while Auto has stepped down (always false for High and Low).</summary>
    public bool AutoIsLow => _setting == GraphicsQuality.Auto && _low;

    /// <summary>
    /// The profile for this frame. <paramref name="lastFrameMs"/> is the time the last frame took and
    /// <paramref name="budgetMs"/> the frame the game paces to; only Auto looks at them. A change of setting
    /// starts Auto afresh at High.
    /// </summary>
    public QualityProfile Choose(GraphicsQuality setting, double lastFrameMs, double budgetMs)
    {
        if (setting != _setting)
        {
            _setting = setting;
            _low = false;
            _over = _calm = _sinceUp = 0;
            _retry = FirstRetrySeconds;
            _onTrial = false;
        }
        return setting switch
        {
            GraphicsQuality.Low => Low,
            GraphicsQuality.Auto => Observe(lastFrameMs, budgetMs) ? Low : High,
            _ => High,
        };
    }

    /// <summary>Auto: feeds one frame time, returns whether the next frame draws Low.</summary>
    private bool Observe(double frameMs, double budgetMs)
    {
        if (!(frameMs > 0) || !(budgetMs > 0)) return _low; // no measurement (the first frame, a clock fault)
        double seconds = Math.Min(frameMs, 1000.0) / 1000.0; // a stall counts once, as one second at most
        bool over = frameMs > budgetMs * OverBudget;
        if (!_low)
        {
            _sinceUp += seconds;
            _over = over ? _over + seconds : Math.Max(0, _over - seconds);
            if (_over < StepDownSeconds) return false;
            // A try of High that soon failed waits longer before the next; one that held earns the first wait again.
            _retry = _onTrial && _sinceUp < TrialSeconds ? Math.Min(_retry * 2, MaxRetrySeconds) : FirstRetrySeconds;
            _low = true;
            _onTrial = false;
            _calm = 0;
            return true;
        }
        _calm = over ? 0 : _calm + seconds;
        if (_calm < _retry) return true;
        _low = false;
        _onTrial = true;
        _over = _sinceUp = 0;
        return false;
    }
}
