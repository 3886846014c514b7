namespace Lumivane.Engine;

/// <summary>The shared meshes of the built-in shapes. (Placeholder: the real geometry comes with the renderer work.)</summary>
public static class PrimitiveMeshes
{
    private static readonly Mesh s_empty = new Mesh { isShared = true };
    public static Mesh Get(PrimitiveType type) => s_empty;
}
