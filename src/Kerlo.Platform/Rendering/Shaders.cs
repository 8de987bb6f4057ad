/*
 * Two GLSL stages that work as a pair: the vertex stage moves positions and normals by the model's
 * matrices and scales texture coordinates, and the fragment stage shades the interpolated results.
 * The out names of the first must match the in names of the second, or the program won't link.
 * Uniforms hold for a whole draw, so light and view directions don't vary across a surface.
 */
namespace Kerlo.Platform.Rendering;

/// <summary>GLSL 330 sources of the scene shader: ambient plus one directional light, a soft highlight.</summary>
internal static class Shaders
{
    // Attribute and matrix names are the ones raylib binds by itself.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Diffuse uses toLight as given, so it must have unit length. With mirrored at 0, a fragment
    /// counts as front when gl_FrontFacing is false; otherwise the normal is flipped, so both sides
    /// of a thin surface are lit. The step() drops the highlight where diffuse is below 0.0001.
    /// Gloss 0.5 gives exponent 51 and peak strength 0.275; gloss 0 gives none.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 ambientColor;
        uniform vec3 lightColor;
        uniform vec3 toLight;
        uniform vec3 toViewer;
        uniform float gloss;
        uniform int unlit;
        uniform int mirrored;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
            if (unlit == 1)
            {
                finalColor = base;
                return;
            }
            // Our front faces wind clockwise, which GL calls back faces (unless the model mirrors).
            bool front = gl_FrontFacing == (mirrored == 1);
            vec3 n = normalize(fragNormal);
            if (!front) n = -n;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 h = normalize(toLight + toViewer);
            float shininess = mix(12.0, 90.0, gloss);
            float highlight = gloss * 0.55 * pow(max(dot(n, h), 0.0), shininess) * step(0.0001, diffuse);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse) + lightColor * highlight;
            finalColor = vec4(lit, base.a);
        }
        """;
}
