using Raylib_cs;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// A shader that outputs the vertex colour alone. Flat-colour layers drawn through the default
/// shader sample a white texture for every pixel; on a software rasteriser that sampling is most
/// of their fill cost, for the same pixels.
/// </summary>
internal static class FlatShader
{
    private const string Vertex = """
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

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private static Shader _shader;
    private static int _generation = -1;

    /// <summary>The shader for the current window, loaded on first use; null when it would not build.</summary>
    public static bool TryGet(out Shader shader)
    {
        if (_generation != Window.Generation)
        {
            _generation = Window.Generation;
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Warn("flat-colour shader did not build; flat layers use the default shader");
                _shader = default;
            }
        }
        shader = _shader;
        return _shader.Id != 0;
    }
}
