/*
 * Builds the fragment stages for two lit surfaces and registers each, paired with the engine's
 * standard vertex stage, under a fixed name. Both fragment sources are constants joined at compile
 * time around one shared GLSL block, which declares the light and camera uniforms and softLight.
 * Each main works out a surface colour first and then passes it to softLight, so a change to the
 * shared block alters both surfaces.
 */
using Bloomline.Engine;

namespace Vesk;

/// <summary>The game's two surface shaders: soft lighting for the board and its plants, and the water pipes.</summary>
internal static class PieceShaders
{
    public const string SoftName = "Bloomline/Soft";
    public const string PipeName = "Bloomline/Pipe";

    /// <summary>Soft wrap-around lighting with a sky/ground ambient; "_Lighten" mixes toward white, "_Gloss" adds a highlight.</summary>
    public static Shader Soft => Shader.Register(SoftName, Shader.StandardVertex, SoftFragment);

    /// <summary>Glossy pipes: texture u is the flow coordinate (0 where the water enters), v below 0 marks parts without water.</summary>
    public static Shader Pipe => Shader.Register(PipeName, Shader.StandardVertex, PipeFragment);

    // Shared lighting: half-Lambert from the sun, sky and ground ambient, a soft rim toward the viewer.
    const string Lighting = """
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        uniform vec3 _WorldSpaceCameraPos;
        vec3 softLight(vec3 albedo, vec3 n, vec3 p, float gloss, float shininess)
        {
            vec3 l = -normalize(_LightDir);
            vec3 v = normalize(_WorldSpaceCameraPos - p);
            float wrap = dot(n, l) * 0.5 + 0.5;
            float diffuse = wrap * wrap;
            vec3 sky = _Ambient.rgb * vec3(1.05, 1.05, 1.1);
            vec3 ground = _Ambient.rgb * vec3(0.75, 0.68, 0.62);
            vec3 ambient = mix(ground, sky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), shininess) * gloss;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
            return albedo * (ambient + _LightColor.rgb * diffuse * 0.75) + _LightColor.rgb * specular + rim * (albedo + 0.25);
        }
        """;

    /// <summary>
    /// #version has to come first in GLSL, so the shared block is spliced in after the declarations
    /// and before main, which calls it. A raw string drops its last line break, so the block
    /// continues on the finalColor line; a // comment ending that line would swallow its first
    /// uniform. A _Lighten of 0.25 lifts a channel of 0.2 to 0.4, while alpha passes through unlit.
    /// </summary>
    const string SoftFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform float _Lighten;
        uniform float _Gloss;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec4 base = fragColor * _Color;
            vec3 albedo = mix(base.rgb, vec3(1.0), _Lighten);
            vec3 n = normalize(fragNormal);
            finalColor = vec4(softLight(albedo, n, fragPosition, _Gloss, 40.0), base.a);
        }
        """;

    /// <summary>
    /// Waterless parts return early; the cut is at v = -0.5, so -0.3 still counts as water.
    /// _Outflow above 0.5 mirrors u, so the fill runs from the other end. With _Progress 0.5, u =
    /// 0.4 is full, u = 0.5 is half filled and 55% white at the front, and u = 0.6 is empty. Level
    /// 1 is a case of its own because the soft edge would leave u = 1 only half filled. Output
    /// alpha is fixed at 1, whatever _Color holds.
    /// </summary>
    const string PipeFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform float _Progress;
        uniform float _Outflow;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec3 route = (fragColor * _Color).rgb;
            vec3 n = normalize(fragNormal);
            if (fragTexCoord.y < -0.5)
            {
                finalColor = vec4(softLight(route * 0.92, n, fragPosition, 0.35, 32.0), 1.0);
                return;
            }
            float u = _Outflow > 0.5 ? 1.0 - fragTexCoord.x : fragTexCoord.x;
            float level = clamp(_Progress, 0.0, 1.0);
            float fill = level >= 1.0 ? 1.0 : 1.0 - smoothstep(level - 0.035, level + 0.035, u);
            vec3 empty = mix(route, vec3(1.0), 0.68);
            vec3 water = route * 1.04;
            vec3 albedo = mix(empty, water, fill);
            float front = (level > 0.0 && level < 1.0) ? 1.0 - smoothstep(0.0, 0.07, abs(u - level)) : 0.0;
            albedo = mix(albedo, vec3(1.0), front * 0.55);
            vec3 lit = softLight(albedo, n, fragPosition, mix(0.25, 0.85, fill), mix(24.0, 64.0, fill));
            finalColor = vec4(lit, 1.0);
        }
        """;
}
