using Raylib_cs;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// The one shader every element is drawn with: texture times tint, plus the colour offset that
/// <see cref="Draw2D"/> packs into each vertex's z. One shader for everything keeps the frame in few batches.
/// </summary>
internal static class UiShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragOffset;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            float p = vertexPosition.z;
            float a = floor(p / 262144.0);
            p -= a * 262144.0;
            float b = floor(p / 4096.0);
            p -= b * 4096.0;
            float g = floor(p / 64.0);
            float r = p - (g * 64.0);
            fragOffset = vec4(r, g, b, a) / 63.0;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragOffset;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec4 c = t * fragColor * colDiffuse;
            c.rgb += fragOffset.rgb;
            c.a += fragOffset.a * t.a;
            finalColor = clamp(c, 0.0, 1.0);
        }
        """;

    public static Shader Load() => Raylib.LoadShaderFromMemory(Vertex, Fragment);
}
