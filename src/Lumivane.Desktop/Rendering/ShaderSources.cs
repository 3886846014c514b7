namespace Lumivane.Desktop.Rendering;

/// <summary>
/// The game's GLSL 330 programs. Scene shaders write linear HDR colour into a float target; colours arrive already
/// linear (see <see cref="ColorPipeline"/>), textures are decoded from sRGB here. Matrices: M × v, see <see cref="Gl.SetMatrix"/>.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The scene vertex stage. Instanced: the object's matrix comes per instance. World space: the CPU has already
    /// placed the vertices (small meshes drawn many times go this way; see <see cref="SceneRenderer"/>).
    /// <paramref name="vertexColors"/>: the mesh's colours go on to the pixels. Most meshes have none, and leaving the
    /// four values out of every triangle's setup saves software GL about 7 ns a triangle on the calling thread.
    /// </summary>
    public static string SceneVertex(bool worldSpace, bool vertexColors) => "#version 330\n"
        + (worldSpace ? "#define WORLD_SPACE\n" : "") + (vertexColors ? VertexColorsDefine : "") + """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec3 aNormal;
        layout(location = 3) in vec4 aColor;
        #ifndef WORLD_SPACE
        layout(location = 4) in mat4 iModel;
        #endif

        uniform mat4 uViewProj;
        uniform vec4 uTexST;

        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        #ifdef VERTEX_COLORS
        out vec4 vColor;
        #endif

        void main()
        {
        #ifdef WORLD_SPACE
            vec4 world = vec4(aPosition, 1.0);
            vNormal = aNormal;
        #else
            vec4 world = iModel * vec4(aPosition, 1.0);
            // Normals go through the cofactor matrix (inverse transpose up to scale), which stays finite for flattened
            // objects; the determinant's sign keeps them outward for mirrored ones.
            mat3 m = mat3(iModel);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float det = dot(m[0], cross(m[1], m[2]));
            vNormal = cof * aNormal * (det < 0.0 ? -1.0 : 1.0);
        #endif
            vWorld = world.xyz;
            vUv = aUv * uTexST.xy + uTexST.zw;
        #ifdef VERTEX_COLORS
            vColor = aColor;
        #endif
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>A fragment program with <paramref name="defines"/> put right after its version line.</summary>
    public static string WithDefines(string fragment, string defines)
    {
        int line = fragment.IndexOf('\n') + 1;
        return fragment[..line] + defines + fragment[line..];
    }

    /// <summary>Put in both stages of a program whose meshes have vertex colours.</summary>
    public const string VertexColorsDefine = "#define VERTEX_COLORS\n";

    // Shared with the effects layer's text program.
    internal const string SceneCommon = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        #ifdef VERTEX_COLORS
        in vec4 vColor;
        #endif

        uniform vec4 uBaseColor;
        uniform vec3 uEmission;
        uniform sampler2D uMainTex;
        uniform int uHasTexture;

        uniform vec3 uCamPos;
        uniform vec3 uCamForward;
        uniform int uFogMode;      // 0 off, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 uFogColor;
        uniform vec3 uFogParams;   // density, start, end

        out vec4 fragColor;

        // The vertex colour, white for programs made for meshes without one.
        vec4 vertexColor()
        {
        #ifdef VERTEX_COLORS
            return vColor;
        #else
            return vec4(1.0);
        #endif
        }

        vec3 decodeSrgb(vec3 c)
        {
            vec3 lo = c / 12.92;
            vec3 hi = pow((c + 0.055) / 1.055, vec3(2.4));
            return mix(lo, hi, step(vec3(0.04045), c));
        }

        // Programs made for textured or untextured surfaces say so (see ScenePrograms); others ask a uniform.
        vec4 sampleMain()
        {
        #if defined(UNTEXTURED)
            return vec4(1.0);
        #else
        #if !defined(TEXTURED)
            if (uHasTexture == 0) return vec4(1.0);
        #endif
            vec4 t = texture(uMainTex, vUv);
            return vec4(decodeSrgb(t.rgb), t.a);
        #endif
        }

        // Fog by view depth, as the far cut on the CPU measures it.
        // FOG_MODE, when a program is made for one, leaves out the other modes' arithmetic.
        #if defined(FOG_MODE)
        #define FOG_IS(m) (FOG_MODE == m)
        #else
        #define FOG_IS(m) (uFogMode == m)
        #endif
        vec3 applyFog(vec3 c)
        {
        #if defined(FOG_MODE) && FOG_MODE == 0
            return c;
        #else
            if (FOG_IS(0)) return c;
            float d = max(dot(vWorld - uCamPos, uCamForward), 0.0);
            float f;
        #if !defined(FOG_MODE) || FOG_MODE == 1
            if (FOG_IS(1))
            {
                float span = uFogParams.z - uFogParams.y;
                f = span > 1e-6 ? clamp((uFogParams.z - d) / span, 0.0, 1.0) : (d < uFogParams.z ? 1.0 : 0.0);
            }
            else
        #endif
        #if !defined(FOG_MODE) || FOG_MODE == 3
            if (FOG_IS(3))
            {
                float x = uFogParams.x * d;
                f = exp(-x * x);
            }
            else
        #endif
            f = exp(-uFogParams.x * d);
            return mix(uFogColor, c, f);
        #endif
        }

        // OpenGL calls counter-clockwise faces front; ours are clockwise (see Gl.CulledFaces).
        bool ourFrontFacing() { return !gl_FrontFacing; }
        """;

    public const string LitFragment = "#version 330\n" + SceneCommon + """

        uniform vec2 uSpecular;      // highlight power, and its strength (normalisation × smoothness), from smoothness
        uniform vec3 uLightDir;      // where the light travels
        uniform vec3 uLightColor;    // colour × intensity
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;

        void main()
        {
            vec4 albedo = uBaseColor * vertexColor() * sampleMain();
            vec3 n = vNormal * inversesqrt(max(dot(vNormal, vNormal), 1e-20));
            if (!ourFrontFacing()) n = -n;
            vec3 l = -uLightDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);

            // Normalised Blinn-Phong with a Schlick rim: smoothness sharpens and strengthens the highlight.
            vec3 v = normalize(uCamPos - vWorld);
            vec3 h = normalize(l + v);
            float rim = 1.0 - max(dot(h, v), 0.0);
            float rim2 = rim * rim;
            float fresnel = 0.04 + 0.96 * rim2 * rim2 * rim;
            float spec = fresnel * uSpecular.y * pow(max(dot(n, h), 0.0), uSpecular.x) * ndl;

            vec3 c = albedo.rgb * (ambient + uLightColor * ndl) + uLightColor * spec + uEmission;
            fragColor = vec4(max(applyFog(c), vec3(0.0)), albedo.a);
        }
        """;

    public const string UnlitFragment = "#version 330\n" + SceneCommon + """

        void main()
        {
            vec4 t = sampleMain();
            vec4 c = uBaseColor * vertexColor() * t;
            // Glow follows the texture's pattern, so a textured glowing sprite keeps its shape.
            vec3 rgb = c.rgb + uEmission * t.rgb;
            fragColor = vec4(max(applyFog(rgb), vec3(0.0)), c.a);
        }
        """;

    // Particles and sprites: unlit, and fully clear texels leave neither colour nor depth behind.
    public const string SoftFragment = "#version 330\n" + SceneCommon + """

        void main()
        {
            vec4 t = sampleMain();
            vec4 tint = vertexColor();
            vec4 c = uBaseColor * tint * t;
            if (c.a < 0.004) discard;
            // Glow follows the particle's own colour as well, so a glowing trail keeps its gradient.
            vec3 rgb = c.rgb + uEmission * t.rgb * tint.rgb;
            fragColor = vec4(max(applyFog(rgb), vec3(0.0)), c.a);
        }
        """;

    // ---- Full-screen passes: one triangle that covers the target, positions made from the vertex number. ----

    public const string FullscreenVertex = """
        #version 330
        out vec2 vUv;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            vUv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>Half-size copy of what is brighter than the threshold (soft knee), 4×4 box filtered.</summary>
    public const string BloomPrefilter = """
        #version 330
        in vec2 vUv;
        uniform sampler2D uSource;
        uniform vec2 uTexel;        // one texel of the source
        uniform vec3 uCurve;        // threshold − knee, 2 × knee, 0.25 / knee
        uniform float uThreshold;
        out vec4 fragColor;
        void main()
        {
            vec3 c = texture(uSource, vUv + uTexel * vec2(-1.0, -1.0)).rgb
                   + texture(uSource, vUv + uTexel * vec2( 1.0, -1.0)).rgb
                   + texture(uSource, vUv + uTexel * vec2(-1.0,  1.0)).rgb
                   + texture(uSource, vUv + uTexel * vec2( 1.0,  1.0)).rgb;
            c = clamp(c * 0.25, vec3(0.0), vec3(256.0));
            if (any(isnan(c))) c = vec3(0.0);
            float br = max(c.r, max(c.g, c.b));
            float soft = clamp(br - uCurve.x, 0.0, uCurve.y);
            soft = soft * soft * uCurve.z;
            float w = max(soft, br - uThreshold) / max(br, 1e-4);
            fragColor = vec4(c * w, 1.0);
        }
        """;

    /// <summary>
    /// The quarter-size bright level spread at its own size, in place of a halving, a ring and a tent back up (three
    /// passes): half the glow is the level tent-filtered, a quarter a 4×4 box around the texel, a quarter a ring two
    /// and a half to three and a half texels out. Within three texels (12 pixels of the output) it gathers as much
    /// of a point's light as the three passes did, within a tenth; their faint tail beyond that is gone. The taps fall
    /// between texels, so each one filters and sign text keeps its glow as it moves by parts of a pixel.
    /// </summary>
    public const string BloomSpread = """
        #version 330
        in vec2 vUv;
        uniform sampler2D uSource;
        uniform vec2 uTexel;
        out vec4 fragColor;
        void main()
        {
            vec3 self = texture(uSource, vUv + uTexel * vec2(-0.5, -0.5)).rgb
                      + texture(uSource, vUv + uTexel * vec2( 0.5, -0.5)).rgb
                      + texture(uSource, vUv + uTexel * vec2(-0.5,  0.5)).rgb
                      + texture(uSource, vUv + uTexel * vec2( 0.5,  0.5)).rgb;
            vec3 near = texture(uSource, vUv + uTexel * vec2(-1.5, -1.5)).rgb
                      + texture(uSource, vUv + uTexel * vec2( 1.5, -1.5)).rgb
                      + texture(uSource, vUv + uTexel * vec2(-1.5,  1.5)).rgb
                      + texture(uSource, vUv + uTexel * vec2( 1.5,  1.5)).rgb;
            vec3 far = texture(uSource, vUv + uTexel * vec2(-2.5, -2.5)).rgb
                     + texture(uSource, vUv + uTexel * vec2( 2.5, -2.5)).rgb
                     + texture(uSource, vUv + uTexel * vec2(-2.5,  2.5)).rgb
                     + texture(uSource, vUv + uTexel * vec2( 2.5,  2.5)).rgb
                     + texture(uSource, vUv + uTexel * vec2( 0.0, -3.5)).rgb
                     + texture(uSource, vUv + uTexel * vec2( 0.0,  3.5)).rgb
                     + texture(uSource, vUv + uTexel * vec2(-3.5,  0.0)).rgb
                     + texture(uSource, vUv + uTexel * vec2( 3.5,  0.0)).rgb;
            fragColor = vec4(self * 0.125 + near * 0.0625 + far * 0.03125, 1.0);
        }
        """;

    /// <summary>
    /// The last pass, straight from the float scene into the output: anti-aliasing (an edge search on the luma of the
    /// four diagonal neighbours, then a blend along the edge), bloom added, exposure, the tone curve and sRGB, dither.
    /// <para>
    /// The curve works on the brightest channel and scales the colour by what it did to that channel, so a colour
    /// keeps its hue however bright it is (a curve per channel would turn a bright orange yellow and a bright green
    /// cyan). Below the knee nothing changes, so darks stay as they are.
    /// </para>
    /// <para>
    /// Software GL runs both sides of every branch, so the pass is written without any: anti-aliasing is compiled in
    /// or left out, the edge blend is always worked out and kept only where there is an edge, and the tone curve runs
    /// once, on the blended colour.
    /// </para>
    /// </summary>
    public static string Finish(bool antiAlias, bool scaled) => "#version 330\n"
        + (antiAlias ? "#define ANTI_ALIAS\n" : "")
        + (scaled ? "#define SCALED\n" : "") + """
        in vec2 vUv;
        uniform sampler2D uScene;
        uniform sampler2D uBloom;     // the glow, at a quarter of the size
        uniform vec2 uTexel;          // one scene texel (the scene may be smaller than the output: SCALED)
        uniform float uBloomStrength;
        uniform float uExposure;
        uniform float uDither;
        out vec4 fragColor;

        // Film-like shoulder: straight up to the knee, then rolling off towards 1 much as ACES does
        // (1 → 0.80, 2 → 0.91, 4 → 0.96) without ACES's toe, which would sink the game's dark skies to black.
        const float Knee = 0.6;
        float filmic(float x)
        {
            float over = max(x - Knee, 0.0);
            return min(x, Knee) + over / (1.0 + over / (1.0 - Knee));
        }

        // Scene colour plus glow → display-linear colour in 0..1, hue kept.
        vec3 tone(vec3 hdr)
        {
            vec3 x = max(hdr, vec3(0.0)) * uExposure;
            float peak = max(max(x.r, max(x.g, x.b)), 1e-6);
            return x * (filmic(peak) / peak);
        }

        // Perceived brightness for the edge search: the square root is close to the display's curve, and above 1
        // the tone curve leaves little difference to see.
        float luma(vec3 hdr) { return sqrt(min(dot(hdr, vec3(0.299, 0.587, 0.114)) * uExposure, 1.0)); }

        // sRGB from three square roots instead of a power (under half a step of 8-bit output off).
        vec3 encodeSrgb(vec3 c)
        {
            vec3 s1 = sqrt(c), s2 = sqrt(s1), s3 = sqrt(s2);
            vec3 hi = 0.585122381 * s1 + 0.783140355 * s2 - 0.368262736 * s3;
            return mix(c * 12.92, hi, step(vec3(0.0031308), c));
        }

        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;

        void main()
        {
        #ifdef SCALED
            // A smaller scene is filtered up to the output; the edge search works on its texels.
            vec2 at = vUv / uTexel;
            ivec2 p = ivec2(at);
            vec3 hdr = texture(uScene, vUv).rgb;
        #else
            vec2 at = gl_FragCoord.xy;
            ivec2 p = ivec2(at);
            vec3 hdr = texelFetch(uScene, p, 0).rgb;
        #endif
            vec3 glow = texture(uBloom, vUv).rgb * uBloomStrength;
        #ifdef ANTI_ALIAS
            ivec2 top = textureSize(uScene, 0) - 1;
            float nw = luma(texelFetch(uScene, clamp(p + ivec2(-1, -1), ivec2(0), top), 0).rgb + glow);
            float ne = luma(texelFetch(uScene, clamp(p + ivec2( 1, -1), ivec2(0), top), 0).rgb + glow);
            float sw = luma(texelFetch(uScene, clamp(p + ivec2(-1,  1), ivec2(0), top), 0).rgb + glow);
            float se = luma(texelFetch(uScene, clamp(p + ivec2( 1,  1), ivec2(0), top), 0).rgb + glow);
            float m = luma(hdr + glow);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            // Blend along the edge, across the direction in which luma changes.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.25 * ReduceMul, ReduceMin);
            float edge = step(max(0.0312, hi * 0.125), hi - lo);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * uTexel;
            // The two taps along the edge from the nearest texels (a step of at most one either way): filtered taps
            // cost as much again as the whole edge search on a software rasteriser, for a difference hard to see.
            ivec2 step = ivec2(round(dir * (1.0 / 6.0) / uTexel));
            vec3 along = 0.5 * (texelFetch(uScene, clamp(p - step, ivec2(0), top), 0).rgb
                              + texelFetch(uScene, clamp(p + step, ivec2(0), top), 0).rgb);
            hdr = mix(hdr, along, edge);
        #endif
            vec3 o = encodeSrgb(tone(hdr + glow));
            // A little noise under one step of 8-bit output hides banding in dark gradients and glows.
            float n = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            fragColor = vec4(o + (n - 0.5) * uDither, 1.0);
        }
        """;
}
