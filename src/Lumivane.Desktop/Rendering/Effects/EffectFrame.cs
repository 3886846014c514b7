/*
 * Gathers a world's lines, trails, particle systems and text labels and writes them as vertex,
 * index and draw arrays that a renderer can read. Build runs once a frame: the Gather methods cull
 * and append Items, a sort puts them in drawing order, and Emit writes the geometry of each one.
 * The emitters share the arrays and their running counts, so each calls Begin first to reserve
 * room and open or extend a draw, then fills what it reserved. Indices are relative to their
 * draw's first vertex. Build resets the counts, so the public spans describe the latest Build and
 * should be read before the next.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Lumivane.Engine;
using Material = Lumivane.Engine.Material;
using Mesh = Lumivane.Engine.Mesh;
using Particle = Lumivane.Engine.ParticleSystem.Particle;

namespace Lumivane.Desktop.Rendering.Effects;

/// <summary>
/// Picks the emitter in Emit. Lines and trails share Ribbon because both are read through
/// IRibbonRenderer.
/// </summary>
internal enum EffectKind : byte { Ribbon, Billboards, MeshParticles, Text }

/// <summary>
/// Turns a world's lines, trails, particles and 3D labels into one frame's worth of world-space vertices and 16-bit
/// indices, cut into draws by GPU state. Culled by the view and the fog's far cut like the meshes. Opaque effects
/// come first; blended ones follow from far to near (and the particles inside a system too, unless they add
/// light), so the transparent pass blends over what lies behind. No GPU here: it runs and is tested headless, and
/// once its arrays have grown it allocates nothing.
/// </summary>
internal sealed class EffectFrame
{
    /// <summary>Vertices one draw can address with 16-bit indices.</summary>
    public const int MaxVerticesPerDraw = ushort.MaxValue + 1;

    /// <summary>
    /// One effect that passed culling. Geometry is written after all items are sorted, so an item
    /// keeps just what its emitter needs to find its data again.
    /// </summary>
    private struct Item
    {
        /// <summary>
        /// Emit casts this back according to Kind, so the two must be set as a matching pair.
        /// </summary>
        public Component Source;
        /// <summary>
        /// Null for text, which takes its draw state from each glyph's texture instead.
        /// </summary>
        public Material? Material;
        public LabelLayout? Label;
        public EffectKind Kind;
        public bool Blended;
        /// <summary>
        /// View depth of the centre of the bounds; it decides the order of blended items.
        /// </summary>
        public float Depth;
        /// <summary>
        /// Place in gathering order. It settles ties, because the span sort does not keep equal
        /// items in order by itself.
        /// </summary>
        public int Order;
        /// <summary>
        /// The item's range in _particles; both are zero for ribbons and text.
        /// </summary>
        public int ParticleStart, ParticleCount;
    }

    /// <summary>
    /// These arrays grow and are kept between frames; entries past the matching count are left over
    /// from earlier use.
    /// </summary>
    private StreamVertex[] _vertices = new StreamVertex[1024];
    private ushort[] _indices = new ushort[1536];
    private EffectDraw[] _draws = new EffectDraw[16];
    private Item[] _items = new Item[16];
    private int _vertexCount, _indexCount, _drawCount, _itemCount;

    /// <summary>
    /// Particles of all systems kept this frame, back to back. _particleKeys is sorted in step with
    /// it by index, so the two must keep the same length.
    /// </summary>
    private Particle[] _particles = new Particle[256];
    private float[] _particleKeys = new float[256];
    private int _particleCount;

    /// <summary>
    /// Working buffer shared by all ribbons: EmitRibbon builds one ribbon into it and copies the
    /// result out before the next is built.
    /// </summary>
    private readonly RibbonBuffer _ribbon = new();

    private readonly LabelLayouts _labels = new();
    /// <summary>
    /// Keyed by object identity; an entry counts as current while its Version equals the mesh's
    /// version.
    /// </summary>
    private readonly Dictionary<Mesh, MeshCopy> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _staleMeshes = new();
    private static readonly Comparison<Item> s_drawOrder = DrawOrder;

    /// <summary>
    /// The world the trackers below belong to. They are null until the first Build, which sets them
    /// before Gather reads them.
    /// </summary>
    private World? _world;
    private TrackedComponents<LineRenderer>? _lines;
    private TrackedComponents<TrailRenderer>? _trails;
    private TrackedComponents<ParticleSystemRenderer>? _systems;
    private TrackedComponents<TextMesh>? _texts;
    private Material? _defaultMaterial;
    /// <summary>
    /// Counts Build calls, to pace the sweep of destroyed meshes.
    /// </summary>
    private int _frame;

    // The frame's camera.
    private Frustum _frustum;
    /// <summary>
    /// Build sets these camera values before gathering, since culling, depth sorting and billboard
    /// corners all read them.
    /// </summary>
    private CameraView _view;
    private RenderSettings? _settings;
    private Vector3 _eye, _right, _up, _towardEye;

    public ReadOnlySpan<StreamVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<EffectDraw> Draws => _draws.AsSpan(0, _drawCount);

    /// <summary>Effects drawn this frame (a trail, a particle system, a label each count one).</summary>
    public int Drawn => _itemCount;

    /// <summary>Effects that had something to draw but lay outside the view or beyond the fog.</summary>
    public int Culled { get; private set; }

    public LabelLayouts Labels => _labels;

    /// <summary>What a renderer without a material draws with: plain white, fading by its vertex alpha.</summary>
    public Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Get(ShaderKind.ParticleUnlit)) { name = "Default-Effect" };

    public void Build(World world, in CameraView view, IGlyphSource? glyphs)
    {
        _frame++;
        // A different world needs new trackers. The label and mesh caches are emptied as well, so
        // they hold nothing from the world before.
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _lines = world.Track<LineRenderer>();
            _trails = world.Track<TrailRenderer>();
            _systems = world.Track<ParticleSystemRenderer>();
            _texts = world.Track<TextMesh>();
            _labels.Clear();
            _meshes.Clear();
        }
        // Comes before Gather, which asks for label layouts.
        _labels.BeginFrame(glyphs);
        if (_frame % 120 == 0) SweepMeshes();

        // Only the counts go back to zero; the arrays keep their size. This must precede Gather,
        // which appends from these counts.
        _vertexCount = _indexCount = _drawCount = _itemCount = _particleCount = 0;
        Culled = 0;
        _view = view;
        _frustum = view.Frustum;
        _settings = world.RenderSettings;
        _eye = view.Position;
        // The camera's axes in the world: the view matrix's columns (row vectors: view x = p · column 1).
        ref readonly var v = ref view.View;
        // Unit length matters here: billboard corners are these axes times half the particle size,
        // so any other length would resize the quads.
        _right = Vector3.Normalize(new Vector3(v.M11, v.M21, v.M31));
        _up = Vector3.Normalize(new Vector3(v.M12, v.M22, v.M32));
        _towardEye = -view.Forward;

        Gather();
        // Sorting must come before emitting, because draws are created in emission order and
        // neighbours with equal state are merged.
        _items.AsSpan(0, _itemCount).Sort(s_drawOrder);
        for (int i = 0; i < _itemCount; i++) Emit(in _items[i]);
    }

    // ---- What there is to draw ----

    private void Gather()
    {
        // The order of these loops sets Item.Order, so at equal rank lines come before trails,
        // then particle systems, then labels.
        var lines = _lines!;
        for (int i = 0; i < lines.Count; i++) GatherRibbon(lines[i], lines[i]);
        var trails = _trails!;
        for (int i = 0; i < trails.Count; i++) GatherRibbon(trails[i], trails[i]);
        var systems = _systems!;
        for (int i = 0; i < systems.Count; i++) GatherParticles(systems[i]);
        var texts = _texts!;
        for (int i = 0; i < texts.Count; i++) GatherLabel(texts[i]);
    }

    /// <summary>
    /// Callers pass the same object twice: as a Renderer for its bounds and material, and as an
    /// IRibbonRenderer for its vertices.
    /// </summary>
    private void GatherRibbon(Renderer r, IRibbonRenderer ribbon)
    {
        // Four vertices are two pairs, the least that makes one quad. Anything skipped here had
        // nothing to draw and is not added to Culled.
        if (!r.isActiveAndEnabled || ribbon.ribbonVertexCount < 4) return;
        var material = MaterialOf(r);
        var b = r.bounds;
        if (!Visible(b, RenderList.Brightness(material))) return;
        Add(r, material, null, EffectKind.Ribbon, b, 0, 0);
    }

    private void GatherParticles(ParticleSystemRenderer r)
    {
        if (!r.isActiveAndEnabled) return;
        var system = r.system;
        if (system is null || !system.isActiveAndEnabled || system.particleCount == 0) return;
        bool meshes = r.renderMode == ParticleSystemRenderMode.Mesh;
        // Half the diagonal of a unit square is about 0.70711, rounded up so the box still holds
        // the corners: a size of 2 reaches 1.4144.
        float reach = 0.7072f; // a turned square's corner, in sizes
        if (meshes)
        {
            var mesh = r.mesh;
            // Each particle's mesh goes whole into one draw, so a mesh with more than 65,536
            // vertices could not be indexed and is skipped.
            if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0 || mesh.vertexCount > MaxVerticesPerDraw || mesh.triangles.Length == 0) return;
            var mb = mesh.bounds;
            // Distance from the mesh's origin to the farthest corner its bounds could have, which
            // holds under any rotation. Centre (1, 0, 0) with extents (1, 2, 2) gives the length
            // of (2, 2, 2), about 3.46.
            reach = (Vector3.Abs(mb.center) + mb.extents).Length();
        }
        var material = MaterialOf(r);

        // The particles are copied in provisionally. _particleCount moves on only after the
        // visibility test, so the next system overwrites the range of one that was culled or
        // empty.
        int start = _particleCount;
        int want = system.particleCount;
        EnsureParticles(start + want);
        int n = system.GetParticles(_particles.AsSpan(start, want));
        if (n == 0) return;
        // The box around the particles as they will be drawn (the system's own box ignores a mesh's reach).
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = start; i < start + n; i++)
        {
            ref readonly var p = ref _particles[i];
            // Sizes may be negative, and without the absolute value such a particle would turn its
            // box inside out.
            var half = new Vector3(MathF.Abs(p.size) * reach);
            min = Vector3.Min(min, p.position - half);
            max = Vector3.Max(max, p.position + half);
        }
        var b = new Bounds((min + max) * 0.5f, max - min);
        if (!Visible(b, RenderList.Brightness(material))) return;
        _particleCount = start + n;
        Add(r, material, null, meshes ? EffectKind.MeshParticles : EffectKind.Billboards, b, start, n);
    }

    private void GatherLabel(TextMesh t)
    {
        if (!t.isActiveAndEnabled || string.IsNullOrEmpty(t.text)) return;
        var label = _labels.Get(t);
        if (label is null || label.Count == 0) return;
        var b = BoundsUtil.Transform(label.LocalBounds, t.transform.localToWorldMatrix);
        // A label has no material, so its colour supplies the brightness for the fog test, with
        // dark text counted as 1.
        if (!Visible(b, MathF.Max(t.color.maxColorComponent, 1f))) return;
        Add(t, null, label, EffectKind.Text, b, 0, 0);
    }

    private Material MaterialOf(Renderer r)
    {
        var m = r.sharedMaterial;
        return m is null || m.IsDestroyed ? DefaultMaterial : m;
    }

    /// <summary>
    /// Tests the frustum first, then the box's nearest depth against the fog cut, so a box that
    /// straddles the cut is kept. Each rejected effect adds one to Culled.
    /// </summary>
    private bool Visible(in Bounds b, float brightness)
    {
        if (!_frustum.Intersects(b)) { Culled++; return false; }
        _view.DepthRange(b, out float nearest, out _);
        if (nearest > RenderConventions.FogCutDistance(_settings!, brightness)) { Culled++; return false; }
        return true;
    }

    /// <summary>
    /// Appends an item, doubling the array when it is full. A missing material counts as blended,
    /// which puts text in the blended group.
    /// </summary>
    private void Add(Component source, Material? material, LabelLayout? label, EffectKind kind, in Bounds b, int particleStart, int particleCount)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount] = new Item
        {
            Source = source,
            Material = material,
            Label = label,
            Kind = kind,
            Blended = material is null || MaterialBlend.IsBlended(material, effect: true),
            Depth = _view.Depth(b.center),
            Order = _itemCount,
            ParticleStart = particleStart,
            ParticleCount = particleCount,
        };
        _itemCount++;
    }

    /// <summary>Opaque first, then blended from far to near; otherwise in the order found.</summary>
    private static int DrawOrder(Item a, Item b)
    {
        if (a.Blended != b.Blended) return a.Blended ? 1 : -1;
        if (a.Blended)
        {
            // The operands are swapped to sort descending: with depths 5 and 20, the item at 20 is
            // drawn first.
            int d = b.Depth.CompareTo(a.Depth);
            if (d != 0) return d;
        }
        return a.Order.CompareTo(b.Order);
    }

    // ---- Vertices ----

    private void Emit(in Item item)
    {
        // The casts and the null-forgiving marks rely on the Gather methods having paired each
        // Kind with the right Source, Material and Label.
        switch (item.Kind)
        {
            case EffectKind.Ribbon: EmitRibbon((IRibbonRenderer)item.Source, item.Material!); break;
            case EffectKind.Billboards: EmitBillboards(item); break;
            case EffectKind.MeshParticles: EmitMeshParticles(item); break;
            case EffectKind.Text: EmitLabel((TextMesh)item.Source, item.Label!); break;
        }
    }

    private void EmitRibbon(IRibbonRenderer ribbon, Material material)
    {
        // Builds the ribbon for the current eye position and returns its vertex count, two per
        // pair. The count is checked again because it is this result, not ribbonVertexCount, that
        // gets drawn.
        int n = _ribbon.Build(ribbon, _eye);
        if (n < 4) return;
        var state = EffectState.ForMaterial(material, dot: false, CullMode.Off);
        int pairs = n / 2;
        const int MaxPairs = MaxVerticesPerDraw / 2;
        // A ribbon too long for one draw goes in pieces that share their joining pair of vertices.
        for (int at = 0; at < pairs - 1;)
        {
            int take = Math.Min(pairs - at, MaxPairs);
            // Pairs are joined by one quad fewer than their number: 3 pairs need 6 vertices and 2
            // quads, so 12 indices.
            int first = Begin(state, take * 2, (take - 1) * 6);
            for (int p = at; p < at + take; p++)
            {
                for (int side = 0; side < 2; side++)
                {
                    int k = 2 * p + side;
                    var pos = _ribbon.positions[k];
                    ref var d = ref _vertices[_vertexCount++];
                    d.position = pos;
                    d.normal = TowardEye(pos);
                    d.uv = _ribbon.uvs[k];
                    d.color = ColorPipeline.ToLinearWithAlpha(_ribbon.colors[k]);
                }
            }
            for (int q = 0; q < take - 1; q++)
            {
                // i0 and i0 + 1 are one pair, i0 + 2 and i0 + 3 the next. Both triangles share the
                // diagonal and wind the same way.
                int i0 = first + 2 * q;
                Index(i0, i0 + 1, i0 + 2);
                Index(i0 + 1, i0 + 3, i0 + 2);
            }
            // Steps back one pair so the next piece begins on the last pair of this one. With
            // 40,000 pairs, the first piece covers 0 to 32,767 and the second starts at 32,767
            // with 7,233 pairs.
            at += take - 1;
        }
    }

    private void EmitBillboards(in Item item)
    {
        var material = item.Material!;
        int start = item.ParticleStart, count = item.ParticleCount;
        // Reorders just this item's range in place, before any vertex is written, since quads are
        // emitted in array order.
        if (item.Blended && MaterialBlend.NeedsSorting(material)) SortFarFirst(start, count);
        var state = EffectState.ForMaterial(material, dot: material.mainTexture is null, CullMode.Off);
        var normal = _towardEye;
        // 65,536 / 4 = 16,384 quads; a larger system continues in further draws.
        const int PerDraw = MaxVerticesPerDraw / 4;
        for (int done = 0; done < count;)
        {
            int take = Math.Min(count - done, PerDraw);
            int first = Begin(state, take * 4, take * 6);
            for (int i = 0; i < take; i++)
            {
                ref readonly var p = ref _particles[start + done + i];
                float half = p.size * 0.5f;
                float angle = p.rotation.Z * Mathx.Deg2Rad;
                float c = MathF.Cos(angle), s = MathF.Sin(angle);
                // Turned in the view plane: a positive angle swings the quad's right edge up.
                var r = (c * _right + s * _up) * half;
                // At 90 degrees c is 0 and s is 1, so r points along the camera's up and u along
                // its left.
                var u = (c * _up - s * _right) * half;
                var color = ColorPipeline.ToLinearWithAlpha(p.color);
                // Bottom-left, top-left, top-right, bottom-right: clockwise as the camera sees it.
                Vertex(p.position - r - u, normal, new Vector2(0f, 0f), color);
                Vertex(p.position - r + u, normal, new Vector2(0f, 1f), color);
                Vertex(p.position + r + u, normal, new Vector2(1f, 1f), color);
                Vertex(p.position + r - u, normal, new Vector2(1f, 0f), color);
                // first is not zero when Begin extended an earlier draw, so corner numbers must be
                // counted from it.
                int b = first + 4 * i;
                Index(b, b + 1, b + 2);
                Index(b, b + 2, b + 3);
            }
            done += take;
        }
    }

    private void EmitMeshParticles(in Item item)
    {
        var material = item.Material!;
        var r = (ParticleSystemRenderer)item.Source;
        // GatherParticles has already rejected a null, destroyed, empty or oversized mesh.
        var copy = MeshCopyOf(r.mesh!);
        int start = item.ParticleStart, count = item.ParticleCount;
        if (item.Blended && MaterialBlend.NeedsSorting(material)) SortFarFirst(start, count);
        var state = EffectState.ForMaterial(material, dot: false, material.cullMode);
        int vc = copy.Positions.Length;
        var tris = copy.Indices;
        for (int i = start; i < start + count; i++)
        {
            ref readonly var p = ref _particles[i];
            var q = Mathx.Euler(p.rotation);
            var color = ColorPipeline.ToLinearWithAlpha(p.color);
            float size = p.size;
            // A negative size mirrors every point through the mesh's origin, which would leave the
            // normals pointing inward; this factor turns them back.
            float outward = size < 0f ? -1f : 1f;
            // Reserved per particle, so a mesh is not split between draws; particles in a row
            // share a draw until its vertex limit is reached.
            int first = Begin(state, vc, tris.Length);
            for (int k = 0; k < vc; k++)
            {
                ref var d = ref _vertices[_vertexCount++];
                d.position = Vector3.Transform(copy.Positions[k] * size, q) + p.position;
                // The normal is rotated but not scaled: size is the same on all axes, so it cannot
                // tilt the normal.
                d.normal = Vector3.Transform(copy.Normals[k], q) * outward;
                d.uv = copy.Uvs[k];
                d.color = copy.Colors[k] * color;
            }
            // A negative size turns the mesh inside out; keep its faces outward.
            if (size < 0f)
                for (int k = 0; k + 2 < tris.Length; k += 3) Index(first + tris[k], first + tris[k + 2], first + tris[k + 1]);
            else
                for (int k = 0; k < tris.Length; k++) _indices[_indexCount++] = (ushort)(first + tris[k]);
        }
    }

    private void EmitLabel(TextMesh t, LabelLayout label)
    {
        var m = t.transform.localToWorldMatrix;
        var color = ColorPipeline.ToLinearWithAlpha(t.color);
        var normal = Vector3.TransformNormal(-Vector3.UnitZ, m);
        // A transform scaled to nothing gives a zero normal, and normalizing that would yield NaN;
        // it is left as it is.
        if (normal.LengthSquared() > 1e-12f) normal = Vector3.Normalize(normal);
        for (int i = 0; i < label.Count; i++)
        {
            ref readonly var g = ref label.Quads[i];
            // Each glyph names its own texture, so state is chosen per quad; neighbouring glyphs
            // with equal state still merge into one draw.
            int b = Begin(EffectState.ForText(g.Texture), 4, 6);
            var uv0 = g.UvTopLeft;
            var uv1 = g.UvBottomRight;
            // The atlas runs v down: the quad's top takes the glyph's first rows.
            Vertex(Vector3.Transform(new Vector3(g.Min.X, g.Min.Y, 0f), m), normal, new Vector2(uv0.X, uv1.Y), color);
            Vertex(Vector3.Transform(new Vector3(g.Min.X, g.Max.Y, 0f), m), normal, new Vector2(uv0.X, uv0.Y), color);
            Vertex(Vector3.Transform(new Vector3(g.Max.X, g.Max.Y, 0f), m), normal, new Vector2(uv1.X, uv0.Y), color);
            Vertex(Vector3.Transform(new Vector3(g.Max.X, g.Min.Y, 0f), m), normal, new Vector2(uv1.X, uv1.Y), color);
            Index(b, b + 1, b + 2);
            Index(b, b + 2, b + 3);
        }
    }

    /// <summary>
    /// Makes room for <paramref name="vertices"/> more vertices and <paramref name="indices"/> indices in a draw of
    /// <paramref name="state"/>: the last draw when it has that state and its indices still reach, else a new one.
    /// Returns the draw-relative number of the first new vertex.
    /// </summary>
    private int Begin(in EffectState state, int vertices, int indices)
    {
        // Growth happens here, before the emitters take references into _vertices; a resize after
        // that would leave them writing to the old array.
        EnsureVertices(_vertexCount + vertices);
        EnsureIndices(_indexCount + indices);
        if (_drawCount > 0)
        {
            ref var last = ref _draws[_drawCount - 1];
            // Only the last draw may be extended, because a draw covers one unbroken range and
            // joining an earlier one would also upset the order. A draw holding 65,534 vertices
            // cannot take 4 more, so a new one starts.
            if (last.State.Equals(state) && last.VertexCount + vertices <= MaxVerticesPerDraw)
            {
                // The old count is the number of the first new vertex: a draw that already holds 8
                // returns 8.
                int at = last.VertexCount;
                last.VertexCount += vertices;
                last.IndexCount += indices;
                return at;
            }
        }
        if (_drawCount == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        _draws[_drawCount++] = new EffectDraw
        {
            State = state,
            FirstVertex = _vertexCount,
            VertexCount = vertices,
            FirstIndex = _indexCount,
            IndexCount = indices,
        };
        return 0;
    }

    /// <summary>
    /// Appends one vertex without checking capacity; Begin must have reserved the room.
    /// </summary>
    private void Vertex(Vector3 position, Vector3 normal, Vector2 uv, Vector4 color)
    {
        ref var d = ref _vertices[_vertexCount++];
        d.position = position;
        d.normal = normal;
        d.uv = uv;
        d.color = color;
    }

    private void Index(int a, int b, int c)
    {
        // The cast loses nothing, because Begin keeps a draw within 65,536 vertices and so its
        // highest index is 65,535.
        _indices[_indexCount++] = (ushort)a;
        _indices[_indexCount++] = (ushort)b;
        _indices[_indexCount++] = (ushort)c;
    }

    /// <summary>
    /// Unit direction from a point to the camera. A point practically at the eye has no usable
    /// direction and takes the reversed view direction, which avoids dividing by zero.
    /// </summary>
    private Vector3 TowardEye(Vector3 p)
    {
        var d = _eye - p;
        float l = d.Length();
        return l > 1e-6f ? d / l : _towardEye;
    }

    /// <summary>
    /// Array.Sort is ascending, so depths are negated: 3 and 9 become -3 and -9, and the particle
    /// at 9 comes first. The particles move along with their keys.
    /// </summary>
    private void SortFarFirst(int start, int count)
    {
        if (count < 2) return;
        for (int i = start; i < start + count; i++) _particleKeys[i] = -_view.Depth(_particles[i].position);
        Array.Sort(_particleKeys, _particles, start, count);
    }

    /// <summary>
    /// Resizing copies the old contents, so the particles of systems gathered earlier this frame
    /// survive.
    /// </summary>
    private void EnsureParticles(int n)
    {
        if (_particles.Length >= n) return;
        int size = Math.Max(n, _particles.Length * 2);
        Array.Resize(ref _particles, size);
        Array.Resize(ref _particleKeys, size);
    }

    /// <summary>
    /// At least doubles, so growth soon stops: needing 1,025 of 1,024 gives 2,048.
    /// </summary>
    private void EnsureVertices(int n)
    {
        if (_vertices.Length < n) Array.Resize(ref _vertices, Math.Max(n, _vertices.Length * 2));
    }

    private void EnsureIndices(int n)
    {
        if (_indices.Length < n) Array.Resize(ref _indices, Math.Max(n, _indices.Length * 2));
    }

    // ---- Meshes of mesh particles, prepared once per mesh version ----

    private sealed class MeshCopy
    {
        public int Version;
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector2[] Uvs = Array.Empty<Vector2>();
        public Vector4[] Colors = Array.Empty<Vector4>();
        public int[] Indices = Array.Empty<int>();
    }

    /// <summary>
    /// Returns the cached copy while the version matches; otherwise it refills the same entry, or a
    /// new one, from the mesh.
    /// </summary>
    private MeshCopy MeshCopyOf(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var copy) && copy.Version == mesh.version) return copy;
        copy ??= new MeshCopy();
        copy.Version = mesh.version;
        var v = mesh.vertices;
        int n = v.Length;
        copy.Positions = (Vector3[])v.Clone();
        copy.Indices = (int[])mesh.triangles.Clone();
        // An attribute whose length differs from the vertex count is replaced: normals are
        // computed, UVs become zero and colours white. All four vertex arrays thus have length n,
        // and EmitMeshParticles can read them with one counter.
        copy.Normals = mesh.normals.Length == n ? (Vector3[])mesh.normals.Clone() : Mesh.ComputeNormals(v, copy.Indices);
        copy.Uvs = mesh.uv.Length == n ? (Vector2[])mesh.uv.Clone() : new Vector2[n];
        copy.Colors = new Vector4[n];
        var colors = mesh.colors;
        // Made linear once here, so drawing a particle needs just a multiplication by its own
        // linear colour.
        for (int i = 0; i < n; i++) copy.Colors[i] = colors.Length == n ? ColorPipeline.ToLinearWithAlpha(colors[i]) : Vector4.One;
        _meshes[mesh] = copy;
        return copy;
    }


    /// <summary>
    /// Drops copies of destroyed meshes, which the cache would otherwise keep referenced. Keys are
    /// collected first and removed afterwards, so the dictionary is not changed while it is
    /// enumerated.
    /// </summary>
    private void SweepMeshes()
    {
        foreach (var kv in _meshes)
            if (kv.Key.IsDestroyed) _staleMeshes.Add(kv.Key);
        for (int i = 0; i < _staleMeshes.Count; i++) _meshes.Remove(_staleMeshes[i]);
        // Emptied so the list does not itself hold on to the removed meshes.
        _staleMeshes.Clear();
    }
}
