/*
 * Checks that a renderer's private material copy, the texture scale and offset settings and a
 * mesh's use count all behave as their owners rely on. The material tests build a Material on a
 * shader from Shader.Get; the ownership test fills one through Configured, shares it between two
 * renderers and then writes to the copy. The mesh test follows filterUsers as filters take, drop
 * and lose a mesh. Tests that need game objects create a World first, although the objects are
 * never handed it.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Gives each setting that the copy test reads back a known value, so a copy that drops one of
    /// them fails there.
    /// </summary>
    private static Material Configured()
    {
        var m = new Material(Shader.Get(ShaderKind.Lit)) { name = "Neon", color = new Color(0.1f, 0.2f, 0.3f) };
        m.EnableKeyword(Material.EmissionKeyword);
        m.SetColor(MaterialProperty.EmissionColor, new Color(0, 3, 3));
        m.mainTexture = new Texture2D(2, 2);
        m.mainTextureScale = new Vector2(0.5f, 1f);
        m.mainTextureOffset = new Vector2(0.25f, 0f);
        m.ApplyTransparentAlphaBlend();
        return m;
    }

    [Fact]
    public void Renderer_material_is_an_own_copy_made_once_that_keeps_every_setting()
    {
        var world = new World();
        var shared = Configured();
        var a = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);          // made once
        Assert.Same(own, a.sharedMaterial);
        Assert.Same(shared, b.sharedMaterial); // the other object keeps the shared one

        Assert.Equal("Neon", own.name);
        Assert.Equal(shared.color, own.color);
        Assert.True(own.emissionEnabled);
        Assert.Equal(new Color(0, 3, 3), own.emissionColor);
        Assert.Same(shared.mainTexture, own.mainTexture);
        // Scale fills X and Y, offset fills Z and W: (0.5, 1) and (0.25, 0) become (0.5, 1, 0.25,
        // 0).
        Assert.Equal(new Vector4(0.5f, 1f, 0.25f, 0f), own.EffectiveTextureST);
        // This flag, the depth write and the queue of 3000 were set by ApplyTransparentAlphaBlend,
        // not one by one.
        Assert.True(own.isTransparent);
        Assert.False(own.zWrite);
        Assert.Equal(3000, own.renderQueue);

        // Writes to the copy must not reach the shared material, or every object using it would
        // change colour.
        own.color = Color.red;
        own.mainTextureOffset = Vector2.One;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), shared.color);
        Assert.Equal(new Vector2(0.25f, 0f), shared.mainTextureOffset);

        // Handing it a shared material again ends the ownership: the next .material is a fresh copy.
        a.sharedMaterial = shared;
        Assert.NotSame(own, a.material);
        // Nothing else reads the local after its creation, so this keeps the world reachable until
        // the checks are done.
        GC.KeepAlive(world);
    }

    [Theory]
    [InlineData(ShaderKind.Lit, true)]
    [InlineData(ShaderKind.Unlit, true)]
    [InlineData(ShaderKind.Sprite, false)]
    [InlineData(ShaderKind.Standard, false)]
    public void Texture_scale_and_offset_are_one_setting_whichever_way_they_are_written(ShaderKind kind, bool hasBaseMapST)
    {
        var m = new Material(Shader.Get(kind));
        m.mainTextureScale = new Vector2(1f / 6f, 1f);
        m.mainTextureOffset = new Vector2(0.5f, 0f);
        Assert.Equal(new Vector4(1f / 6f, 1f, 0.5f, 0f), m.EffectiveTextureST);
        Assert.Equal(hasBaseMapST, m.HasProperty(MaterialProperty.BaseMapST));

        // Writing the property directly (where the shader has it) moves the same texture.
        m.SetVector(MaterialProperty.BaseMapST, new Vector4(2f, 2f, 0.1f, 0.2f));
        // A shader without the property keeps the old scale and offset: the write above has no
        // effect there.
        var expected = hasBaseMapST ? new Vector4(2f, 2f, 0.1f, 0.2f) : new Vector4(1f / 6f, 1f, 0.5f, 0f);
        Assert.Equal(expected, m.EffectiveTextureST);
        Assert.Equal(new Vector2(expected.Z, expected.W), m.mainTextureOffset);
    }

    [Fact]
    public void A_mesh_is_held_only_while_some_filter_holds_it()
    {
        var world = new World();
        var mesh = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX } };
        var a = new GameObject("A").AddComponent<MeshFilter>();
        var b = new GameObject("B").AddComponent<MeshFilter>();
        a.sharedMesh = mesh;
        // Both setters must count as a use, so one filter goes through each.
        b.mesh = mesh;
        Assert.Equal(2, mesh.filterUsers);
        // Setting null gives the use back at once, unlike the destroy on the next line.
        b.sharedMesh = null;
        EngineObject.Destroy(a.gameObject);
        Assert.Equal(1, mesh.filterUsers);     // a deferred destroy still holds it this frame
        // The step carries out the deferred destroy, which releases the last use.
        world.Step(1f / 60f);
        Assert.Equal(0, mesh.filterUsers);
        Assert.False(mesh.IsDestroyed);        // the mesh itself lives on for whoever made it
    }
}
