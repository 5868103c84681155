using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The one shader the scene is drawn with: the material's main colour lit by a directional light and a
/// hemisphere ambient, with its "_EmissionColor" added on top. Instanced: each instance's world matrix arrives
/// as a vertex attribute, and raylib supplies view times projection as "mvp".
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Inverse transpose, so that squashed blocks keep upright normals on their sides.
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;

        uniform vec4 mainColor;
        uniform vec3 emissionColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;

        // World to the maze's own frame (floor top at y = 0, cell borders on whole x and z), and how much of the
        // floor's pattern and the walls' dark feet to show: 0 where no maze is built.
        uniform mat4 mazeFrame;
        uniform float groundStrength;

        out vec4 finalColor;

        // The levels' emission colours are bright; added in full they flatten every face into one tone.
        const float emissionStrength = 0.3;

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = normalize(-lightDirection);

            // Wrapped diffuse keeps the shadowed sides from going flat black.
            float diffuse = max((dot(n, toLight) + 0.3) / 1.3, 0.0);

            // Brighter from the sky than from below: faces read by their orientation even out of the light.
            float sky = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(0.45, 1.0, sky);

            vec3 toEye = normalize(viewPosition - fragPosition);
            vec3 halfway = normalize(toLight + toEye);
            float specular = pow(max(dot(n, halfway), 0.0), 48.0) * 0.22 * step(0.0, dot(n, toLight));

            vec3 local = (mazeFrame * vec4(fragPosition, 1.0)).xyz;
            vec3 localNormal = normalize(mat3(mazeFrame) * n);

            // Floor tops: a faint groove along every cell border and alternate cells a shade apart, so that the
            // floor reads as tiles and its tilt shows in the lines' perspective.
            float floorTop = step(0.9, localNormal.y) * (1.0 - smoothstep(0.02, 0.06, abs(local.y)));
            vec2 cell = local.xz;
            vec2 toBorder = abs(cell - floor(cell + 0.5));
            float groove = 1.0 - smoothstep(0.015, 0.045, min(toBorder.x, toBorder.y));
            float checker = mod(floor(cell.x) + floor(cell.y), 2.0);
            float tile = 1.0 - groundStrength * floorTop * (0.22 * groove + 0.05 * checker);

            // Sides of walls and posts darken toward the floor, as where light cannot reach under them.
            float side = 1.0 - abs(localNormal.y);
            float foot = 1.0 - groundStrength * side * 0.45 * (1.0 - smoothstep(0.0, 0.35, local.y)) * step(-0.05, local.y);

            vec3 color = mainColor.rgb * (ambient + lightColor * diffuse) + lightColor * specular + emissionColor * emissionStrength;
            finalColor = vec4(color * tile * foot, 1.0);
        }
        """;

    private readonly int _mainColor;
    private readonly int _emissionColor;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _mazeFrame;
    private readonly int _groundStrength;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The lit shader did not compile; OpenGL 3.3 is needed.");
        }

        unsafe
        {
            // raylib 5.5 feeds the per-instance matrix to the attribute at the model-matrix slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        _mainColor = Raylib.GetShaderLocation(Shader, "mainColor");
        _emissionColor = Raylib.GetShaderLocation(Shader, "emissionColor");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _mazeFrame = Raylib.GetShaderLocation(Shader, "mazeFrame");
        _groundStrength = Raylib.GetShaderLocation(Shader, "groundStrength");
    }

    public Shader Shader { get; }

    /// <summary>Per frame: the light and the eye, all in the engine's world frame.</summary>
    public void SetLighting(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Per frame: the maze's frame (world to maze, row-vector layout), for the floor's tiles and the walls' dark
    /// feet; null where there is no maze.
    /// </summary>
    public void SetMazeFrame(Matrix4x4? worldToMaze)
    {
        // rlgl takes matrices in the column-vector layout, the transpose of System.Numerics'.
        Raylib.SetShaderValueMatrix(Shader, _mazeFrame, Matrix4x4.Transpose(worldToMaze ?? Matrix4x4.Identity));
        Raylib.SetShaderValue(Shader, _groundStrength, worldToMaze is null ? 0f : 1f, ShaderUniformDataType.Float);
    }

    /// <summary>Per batch: the material's values.</summary>
    public void SetMaterial(ColorF color, ColorF emission)
    {
        Raylib.SetShaderValue(Shader, _mainColor, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _emissionColor, new Vector3(emission.R, emission.G, emission.B), ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
