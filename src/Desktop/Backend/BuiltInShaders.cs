namespace Bloomline.Desktop.Backend;

/// <summary>GLSL of the backend's own shaders, written to the same uniform conventions as game shaders.</summary>
internal static class BuiltInShaders
{
    /// <summary>One directional light, ambient, vertex colours × _Color × texture, a soft highlight.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        uniform vec3 _WorldSpaceCameraPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * _Color;
            vec3 n = normalize(fragNormal);
            vec3 l = -normalize(_LightDir);
            float ndl = max(dot(n, l), 0.0);
            vec3 v = normalize(_WorldSpaceCameraPos - fragPosition);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), 24.0) * 0.2 * step(0.0001, ndl);
            vec3 lit = base.rgb * (_Ambient.rgb + _LightColor.rgb * ndl) + _LightColor.rgb * specular;
            finalColor = vec4(lit, base.a);
        }
        """;

    /// <summary>The unlit program for a draw that has no texture: the same colour without a texture read.</summary>
    public const string VertexColorFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * _Color;
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;
}
