/*
 * Stores a corner and a size and works out the far corner, centre and edges at each read, so they
 * follow the stored four numbers.
 */
using System.Numerics;

namespace Lumivane.Engine.UI;

/// <summary>An axis-aligned rectangle, y up: (x, y) is the bottom-left corner.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public float xMax => x + width;
    public float yMax => y + height;

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// The corners are not sorted: a max below min gives a negative size, and Contains is then
    /// false for every point.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Rect Scaled(float s) => new(x * s, y * s, width * s, height * s);
}
