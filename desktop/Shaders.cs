namespace Dipole.Desktop;

/// <summary>GLSL 330 sources for instanced meshes (desktop OpenGL 3.3 core).</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced vertex shader. The normal is transformed by M * S^-2 (S: the per-axis scale,
    /// read from the column lengths), which equals the inverse transpose for rotation-and-scale
    /// matrices, so non-uniformly scaled bonds and spheres stay correctly lit.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            mat3 m = mat3(instanceTransform);
            vec3 s = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s, vec3(1e-12)));
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Lambert: ambient plus one directional light. lightDir is the direction the light travels.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * d), colDiffuse.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;
}
