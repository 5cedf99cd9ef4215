namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// GLSL 330 sources of the materials. Attribute and uniform names are raylib's defaults
/// (vertexPosition, mvp, matModel, colDiffuse, ...), so raylib binds them when it draws a mesh.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Vertex colours times the material colour, lit by one directional light plus ambient.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 shade = ambientColor + lightColor * diffuse;
            vec4 albedo = fragColor * colDiffuse;
            finalColor = vec4(albedo.rgb * shade, albedo.a);
        }
        """;

    /// <summary>Vertex colours times the material colour, no lighting.</summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    /// <summary>
    /// "_TopColor" where the texture coordinate v is 0, "_BottomColor" from v = 1 on (times the
    /// vertex colour); v is clamped, so a plane whose lower corners carry v above 1 reaches the
    /// bottom colour part way down, and moving v moves the gradient.
    /// </summary>
    public const string GradientVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out float gradientV;
        out vec4 fragColor;
        void main()
        {
            gradientV = vertexTexCoord.y;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string GradientFragment = """
        #version 330
        in float gradientV;
        in vec4 fragColor;
        uniform vec4 _TopColor;
        uniform vec4 _BottomColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = mix(_TopColor, _BottomColor, clamp(gradientV, 0.0, 1.0)) * fragColor;
        }
        """;
}
