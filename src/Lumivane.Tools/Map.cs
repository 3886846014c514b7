/*
 * Loads a level into a fresh world, turns its track objects into flat coloured shapes and saves
 * them as a PNG. Run parses the arguments and calls Draw, which walks the track's transform tree
 * with Collect; Classify decides what each object counts as. The collected bounds set the size and
 * scale of a Plan, so all the pieces must be gathered before the first one is painted. Plan owns
 * the RGBA buffer and the world-to-pixel mapping, and all painting goes through its Set, which
 * drops pixels outside the picture. The ruler is drawn last.
 */
using System.Globalization;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Gameplay.Obstacles;
using StbImageWriteSharp;

namespace Lumivane.Tools;

/// <summary>
/// <c>map N --out FILE.png</c>: a top-down plan of level N as a level load builds it, for designing and debugging
/// levels. Start at the bottom, finish at the top, +X to the right; a ruler on the left gives Z every 10 units with
/// a number every 50.
/// </summary>
internal static class Map
{
    public static readonly ToolCommand Command = new("map", "map N --out FILE.png", "draw a top-down plan of level N",
        "  draws level N as a level load builds it, seen from above: roads, hazards by kind, pads, orbs, portals,\n" +
        "  turns, signs and the finish; start at the bottom, +X to the right, a Z ruler on the left\n",
        Run);

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        // The arguments are positional: the level comes first and --out second, so the reverse
        // order is refused.
        if (args.Length != 3 || args[1] != "--out") throw new ToolArgumentException("expected a level number and --out FILE.png");
        int level = LevelArgument.Parse(args[0]);
        var path = args[2];
        var plan = Draw(level);
        // Drawing has finished by now, so a bad level number or a failed load never gets as far as
        // the output file.
        ToolFiles.Write(path, file =>
            new ImageWriter().WritePng(plan.Pixels, plan.Width, plan.Height, ColorComponents.RedGreenBlueAlpha, file));
        o.WriteLine($"level\t{level}");
        o.WriteLine($"size\t{plan.Width}x{plan.Height}");
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pixels_per_unit\t{plan.PixelsPerUnit:G4}"));
        o.WriteLine($"written\t{path}");
        return 0;
    }

    /// <summary>What a piece of the track is drawn as.</summary>
    public enum Kind { Corridor, Road, Stripe, Platform, Sign, Pad, Orb, Spike, Obstacle, Fire, Laser, Saw, VoidMine, Electric, OtherHazard, PortalShip, PortalCube, Turn, Finish }

    /// <summary>
    /// A kind without an arm here comes out white, like a turn. The order of the Kind members
    /// matters as well, because Draw sorts by it to decide what is painted on top.
    /// </summary>
    public static (byte r, byte g, byte b) ColorOf(Kind k) => k switch
    {
        Kind.Corridor => (70, 120, 255),
        Kind.Road => (72, 72, 84),
        Kind.Stripe => (150, 150, 165),
        Kind.Platform => (112, 104, 150),
        Kind.Sign => (210, 190, 255),
        Kind.Pad => (255, 220, 0),
        Kind.Orb => (255, 255, 150),
        Kind.Spike => (235, 35, 35),
        Kind.Obstacle => (160, 20, 80),
        Kind.Fire => (255, 130, 0),
        Kind.Laser => (255, 60, 170),
        Kind.Saw => (200, 170, 40),
        Kind.VoidMine => (170, 60, 255),
        Kind.Electric => (0, 230, 255),
        Kind.OtherHazard => (255, 90, 90),
        Kind.PortalShip => (255, 0, 255),
        Kind.PortalCube => (0, 255, 110),
        Kind.Turn => (255, 255, 255),
        Kind.Finish => (250, 250, 250),
        _ => (255, 255, 255),
    };

    private static readonly (byte, byte, byte) Background = (10, 8, 20);
    private static readonly (byte, byte, byte) RulerInk = (200, 200, 210);

    /// <summary>The picture and the mapping from world X/Z to its pixels.</summary>
    public sealed class Plan
    {
        public const int RulerWidth = 56;
        public const int Margin = 8;
        public const int MaxHeight = 8000;

        public int Width { get; }
        public int Height { get; }
        public float PixelsPerUnit { get; }
        public float MinX { get; }
        public float MaxZ { get; }
        public float MinZ { get; }
        public byte[] Pixels { get; }

        public Plan(float minX, float maxX, float minZ, float maxZ)
        {
            // Six pixels a unit, less when the level is too long for MaxHeight. A 2,000-unit level
            // gets 7984 / 2000 = 3.992, and shrinking starts at about 1,331 units. The lower bound
            // of 1 avoids dividing by zero on an empty range. Width follows from the same scale
            // and has no cap of its own.
            PixelsPerUnit = Math.Min(6f, (MaxHeight - 2 * Margin) / Math.Max(1f, maxZ - minZ));
            MinX = minX;
            MinZ = minZ;
            MaxZ = maxZ;
            Width = RulerWidth + 2 * Margin + (int)MathF.Ceiling((maxX - minX) * PixelsPerUnit);
            Height = 2 * Margin + (int)MathF.Ceiling((maxZ - minZ) * PixelsPerUnit);
            Pixels = new byte[Width * Height * 4];
            // Set reads Width, Height and Pixels, so this fill has to come after they are
            // assigned. It also writes the alpha byte, which makes the whole picture opaque.
            for (int i = 0; i < Width * Height; i++) Set(i % Width, i / Width, Background);
        }

        /// <summary>
        /// Rows grow downwards while Z grows upwards, so MaxZ lands on row Margin. With MinX -10,
        /// MaxZ 14 and 6 pixels a unit, the world origin maps to x = 56 + 8 + 60 = 124 and y = 8 +
        /// 84 = 92. Floor keeps the rounding in one direction for negative offsets too. The result
        /// is not clamped and may lie outside the picture.
        /// </summary>
        public (int x, int y) ToPixel(float x, float z) =>
            (RulerWidth + Margin + (int)MathF.Floor((x - MinX) * PixelsPerUnit), Margin + (int)MathF.Floor((MaxZ - z) * PixelsPerUnit));

        /// <summary>
        /// Callers must pass a pixel inside the picture; unlike Set, this does no range check.
        /// </summary>
        public (byte r, byte g, byte b) Get(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }

        public void Set(int x, int y, (byte r, byte g, byte b) c)
        {
            // The cast turns a negative coordinate into a huge one, so a single comparison covers
            // both ends. The shape painters rely on this to clip whatever crosses the edge.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
            int i = (y * Width + x) * 4;
            Pixels[i] = c.r;
            Pixels[i + 1] = c.g;
            Pixels[i + 2] = c.b;
            Pixels[i + 3] = 255;
        }

        /// <summary>Fills the world rectangle, at least one pixel wide so thin pieces still show.</summary>
        public void FillWorld(float x0, float z0, float x1, float z1, (byte, byte, byte) c, bool outline = false)
        {
            // The low Z edge gives the larger row because the picture is flipped, hence py1 comes
            // from z0 and py0 from z1.
            var (px0, py1) = ToPixel(x0, z0);
            var (px1, py0) = ToPixel(x1, z1);
            // A reversed range collapses to one pixel at the first corner rather than being
            // swapped. The loops include both ends, so a 2-unit side at 6 pixels a unit usually
            // covers 13 pixels, not 12.
            if (px1 < px0) px1 = px0;
            if (py1 < py0) py1 = py0;
            for (int y = py0; y <= py1; y++)
                for (int x = px0; x <= px1; x++)
                    if (!outline || y == py0 || y == py1 || x == px0 || x == px1) Set(x, y, c);
        }

        /// <summary>Every fourth diagonal of the rectangle, so what is under it still shows.</summary>
        public void HatchWorld(float x0, float z0, float x1, float z1, (byte, byte, byte) c)
        {
            // Expects ordered corners: a reversed rectangle draws nothing. The diagonals are
            // counted from the picture's origin, not the rectangle's, so the hatching of adjoining
            // corridors lines up.
            var (px0, py1) = ToPixel(x0, z0);
            var (px1, py0) = ToPixel(x1, z1);
            for (int y = py0; y <= py1; y++)
                for (int x = px0; x <= px1; x++)
                    if ((x + y) % 4 == 0) Set(x, y, c);
        }

        public void DiscWorld(float cx, float cz, float r, (byte, byte, byte) c)
        {
            var (px, py) = ToPixel(cx, cz);
            // A radius of at least 2 pixels keeps small orbs visible: 0.1 units at 6 pixels a unit
            // rounds to 1 and is raised to 2, a disc 5 pixels across.
            int pr = Math.Max(2, (int)MathF.Round(r * PixelsPerUnit));
            for (int y = -pr; y <= pr; y++)
                for (int x = -pr; x <= pr; x++)
                    if (x * x + y * y <= pr * pr) Set(px + x, py + y, c);
        }

        /// <summary>A filled triangle pointing along <paramref name="dir"/> (world X/Z) from its centre.</summary>
        public void ArrowWorld(Vector3 at, Vector3 dir, float size, (byte, byte, byte) c)
        {
            var d = new Vector2(dir.X, dir.Z);
            // A zero or purely vertical direction has no length on the plan and cannot be
            // normalised, so the arrow falls back to +Z, up the picture.
            if (d.LengthSquared() < 1e-6f) d = Vector2.UnitY;
            d = Vector2.Normalize(d);
            var side = new Vector2(d.Y, -d.X);
            var centre = new Vector2(at.X, at.Z);
            // The base lies 0.6 of the size behind the centre and spreads 0.7 to either side. For
            // size 2.4 pointing along +Z from the origin, the tip is at (0, 2.4) and the base
            // corners at (±1.68, -1.44).
            Vector2 tip = centre + d * size, b1 = centre - d * size * 0.6f + side * size * 0.7f, b2 = centre - d * size * 0.6f - side * size * 0.7f;
            var p = new[] { tip, b1, b2 }.Select(v => ToPixel(v.X, v.Y)).ToArray();
            int minX = p.Min(q => q.x), maxX = p.Max(q => q.x), minY = p.Min(q => q.y), maxY = p.Max(q => q.y);
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                    if (Inside(x, y, p[0], p[1], p[2])) Set(x, y, c);
        }

        /// <summary>
        /// Each edge value tells by its sign which side of that edge the pixel is on, so equal
        /// signs mean inside. Both signs are accepted, so the order of the corners does not matter,
        /// and zero counts as inside, which includes the outline. The products are taken as long so
        /// that large coordinates do not overflow.
        /// </summary>
        private static bool Inside(int x, int y, (int x, int y) a, (int x, int y) b, (int x, int y) c)
        {
            long E((int x, int y) p, (int x, int y) q) => (long)(q.x - p.x) * (y - p.y) - (long)(q.y - p.y) * (x - p.x);
            long e0 = E(a, b), e1 = E(b, c), e2 = E(c, a);
            return (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
        }
    }

    /// <summary>
    /// Direction is filled in for turns alone; other kinds leave it at the default.
    /// </summary>
    private readonly record struct Piece(Kind Kind, Bounds Bounds, Vector3 Direction);

    /// <summary>Builds level <paramref name="level"/> headless and draws its plan.</summary>
    public static Plan Draw(int level)
    {
        var world = new World();
        var scene = GameBootstrap.Start(world);
        // The load needs the manager that the bootstrap returns, and the track's children are read
        // after it.
        scene.Manager.LoadLevel(level);

        var pieces = new List<Piece>();
        var root = scene.TrackBuilder.transform;
        for (int i = 0; i < root.childCount; i++) Collect(root.GetChild(i), pieces);

        // A starting extent gives a usable picture even when no piece is found: after the padding
        // below it spans 20 by 24 units, which is 192 by 160 pixels.
        float minX = -8f, maxX = 8f, minZ = -10f, maxZ = 10f;
        foreach (var p in pieces)
        {
            var (lo, hi) = (p.Bounds.min, p.Bounds.max);
            // One infinite or NaN coordinate makes the whole sum non-finite, so a single test
            // covers all four. Without it, such a piece would spoil the extent and with it the
            // scale.
            if (!float.IsFinite(lo.X + lo.Z + hi.X + hi.Z)) continue;
            minX = MathF.Min(minX, lo.X); maxX = MathF.Max(maxX, hi.X);
            minZ = MathF.Min(minZ, lo.Z); maxZ = MathF.Max(maxZ, hi.Z);
        }
        // The lower Z edge is rounded down to a multiple of ten, -13 becoming -20, so that the
        // ruler begins on a tick.
        var plan = new Plan(minX - 2f, maxX + 2f, MathF.Floor(minZ / 10f) * 10f, maxZ + 4f);

        // Lower kinds first, so hazards and markers sit on top of the road they stand on; a flight corridor is
        // drawn over the road it flies above, hatched, so the road still shows through.
        foreach (var p in pieces.OrderBy(p => p.Kind == Kind.Corridor ? Kind.Sign : p.Kind).ThenBy(p => p.Kind == Kind.Corridor ? 0 : 1))
        {
            var c = ColorOf(p.Kind);
            var b = p.Bounds;
            switch (p.Kind)
            {
                case Kind.Orb:
                    plan.DiscWorld(b.center.X, b.center.Z, MathF.Max(b.extents.X, b.extents.Z), c);
                    break;
                case Kind.Turn:
                    plan.ArrowWorld(b.center, p.Direction, 2.4f, c);
                    break;
                // A corridor of 2 units or less in X or Z fails this guard and is filled solid by
                // the default arm.
                case Kind.Corridor when b.size.X > 2f && b.size.Z > 2f:
                    plan.FillWorld(b.min.X, b.min.Z, b.max.X, b.max.Z, c, outline: true);
                    plan.HatchWorld(b.min.X, b.min.Z, b.max.X, b.max.Z, c);
                    break;
                case Kind.Finish:
                    // A chequered band across the road.
                    plan.FillWorld(b.min.X, b.min.Z, b.max.X, b.max.Z, c);
                    // Here the corners are taken as top left and bottom right, so the loops run
                    // from smaller to larger pixels.
                    var (x0, y0) = plan.ToPixel(b.min.X, b.max.Z);
                    var (x1, y1) = plan.ToPixel(b.max.X, b.min.Z);
                    // The squares are 3 pixels wide and counted from the band's own corner, so the
                    // pattern starts light there: offset (4, 0) gives 1 + 0, which is odd and
                    // dark.
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                            if (((x - x0) / 3 + (y - y0) / 3) % 2 == 1) plan.Set(x, y, (20, 20, 20));
                    break;
                default:
                    plan.FillWorld(b.min.X, b.min.Z, b.max.X, b.max.Z, c);
                    break;
            }
        }
        DrawRuler(plan);
        return plan;
    }

    /// <summary>
    /// Walks the tree depth first and adds what it recognises. An object without a kind adds no
    /// piece of its own, but its children are still visited, so plain grouping objects are passed
    /// through.
    /// </summary>
    private static void Collect(Transform t, List<Piece> pieces)
    {
        var go = t.gameObject;
        var name = go.name;
        if (go.GetComponent<TrackTurn>() is { } turn)
        {
            // Drawing uses just the centre of this unit box, though the box also counts towards
            // the extent. There is no return here, so the same object may add a second piece as
            // road or another kind.
            pieces.Add(new Piece(Kind.Turn, new Bounds(turn.cornerCenter, Vector3.One), turn.exitDirection));
        }
        if (name.StartsWith("CyberSign", StringComparison.Ordinal))
        {
            // A sign is drawn as the footprint of its board; its parts need no more.
            var board = t.Find("SignBoard")?.GetComponent<MeshRenderer>();
            // A sign without a rendered board adds nothing, and its children are skipped either
            // way, so its posts cannot turn up as road.
            if (board is not null) pieces.Add(new Piece(Kind.Sign, board.bounds, default));
            return;
        }

        var kind = Classify(go);
        if (kind is { } k)
        {
            var collider = go.GetComponent<Collider>();
            var renderer = go.GetComponent<MeshRenderer>();
            // An orb's reach is larger than the orb; the plan shows the orb itself.
            bool useCollider = collider is not null && collider.enabled && !collider.IsDestroyPending && !(k == Kind.Orb && renderer is not null);
            // The collider's bounds are preferred, with the mesh as the fallback when the collider
            // is missing, disabled or about to be destroyed. With neither, no piece is added.
            Bounds? b = useCollider ? collider!.bounds : renderer?.bounds;
            if (b is { } bounds) pieces.Add(new Piece(k, bounds, default));
            // Stopping here keeps solid parts beneath a hazard or marker from being classified as
            // road. Track surfaces carry on, since pieces of their own may hang below them.
            if (k is not (Kind.Road or Kind.Stripe or Kind.Platform or Kind.Corridor)) return; // visual parts of a marker add nothing
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), pieces);
    }

    /// <summary>
    /// The first match wins. Component checks come before the checks on name and collider, because
    /// a pad or hazard with a solid collider would otherwise end up as road. Null means the object
    /// itself is not drawn.
    /// </summary>
    private static Kind? Classify(GameObject go)
    {
        var name = go.name;
        if (go.GetComponent<FinishTrigger>() is not null) return Kind.Finish;
        // The name picks the portal's colour: one containing "Ship" in any letter case is a ship
        // portal, and the rest count as cube portals.
        if (go.GetComponent<Portal>() is not null) return name.Contains("Ship", StringComparison.OrdinalIgnoreCase) ? Kind.PortalShip : Kind.PortalCube;
        if (go.GetComponent<JumpPad>() is not null) return Kind.Pad;
        if (go.GetComponent<JumpOrb>() is not null) return Kind.Orb;
        // Each kind of hazard gets its own colour, and a new kind still shows.
        if (go.GetComponent<IHazard>() is { } hazard) return hazard switch
        {
            FireObstacle => Kind.Fire,
            LaserObstacle => Kind.Laser,
            SawbladeObstacle => Kind.Saw,
            VoidMineObstacle => Kind.VoidMine,
            ElectricObstacle => Kind.Electric,
            Obstacle => name.Contains("Spike", StringComparison.Ordinal) ? Kind.Spike : Kind.Obstacle,
            _ => Kind.OtherHazard,
        };
        // Tested before the collider check, so a corridor shows up even when it has no solid
        // collider.
        if (name.StartsWith("Flight_", StringComparison.Ordinal)) return Kind.Corridor;
        var solid = go.GetComponent<Collider>();
        // Leaves out trigger volumes, mere decoration and colliders about to be destroyed. A
        // disabled collider still passes, and Collect then takes the bounds from the mesh.
        if (solid is null || solid.isTrigger || solid.IsDestroyPending) return null;
        // Stripe is looked for anywhere in the name and before the "Plat" prefix, so a name with
        // both is a stripe. Solid objects matching neither are road.
        if (name.Contains("Stripe", StringComparison.Ordinal)) return Kind.Stripe;
        if (name.StartsWith("Plat", StringComparison.Ordinal)) return Kind.Platform;
        return Kind.Road;
    }

    private static void DrawRuler(Plan plan)
    {
        int x = Plan.RulerWidth - 4;
        var (_, yTop) = plan.ToPixel(0, plan.MaxZ);
        var (_, yBottom) = plan.ToPixel(0, plan.MinZ);
        for (int y = yTop; y <= yBottom; y++) plan.Set(x, y, RulerInk);
        // Starts at the first multiple of ten at or above MinZ. The test for 50 works below zero
        // as well, since -50 % 50 is 0.
        for (int z = (int)MathF.Ceiling(plan.MinZ / 10f) * 10; z <= plan.MaxZ; z += 10)
        {
            var (_, y) = plan.ToPixel(0, z);
            bool major = z % 50 == 0;
            for (int dx = major ? 10 : 5; dx > 0; dx--) plan.Set(x - dx, y, RulerInk);
            // The number ends 12 pixels left of the line, which clears the 10-pixel tick.
            if (major) DrawNumber(plan, z, x - 12, y, RulerInk);
        }
    }

    // 3 × 5 digits, one row per entry, high bit on the left.
    private static readonly byte[][] Digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    /// <summary>Writes the number right-aligned to <paramref name="right"/>, centred on row <paramref name="midY"/>.</summary>
    private static void DrawNumber(Plan plan, int value, int right, int midY, (byte, byte, byte) c)
    {
        const int scale = 2;
        var text = value.ToString(CultureInfo.InvariantCulture);
        // Each character takes 8 pixels: three doubled columns and a 2-pixel gap. "150" needs 24,
        // so with its right edge at 40 it starts at 16. Up to five characters fit to the left of
        // that edge.
        int x = right - text.Length * 4 * scale;
        foreach (var ch in text)
        {
            if (ch == '-')
            {
                for (int dx = 0; dx < 3 * scale; dx++) plan.Set(x + dx, midY, c);
            }
            else
            {
                // Indexing by ch - '0' works because the value is an int in the invariant culture,
                // which yields digits and a leading '-' at most. The rows run from midY - 5 to
                // midY + 4.
                var rows = Digits[ch - '0'];
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if ((rows[row] >> (2 - col) & 1) != 0)
                            for (int sy = 0; sy < scale; sy++)
                                for (int sx = 0; sx < scale; sx++)
                                    plan.Set(x + col * scale + sx, midY - 5 + row * scale + sy, c);
            }
            x += 4 * scale;
        }
    }
}
