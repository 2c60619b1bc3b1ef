using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// Draws one uploaded mesh many times in one call: each instance brings its model matrix, a colour and four
/// floats as vertex attributes (<see cref="Floats"/> floats an instance), read by a program made with
/// <see cref="InstancedShaders"/>.
/// </summary>
internal sealed unsafe class InstancedDraw
{
    /// <summary>Floats per instance: the model matrix (16), the colour (4) and the parameters (4).</summary>
    public const int Floats = 24;

    const int GlFloat = 0x1406;

    public void Draw(in Raylib_cs.Mesh mesh, int locTransform, int locColor, int locParams, float* data, int count)
    {
        if (count <= 0 || locTransform < 0) return;
        int stride = Floats * sizeof(float);
        Rlgl.EnableVertexArray(mesh.VaoId);
        uint vbo = Rlgl.LoadVertexBuffer(data, count * stride, false);
        for (int i = 0; i < 4; i++) Attribute(locTransform + i, stride, i * 16);
        if (locColor >= 0) Attribute(locColor, stride, 64);
        if (locParams >= 0) Attribute(locParams, stride, 80);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        // The mesh's vertex array is shared with plain draws: leave none of the instance arrays switched on.
        for (int i = 0; i < 4; i++) Release(locTransform + i);
        if (locColor >= 0) Release(locColor);
        if (locParams >= 0) Release(locParams);
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexBuffer(vbo);
    }

    static void Attribute(int loc, int stride, int offset)
    {
        Rlgl.EnableVertexAttribute((uint)loc);
        Rlgl.SetVertexAttribute((uint)loc, 4, GlFloat, false, stride, offset);
        Rlgl.SetVertexAttributeDivisor((uint)loc, 1);
    }

    static void Release(int loc)
    {
        Rlgl.SetVertexAttributeDivisor((uint)loc, 0);
        Rlgl.DisableVertexAttribute((uint)loc);
    }
}

/// <summary>
/// The instanced twin of a program: the vertex stage takes the model matrix, colour and parameters per instance,
/// and the fragment stage reads "_Color" and up to four float uniforms from them instead of from uniforms.
/// </summary>
internal static class InstancedShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceModel;
        in vec4 instanceColor;
        in vec4 instanceParams;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec4 instColor;
        flat out vec4 instParams;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceModel))) * vertexNormal);
            fragColor = vertexColor;
            instColor = instanceColor;
            instParams = instanceParams;
            gl_Position = mvp * world;
        }
        """;

    static readonly string[] Components = ["x", "y", "z", "w"];

    /// <summary>
    /// The fragment stage rewritten to read its per-instance values, and the float uniforms it reads from the
    /// parameters in order; null when the stage has more than four float uniforms.
    /// </summary>
    public static (string Source, string[] Floats)? Fragment(string source)
    {
        var lines = source.Split('\n');
        var floats = new List<string>();
        var sb = new System.Text.StringBuilder();
        bool declared = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith("uniform vec4 _Color;", StringComparison.Ordinal))
            {
                Declare(sb, ref declared);
                sb.Append("#define _Color instColor\n");
                continue;
            }
            if (line.StartsWith("uniform float ", StringComparison.Ordinal) && line.EndsWith(';') && !line.Contains(','))
            {
                var name = line["uniform float ".Length..^1].Trim();
                if (floats.Count == 4) return null;
                Declare(sb, ref declared);
                sb.Append("#define ").Append(name).Append(" instParams.").Append(Components[floats.Count]).Append('\n');
                floats.Add(name);
                continue;
            }
            sb.Append(raw).Append('\n');
        }
        if (!declared)
        {
            // The stage reads nothing per instance; it still links with the instanced vertex stage.
            return (source, []);
        }
        return (sb.ToString(), floats.ToArray());
    }

    static void Declare(System.Text.StringBuilder sb, ref bool declared)
    {
        if (declared) return;
        sb.Append("flat in vec4 instColor;\nflat in vec4 instParams;\n");
        declared = true;
    }
}
