namespace Lumivane.Tools;

/// <summary>
/// Counts general flashes and red flashes in a sequence of frames, the way the usual photosensitivity guideline
/// defines them:
/// <list type="bullet">
/// <item>a pixel makes a transition when its relative luminance moves by 0.1 or more against its last extreme and
/// the darker of the two is below 0.8 (a red transition: (R − G − B) × 320 of linear channels moves by more than 20
/// and one side is saturated red, R / (R + G + B) ≥ 0.8); a pixel's transitions alternate up and down;</item>
/// <item>an area flashes when a quarter of a region a third of the screen wide and a third high makes the same
/// transition in one frame; the regions stand at every sixth of the screen, so a patch across a border is seen whole;
/// </item>
/// <item>a flash is two opposing transitions of a region; what counts is the most flashes of any region within any
/// one second (a sliding window of <c>framesPerSecond</c> frames). Over 3 fails.</item>
/// </list>
/// Frames are sRGB, 3 bytes a pixel.
/// </summary>
public sealed class FlashMeter
{
    public const float LuminanceStep = 0.1f;
    public const float BrightLimit = 0.8f;
    public const float RedStep = 20f;
    public const float RedShare = 0.8f;
    public const float AreaShare = 0.25f;
    /// <summary>Most flashes allowed in any one second.</summary>
    public const int Limit = 3;
    private const int Cells = 6;      // a region is 2 × 2 of these cells
    private const int RegionSpan = 2;
    private const int Regions = Cells - RegionSpan + 1;

    private static readonly float[] s_linear = BuildLinear();

    private readonly int _width, _height, _fps;
    private readonly float[] _lum, _red;
    private readonly sbyte[] _lumDir, _redDir;
    private readonly bool[] _redExtremeSaturated;
    private readonly int[] _cellOf;
    private readonly int[] _cellArea = new int[Cells * Cells];
    private readonly int[] _up = new int[Cells * Cells], _down = new int[Cells * Cells];
    private readonly int[] _redUp = new int[Cells * Cells], _redDown = new int[Cells * Cells];
    private readonly RegionHistory[] _general = new RegionHistory[Regions * Regions];
    private readonly RegionHistory[] _reds = new RegionHistory[Regions * Regions];
    private int _frame;

