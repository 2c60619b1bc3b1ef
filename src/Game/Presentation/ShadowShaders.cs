using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The shadow casters' content: a depth-only replacement shader for the shadow camera and the game's receiving
/// shader, which darkens what lies in shadow by sampling "_ShadowTex" through "_ShadowMatrix" with a soft
/// (percentage-closer) edge, using "_ShadowBias" and "_OneMinusShadowStrength".
/// </summary>
public static class ShadowShaders
{
    public const string DepthName = "Bloomline/ShadowDepth";
    public const string ReceiverName = "Bloomline/ShadowReceiver";

    /// <summary>Draws depth only (the colour is not used).</summary>
    public static Shader Depth => Shader.Register(DepthName, Shader.StandardVertex, DepthFragment);

    /// <summary>Transparent overlay: black with the shadow's darkness as alpha.</summary>
    public static Shader Receiver => Shader.Register(ReceiverName, Shader.StandardVertex, ReceiverFragment);

    const string DepthFragment = """
        #version 330
        in vec3 fragPosition;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    const string ReceiverFragment = """
        #version 330
        in vec3 fragPosition;
        uniform sampler2D _ShadowTex;
        uniform mat4 _ShadowMatrix;
        uniform float _ShadowBias;
        uniform float _OneMinusShadowStrength;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 p = _ShadowMatrix * vec4(fragPosition, 1.0);
            vec3 s = p.xyz / p.w;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0) discard;
            vec2 texel = 1.0 / vec2(textureSize(_ShadowTex, 0));
            float lit = 0.0;
            for (int x = -2; x <= 2; x++)
                for (int y = -2; y <= 2; y++)
                {
                    float d = texture(_ShadowTex, s.xy + vec2(x, y) * texel * 1.6).r;
                    lit += s.z - _ShadowBias > d ? 0.0 : 1.0;
                }
            lit /= 25.0;
            float dark = (1.0 - lit) * (1.0 - _OneMinusShadowStrength) * _Color.a;
            if (dark <= 0.002) discard;
            finalColor = vec4(0.08, 0.16, 0.1, dark);
        }
        """;
}
