using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// Anti-aliased rounded rectangles, rings and circles, filled from a texture (or Raylib's white
/// shapes texture) through a signed-distance fragment shader. The geometry Raylib builds for
/// rounded shapes has hard, aliased edges, and multisampling is costly on a software renderer.
/// </summary>
internal sealed class RoundedShader : IDisposable
{
    // Vertex positions arrive in screen pixels (y down), so the fragment works in the same space as
    // the rectangle the caller passes, whatever the window's scale.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPos = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 shapeRect;     // x, y, width, height in pixels
        uniform float shapeRadius;  // corner radius in pixels
        uniform float shapeStroke;  // ring thickness in pixels; 0 fills
        out vec4 finalColor;
        void main()
        {
            vec2 halfSize = shapeRect.zw * 0.5;
            vec2 p = fragPos - (shapeRect.xy + halfSize);
            vec2 q = abs(p) - halfSize + shapeRadius;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shapeRadius;
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            if (shapeStroke > 0.0) coverage *= clamp(0.5 + d + shapeStroke, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * coverage);
        }
        """;

    private readonly Shader _shader;
    private readonly int _rectLoc, _radiusLoc, _strokeLoc;

    private RoundedShader(Shader shader)
    {
        _shader = shader;
        _rectLoc = GetShaderLocation(shader, "shapeRect");
        _radiusLoc = GetShaderLocation(shader, "shapeRadius");
        _strokeLoc = GetShaderLocation(shader, "shapeStroke");
    }

    public static RoundedShader? TryLoad()
    {
        var s = LoadShaderFromMemory(Vertex, Fragment);
        // Raylib hands back its default shader when compiling fails.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) return null;
        return new RoundedShader(s);
    }

    /// <summary>
    /// Starts drawing one shape. Raylib batches vertices and sends uniforms at once, so every shape
    /// gets its own shader section: entering and leaving it flushes what came before and the shape itself.
    /// </summary>
    public void Begin(Rectangle shape, float radius, float stroke)
    {
        BeginShaderMode(_shader);
        SetShaderValue(_shader, _rectLoc, new Vector4(shape.X, shape.Y, shape.Width, shape.Height), ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _radiusLoc, radius, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _strokeLoc, stroke, ShaderUniformDataType.Float);
    }

    public void End() => EndShaderMode();

    public void Dispose() => UnloadShader(_shader);
}