    public FlashMeter(int width, int height, int framesPerSecond = 60)
    {
        if (width < Cells || height < Cells) throw new ArgumentException($"a frame must be at least {Cells} × {Cells} pixels");
        if (framesPerSecond < 1) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        _width = width;
        _height = height;
        _fps = framesPerSecond;
        int n = width * height;
        _lum = new float[n];
        _red = new float[n];
        _lumDir = new sbyte[n];
        _redDir = new sbyte[n];
        _redExtremeSaturated = new bool[n];
        _cellOf = new int[n];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int c = y * Cells / height * Cells + x * Cells / width;
                _cellOf[y * width + x] = c;
                _cellArea[c]++;
            }
        for (int i = 0; i < _general.Length; i++)
        {
            _general[i] = new RegionHistory();
            _reds[i] = new RegionHistory();
        }
    }

    public int Width => _width;
    public int Height => _height;
    public int Frames => _frame;

    /// <summary>The most general flashes of one region within one second, and the last frame of that second.</summary>
    public int WorstFlashes { get; private set; }
    public int WorstFlashesFrame { get; private set; } = -1;
    public int WorstRedFlashes { get; private set; }
    public int WorstRedFlashesFrame { get; private set; } = -1;

    /// <summary>Frames at which the second ending there held more than <see cref="Limit"/> flashes somewhere.</summary>
    public int FramesOverLimit { get; private set; }

    /// <summary>Frames at which the second ending there held any red flash.</summary>
    public int FramesWithRed { get; private set; }

    /// <summary>Takes the next frame: <paramref name="rgb"/> is width × height × 3 sRGB bytes, rows top down.</summary>
    public void Add(ReadOnlySpan<byte> rgb)
    {
        if (rgb.Length != _width * _height * 3) throw new ArgumentException($"a frame must be {_width} × {_height} × 3 bytes");
        Array.Clear(_up);
        Array.Clear(_down);
        Array.Clear(_redUp);
        Array.Clear(_redDown);
        bool first = _frame == 0;
        for (int i = 0, p = 0; i < _lum.Length; i++, p += 3)
        {
            float r = s_linear[rgb[p]], g = s_linear[rgb[p + 1]], b = s_linear[rgb[p + 2]];
            float l = 0.2126f * r + 0.7152f * g + 0.0722f * b;
            float q = MathF.Max(0f, r - g - b) * 320f;
            if (first)
            {
                _lum[i] = l;
                _red[i] = q;
                _redExtremeSaturated[i] = IsSaturatedRed(r, g, b);
                continue;
            }
            int c = _cellOf[i];
            int t = Step(ref _lum[i], ref _lumDir[i], l);
            if (t > 0) _up[c]++; else if (t < 0) _down[c]++;
            t = RedStep_(i, q, IsSaturatedRed(r, g, b));
            if (t > 0) _redUp[c]++; else if (t < 0) _redDown[c]++;
        }
        int worst = Regions_(_up, _down, _general), worstRed = Regions_(_redUp, _redDown, _reds);
        if (worst > WorstFlashes) (WorstFlashes, WorstFlashesFrame) = (worst, _frame);
        if (worstRed > WorstRedFlashes) (WorstRedFlashes, WorstRedFlashesFrame) = (worstRed, _frame);
        if (worst > Limit) FramesOverLimit++;
        if (worstRed > 0) FramesWithRed++;
        _frame++;
    }

    // One pixel's luminance against its last extreme: +1 or −1 for a transition this frame, 0 otherwise.
    private static int Step(ref float extreme, ref sbyte dir, float value)
    {
        if (dir > 0 && value >= extreme || dir < 0 && value <= extreme)
        {
            extreme = value; // still moving the same way: the extreme goes with it
            return 0;
        }
        float change = value - extreme;
        if (MathF.Abs(change) < LuminanceStep || MathF.Min(value, extreme) >= BrightLimit) return 0;
        extreme = value;
        dir = (sbyte)(change > 0f ? 1 : -1);
        return dir;
    }

    // The same for the red quantity, which needs saturated red on one side of the change.
    private int RedStep_(int i, float value, bool saturated)
    {
        ref float extreme = ref _red[i];
        ref sbyte dir = ref _redDir[i];
        if (dir > 0 && value >= extreme || dir < 0 && value <= extreme)
        {
            extreme = value;
            _redExtremeSaturated[i] = saturated;
            return 0;
        }
        float change = value - extreme;
        if (MathF.Abs(change) <= RedStep || !(saturated || _redExtremeSaturated[i]))
            return 0;
        extreme = value;
        _redExtremeSaturated[i] = saturated;
        dir = (sbyte)(change > 0f ? 1 : -1);
        return dir;
    }

    private static bool IsSaturatedRed(float r, float g, float b)
    {
        float sum = r + g + b;
        return sum > 0f && r / sum >= RedShare;
    }

    // Every region's transitions this frame; returns the most flashes any region has in the second ending now.
    private int Regions_(int[] up, int[] down, RegionHistory[] history)
    {
        int worst = 0;
        for (int ry = 0; ry < Regions; ry++)
            for (int rx = 0; rx < Regions; rx++)
            {
                int u = 0, d = 0, area = 0;
                for (int cy = ry; cy < ry + RegionSpan; cy++)
                    for (int cx = rx; cx < rx + RegionSpan; cx++)
                    {
                        int c = cy * Cells + cx;
                        u += up[c];
                        d += down[c];
                        area += _cellArea[c];
                    }
                var h = history[ry * Regions + rx];
                float need = AreaShare * area;
                if (u >= need) h.Transition(_frame, 1);
                if (d >= need) h.Transition(_frame, -1);
                worst = Math.Max(worst, h.FlashesSince(_frame - _fps + 1));
            }
        return worst;
    }

    private static float[] BuildLinear()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            t[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return t;
    }

    /// <summary>A region's transitions: the same way twice in a row is one transition spreading, not two.</summary>
    private sealed class RegionHistory
    {
        private readonly Queue<int> _frames = new();
        private int _last;

        public void Transition(int frame, int dir)
        {
            if (dir == _last) return;
            _last = dir;
            _frames.Enqueue(frame);
        }

        public int FlashesSince(int firstFrame)
        {
            while (_frames.Count > 0 && _frames.Peek() < firstFrame) _frames.Dequeue();
            return _frames.Count / 2;
        }
    }
}
