/*
 * Checks how the material recipes choose a shader and set its state, and how objects are destroyed
 * in and out of play. Recipes look shaders up in the active world, so each test activates a new
 * one and lists shaders as unavailable to force the fallbacks. Each recipe has its own order of
 * fallbacks, and it may only set properties that the shader it found really has.
 */
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Tests.Core;

public class MaterialRecipesTests
{
    /// <summary>
    /// Emission is off only near (0, 0, 0, 1), with alpha counted in the distance. A red of
    /// 0.000001 is 1e-12 away squared, inside the 1e-10 limit, while black with alpha 0 is a full 1
    /// away and so emits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, false)]
    [InlineData(0.000001f, 0f, 0f, 1f, false)] // within 1e-10 squared distance of opaque black
    [InlineData(0f, 0f, 0f, 0f, true)]         // transparent black is not opaque black
    [InlineData(3f, 1.2f, 0.3f, 3f, true)]
    public void Emission_is_on_unless_the_colour_is_opaque_black(float r, float g, float b, float a, bool emits)
    {
        new World().Activate();
        var m = MaterialRecipes.ColorAndEmission("Mat_T", new Color(0.2f, 0.4f, 0.6f, 1f), new Color(r, g, b, a));
        Assert.Equal("Mat_T", m.name);
        Assert.Equal(emits, m.emissionEnabled);
        if (emits) Assert.True(m.GetColor(MaterialProperty.EmissionColor) == new Color(r, g, b, a));
        Assert.True(m.color == new Color(0.2f, 0.4f, 0.6f, 1f));
    }

    /// <summary>
    /// The order is Lit, then Unlit, then Standard; each row takes away one more shader from the
    /// front.
    /// </summary>
    [Theory]
    [InlineData(new ShaderKind[0], ShaderKind.Lit)]
    [InlineData(new[] { ShaderKind.Lit }, ShaderKind.Unlit)]
    [InlineData(new[] { ShaderKind.Lit, ShaderKind.Unlit }, ShaderKind.Standard)]
    public void Colour_recipe_falls_back_along_its_list(ShaderKind[] missing, ShaderKind expected)
    {
        var w = new World().Activate();
        foreach (var k in missing) w.UnavailableShaders.Add(k);
        var m = MaterialRecipes.ColorAndEmission("Mat_T", Color.red, Color.black);
        Assert.Equal(expected, m.shader.kind);
        // The colour shows whichever shader was found.
        Assert.True(m.color == Color.red);
    }

    [Fact]
    public void Transparent_unlit_has_the_alpha_blend_state()
    {
        new World().Activate();
        var m = MaterialRecipes.TransparentUnlit("Mat_Sun", new Color(1f, 0.5f, 0.2f, 0.8f), null);
        Assert.True(m.isTransparent);
        Assert.False(m.zWrite);
        Assert.Equal(3000, m.renderQueue);
        Assert.True(m.IsKeywordEnabled(Material.TransparentKeyword));
        // These factors give source × alpha + background × (1 − alpha): at alpha 0.8 the result is
        // 80% material and 20% what lies behind it.
        Assert.Equal(BlendFactor.SrcAlpha, (BlendFactor)m.GetInt(MaterialProperty.SrcBlend));
        Assert.Equal(BlendFactor.OneMinusSrcAlpha, (BlendFactor)m.GetInt(MaterialProperty.DstBlend));
    }

    [Fact]
    public void Fire_sprite_without_its_strip_image_draws_our_own_strip_glows_and_shows_both_faces()
    {
        var w = new World().Activate();
        var m = MaterialRecipes.FireSprite(w.Resources);
        Assert.Equal("Tex_Fire_Strip", m.mainTexture!.name);
        // The strip holds its frames side by side, so scaling x by 1 / FireFrames shows one frame
        // at a time.
        Assert.Equal(new Vector2(1f / MaterialRecipes.FireFrames, 1f), m.mainTextureScale);
        Assert.Equal(CullMode.Off, m.cullMode);
        Assert.True(m.isTransparent);
        // This is (1, 0.6, 0.15, 1) times 2.2, with alpha scaled as well.
        Assert.True(m.emissionColor == new Color(2.2f, 1.32f, 0.33f, 2.2f));

        w.UnavailableShaders.Add(ShaderKind.Unlit);
        var fallback = MaterialRecipes.FireSprite(w.Resources);
        // Here the next choice after Unlit is the sprite shader, not Standard as in the colour
        // recipe.
        Assert.Equal(ShaderKind.Sprite, fallback.shader.kind);
    }

    [Fact]
    public void Carbon_board_sets_smoothness_only_where_the_shader_has_it()
    {
        var w = new World().Activate();
        var lit = MaterialRecipes.CarbonBoard();
        Assert.Equal(0.1f, lit.GetFloat(MaterialProperty.Smoothness));
        Assert.Equal("Mat_CarbonSignBoard", lit.name);
        // Without Lit this recipe goes straight to Standard, which has no smoothness property, so
        // the value must be skipped there while the colour is still set.
        w.UnavailableShaders.Add(ShaderKind.Lit);
        var std = MaterialRecipes.CarbonBoard();
        Assert.Equal(ShaderKind.Standard, std.shader.kind);
        Assert.False(std.HasProperty(MaterialProperty.Smoothness));
        Assert.True(std.color == new Color(0.04f, 0.05f, 0.08f, 1f));
    }

    [Fact]
    public void Safe_destroy_ignores_nothing_and_the_already_destroyed_and_defers_while_playing()
    {
        var w = new World { RethrowExceptions = true }.Activate();
        ObjectUtil.SafeDestroy(null);
        var go = new GameObject("X");
        EngineObject.DestroyImmediate(go);
        // The variable still refers to an object that is already gone, a different case from the
        // plain null above.
        ObjectUtil.SafeDestroy(go);

        var live = new GameObject("Y");
        ObjectUtil.SafeDestroy(live);
        // While playing, destruction waits for the end of the frame, so code later in the same
        // frame can still use the object.
        Assert.True(live != null); // still there until the frame ends
        w.Step(1f / 60f);
        Assert.True(live == null);

        var bare = new GameObject("Z");
        ObjectUtil.SafeDestroyCollider(bare); // no collider: nothing happens
        w.Step(1f / 60f);
        Assert.True(bare != null);

        // Outside play the test runs no frame to finish a deferred destroy, so the collider has to
        // be gone as soon as the call returns.
        w.IsPlaying = false; // building outside play destroys at once
        var cube = Primitive.Create(PrimitiveType.Cube);
        ObjectUtil.SafeDestroyCollider(cube);
        Assert.Null(cube.GetComponent<Collider>());
    }
}
