namespace Rallyline.Desktop;

/// <summary>Lambert light with ambient and linear distance fog. Two-sided: a face seen from behind is lit as its other side.</summary>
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
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            // Which side is seen comes from the face itself: a smooth normal tested against the eye turns dark in
            // specks wherever the ground is seen almost edge on.
            vec3 face = cross(dFdx(fragPosition), dFdy(fragPosition));
            if (dot(face, toEye) < 0.0) face = -face;
            if (dot(n, face) < 0.0) n = -n;
            float diffuse = max(dot(n, -normalize(lightDir)), 0.0);
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 base = colDiffuse.rgb * fragColor.rgb * texel.rgb;
            vec3 lit = base * (ambient + lightColor * diffuse);
            float f = fogOn * clamp((length(toEye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, f), colDiffuse.a * fragColor.a * texel.a);
        }
        """;
}
