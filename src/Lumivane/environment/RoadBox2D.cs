namespace Lumivane.Environment;

/// <summary>One road footprint in the XZ plane.</summary>
public readonly record struct RoadBox2D(float minX, float maxX, float minZ, float maxZ);
