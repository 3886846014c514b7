namespace Lumivane.Desktop.Text;

/// <summary>
/// GLSL 330 for distance-field text, shared by the interface text and the 3D labels. The atlas holds 0.5 on a
/// glyph's edge, rising inside; the edge is smoothed over one screen pixel measured with derivatives, so text is
/// crisp at any size or angle. Uses raylib's attribute and uniform names, so it works through raylib's batch in
/// 2D and 3D alike. <see cref="Functions"/> can be pasted into another shader (with fog, say).
/// </summary>
public static class SdfTextShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// <c>sdfText(d, fill, outlineColor, outlineWidth, glowColor, glowWidth)</c>: colour with straight alpha for an
    /// atlas value <c>d</c>. Widths are in atlas distance units (<see cref="FontService.DistancePerEm"/> per em);
    /// 0 turns the layer off.
    /// </summary>
    public const string Functions = """
        vec4 sdfText(float d, vec4 fill, vec4 outlineColor, float outlineWidth, vec4 glowColor, float glowWidth)
        {
            // Half a pixel each side of the edge, measured on screen.
            float w = max(length(vec2(dFdx(d), dFdy(d))) * 0.7071, 1.0 / 512.0);
            vec4 acc = vec4(0.0); // premultiplied, back to front: glow, outline, fill
            if (glowWidth > 0.0)
            {
                float g = smoothstep(0.5 - glowWidth, 0.5 + w, d);
                float ga = glowColor.a * g * g;
                acc = vec4(glowColor.rgb * ga, ga);
            }
            if (outlineWidth > 0.0)
            {
                float e = 0.5 - outlineWidth;
                float oa = outlineColor.a * smoothstep(e - w, e + w, d);
                acc = vec4(outlineColor.rgb * oa, oa) + acc * (1.0 - oa);
            }
            float fa = fill.a * smoothstep(0.5 - w, 0.5 + w, d);
            acc = vec4(fill.rgb * fa, fa) + acc * (1.0 - fa);
            return acc.a > 0.0 ? vec4(acc.rgb / acc.a, acc.a) : vec4(fill.rgb, 0.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        uniform vec4 glowColor;
        uniform float glowWidth;
        out vec4 finalColor;

        """ + Functions + """

        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            finalColor = sdfText(d, fragColor * colDiffuse, outlineColor, outlineWidth, glowColor, glowWidth);
            // Nothing to draw: keep the empty corners of a glyph's quad out of the depth buffer (3D labels).
            if (finalColor.a < 1.0 / 255.0) discard;
        }
        """;
}
