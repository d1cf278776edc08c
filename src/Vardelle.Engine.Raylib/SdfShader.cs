using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Draws distance-field glyphs: the edge is where the field crosses its middle, softened over one
/// target pixel. How much the field changes per target pixel depends on how large the glyph is on
/// screen; each vertex carries that in its normal, so texts of every size share one batch. rlgl
/// normalises normals, so the value travels as the ratio x/z of the normal (value, 0, 1).
/// </summary>
public sealed class SdfShader : IDisposable
{
    /// <summary>
    /// The field's byte value on a glyph's outline and its rise per pixel of the glyph image inwards,
    /// as the rasteriser's own distance fields have them.
    /// </summary>
    public const int EdgeValue = 128;
    public const int ValuePerPixel = 64;
    public const float PerImagePixel = ValuePerPixel / 255f;

    // Written for OpenGL 3.3 core, the version the raylib build here runs.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fieldPerPixel;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fieldPerPixel = vertexNormal.x / vertexNormal.z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The field reaches only half its range (two image pixels) beyond the outline before it bottoms out at
    // zero. Once a target pixel spans more of the field than that, one sample softened over the whole pixel
    // would give the glyph's empty border a faint coverage of its own and draw its box. Such a pixel is
    // sampled on a grid instead, each sample softened over its share of the pixel and never over more
    // than the field's range, so far from the outline stays clear while small text keeps its stems.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fieldPerPixel;
        uniform sampler2D texture0;
        out vec4 finalColor;
        const float onEdge = 128.0 / 255.0;
        const float widest = 0.9;
        const int most = 4;
        void main()
        {
            float perPixel = max(fieldPerPixel, 1e-4);
            int n = int(clamp(ceil(perPixel / widest), 1.0, float(most)));
            float soft = min(perPixel / float(n), widest);
            vec2 across = dFdx(fragTexCoord) / float(n), down = dFdy(fragTexCoord) / float(n);
            vec2 first = fragTexCoord - (across + down) * (float(n) - 1.0) * 0.5;
            float sum = 0.0;
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    // One level, so the loop needs no derivatives of its own.
                    float field = textureLod(texture0, first + across * float(i) + down * float(j), 0.0).r;
                    sum += clamp((field - onEdge) / soft + 0.5, 0.0, 1.0);
                }
            finalColor = vec4(fragColor.rgb, fragColor.a * sum / float(n * n));
        }
        """;

    private Shader? shader;

    /// <summary>The shader, compiled on first use; null (with an error logged once) if the driver refused it.</summary>
    public Shader? Get()
    {
        if (shader is { } s) return s.Id == 0 ? null : s;
        var loaded = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("The text shader did not compile; text is drawn without it and looks blurred.");
            shader = new Shader { Id = 0 };
            return null;
        }
        shader = loaded;
        return loaded;
    }

    /// <summary>The field's change per target pixel for an image rendered at imageSize drawn at screenSize.</summary>
    public static float FieldPerPixel(float imageSize, float screenSize) =>
        screenSize <= 0 ? 1 : PerImagePixel * imageSize / screenSize;

    public void Dispose()
    {
        if (shader is { Id: not 0 } s) RL.UnloadShader(s);
        shader = null;
    }
}
