namespace Rallyline.Desktop;

/// <summary>
/// Lambert light with ambient and linear distance fog, worked out per vertex: the software rasteriser then only
/// blends and samples per pixel. Both sides of a face are lit at the vertex and the face picks the side it shows,
/// so ground seen almost edge on never turns dark in specks. Surfaces without a texture get a fragment program
/// that samples nothing, and the sky one that neither samples nor lights: on a software rasteriser every pixel's
/// texture fetch counts.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform float fogMax;
        uniform vec3 viewPos;
        uniform float depthPull;
        out vec2 fragTexCoord;
        out vec4 shadeFront;
        out vec3 shadeBack;
        out float fogAmount;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float d = dot(n, -lightDir);
            float f = clamp((length(viewPos - position) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            fogAmount = fogOn * min(f, fogMax);
            // The vertex's colour, lit from either side and already thinned by the fog: fewer values for the
            // rasteriser to carry across each triangle.
            vec3 c = vertexColor.rgb * (1.0 - fogAmount);
            shadeFront = vec4(c * (ambient + lightColor * max(d, 0.0)), vertexColor.a);
            shadeBack = c * (ambient + lightColor * max(-d, 0.0));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Moves the depth (not the picture) toward the eye by a share of the distance: a road lying on the
            // ground stays on top where the distant ground is drawn coarser than it was draped on.
            gl_Position.z -= depthPull;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 shadeFront;
        in vec3 shadeBack;
        in float fogAmount;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 tiling;
        uniform float texGain;
        uniform float edgeBlend;
        uniform float normalSideFront;
        out vec4 finalColor;
        // Light past the brightest a screen shows rolls off instead of clipping: sunlit snow and sand keep their
        // grain instead of turning one flat white.
        vec3 Soft(vec3 c)
        {
            return min(c, vec3(0.7)) + 0.3 * (1.0 - exp(-max(c - 0.7, vec3(0.0)) / 0.3));
        }
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord * tiling);
            vec3 shade = (gl_FrontFacing == (normalSideFront > 0.5)) ? shadeFront.rgb : shadeBack;
            float a = colDiffuse.a * shadeFront.a * texel.a;
            // A road's sides fade into the verge over the outer share of its width.
            if (edgeBlend > 0.0) a *= smoothstep(0.0, edgeBlend, fragTexCoord.x) * smoothstep(0.0, edgeBlend, 1.0 - fragTexCoord.x);
            finalColor = vec4(Soft(colDiffuse.rgb * texel.rgb * texGain * shade) + fogColor * fogAmount, a);
        }
        """;

    /// <summary>As <see cref="LitFragment"/> for a surface of colours alone.</summary>
    public const string PlainFragment = """
        #version 330
        in vec4 shadeFront;
        in vec3 shadeBack;
        in float fogAmount;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float normalSideFront;
        out vec4 finalColor;
        // Light past the brightest a screen shows rolls off instead of clipping: sunlit snow and sand keep their
        // grain instead of turning one flat white.
        vec3 Soft(vec3 c)
        {
            return min(c, vec3(0.7)) + 0.3 * (1.0 - exp(-max(c - 0.7, vec3(0.0)) / 0.3));
        }
        void main()
        {
            vec3 shade = (gl_FrontFacing == (normalSideFront > 0.5)) ? shadeFront.rgb : shadeBack;
            finalColor = vec4(Soft(colDiffuse.rgb * shade) + fogColor * fogAmount, colDiffuse.a * shadeFront.a);
        }
        """;

    /// <summary>
    /// The sky, the hills and the sun: coloured per vertex and pinned to the far plane, so drawn after the solid
    /// things they only fill the pixels nothing else covered.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse * fragColor;
        }
        """;
}
