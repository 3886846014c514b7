using System.Numerics;

namespace Lumivane.Engine;

/// <summary>
/// Broad phase: a hashed uniform grid on the ground plane (X, Z). A volume is filed under every cell its bounds
/// cover; volumes that would cover too many cells are kept aside by the caller and tested every time.
/// Nodes live in flat arrays with a free list, so filing and unfiling allocate nothing once warmed up.
/// </summary>
internal sealed class ColliderGrid
{
    public const float CellSize = 4f;
    public const int MaxCellsPerVolume = 256;
    public const int MaxCellsPerQuery = 1024;

    private int[] _heads;
    private int _mask;
    private int[] _next = new int[256];
    private int[] _cellX = new int[256];
    private int[] _cellZ = new int[256];
    private Collider?[] _owner = new Collider?[256];
    private int _nodeTop;
    private int _free = -1;
    private int _live;

    // Cells that have ever held something; queries never walk beyond them.
    private int _minX = int.MaxValue, _maxX = int.MinValue, _minZ = int.MaxValue, _maxZ = int.MinValue;

    public ColliderGrid()
    {
        _heads = new int[1024];
        Array.Fill(_heads, -1);
        _mask = _heads.Length - 1;
    }

    public static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e8f, 1e8f));

    /// <summary>Files the volume under its cells; false when it covers too many and must be kept aside.</summary>
    public bool TryInsert(Collider c, Vector3 min, Vector3 max)
    {
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerVolume) return false;
        c.gx0 = x0; c.gx1 = x1; c.gz0 = z0; c.gz1 = z1;
        c.inGrid = true;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
            AddNode(c, x, z);
        if (x0 < _minX) _minX = x0;
        if (x1 > _maxX) _maxX = x1;
        if (z0 < _minZ) _minZ = z0;
        if (z1 > _maxZ) _maxZ = z1;
        return true;
    }

    /// <summary>True when the volume is filed and its new bounds cover exactly the same cells.</summary>
    public static bool SameCells(Collider c, Vector3 min, Vector3 max) =>
        c.inGrid && c.gx0 == Cell(min.X) && c.gx1 == Cell(max.X) && c.gz0 == Cell(min.Z) && c.gz1 == Cell(max.Z);

    public void Remove(Collider c)
    {
        if (!c.inGrid) return;
        for (int z = c.gz0; z <= c.gz1; z++)
        for (int x = c.gx0; x <= c.gx1; x++)
        {
            ref int link = ref _heads[Hash(x, z)];
            while (link >= 0)
            {
                int n = link;
                if (ReferenceEquals(_owner[n], c) && _cellX[n] == x && _cellZ[n] == z)
                {
                    link = _next[n];
                    _owner[n] = null;
                    _next[n] = _free;
                    _free = n;
                    _live--;
                    break;
                }
                link = ref _next[n];
            }
        }
        c.inGrid = false;
    }

    /// <summary>Hands every volume filed in the cells under [min, max] to the physics; false when the area is too big.</summary>
    public bool Gather(Vector3 min, Vector3 max, Physics physics, int mark)
    {
        if (_live == 0) return true;
        int x0 = Math.Max(Cell(min.X), _minX), x1 = Math.Min(Cell(max.X), _maxX);
        int z0 = Math.Max(Cell(min.Z), _minZ), z1 = Math.Min(Cell(max.Z), _maxZ);
        if (x0 > x1 || z0 > z1) return true;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerQuery) return false;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            for (int n = _heads[Hash(x, z)]; n >= 0; n = _next[n])
            {
                if (_cellX[n] != x || _cellZ[n] != z) continue;
                physics.AddCandidate(_owner[n]!, mark, min, max);
            }
        }
        return true;
    }

    private int Hash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _mask;

    private void AddNode(Collider c, int x, int z)
    {
        int n;
        if (_free >= 0)
        {
            n = _free;
            _free = _next[n];
        }
        else
        {
            if (_nodeTop == _next.Length)
            {
                int size = _next.Length * 2;
                Array.Resize(ref _next, size);
                Array.Resize(ref _cellX, size);
                Array.Resize(ref _cellZ, size);
                Array.Resize(ref _owner, size);
            }
            n = _nodeTop++;
        }
        _owner[n] = c;
        _cellX[n] = x;
        _cellZ[n] = z;
        int h = Hash(x, z);
        _next[n] = _heads[h];
        _heads[h] = n;
        _live++;
        if (_live > _heads.Length) Rehash(_heads.Length * 2);
    }

    private void Rehash(int size)
    {
        _heads = new int[size];
        Array.Fill(_heads, -1);
        _mask = size - 1;
        for (int n = 0; n < _nodeTop; n++)
        {
            if (_owner[n] is null) continue;
            int h = Hash(_cellX[n], _cellZ[n]);
            _next[n] = _heads[h];
            _heads[h] = n;
        }
        // Free nodes are rebuilt into a fresh list.
        _free = -1;
        for (int n = _nodeTop - 1; n >= 0; n--)
        {
            if (_owner[n] is not null) continue;
            _next[n] = _free;
            _free = n;
        }
    }
}
