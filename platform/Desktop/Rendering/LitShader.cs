using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The shader the scene is drawn with: the material's main colour lit by a directional light and a hemisphere
/// ambient, with its "_EmissionColor" added on top. Instanced: each instance's world matrix arrives as a vertex
/// attribute, and raylib supplies view times projection as "mvp".
/// <para>
/// Built in two forms from one source. Meshes of flat faces (boxes: the floor and the walls, most of the
/// picture) have one normal a face, so everything that depends on the normal alone is worked out per vertex and
/// handed on unchanged: the same picture for a share of the per-pixel work. Curved meshes light every pixel.
/// </para>
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Uniforms = """
        uniform vec4 mainColor;
        uniform vec3 emissionColor;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;

        // The levels' emission colours are bright; added in full they flatten every face into one tone.
        const float emissionStrength = 0.3;

        // The colour from the diffuse light, the ambient and the emission, for a unit normal.
        vec3 litColor(vec3 n)
        {
            // Wrapped diffuse keeps the shadowed sides from going flat black.
            float diffuse = max((dot(n, toLight) + 0.3) / 1.3, 0.0);

            // Brighter from the sky than from below: faces read by their orientation even out of the light.
            float sky = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(0.45, 1.0, sky);
            return mainColor.rgb * (ambient + lightColor * diffuse) + emissionColor * emissionStrength;
        }

        """;

    private const string VertexSource = Uniforms + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform mat4 mazeFrame;

        out vec3 fragPosition;
        out vec3 fragLocal;
        #ifdef FLAT_FACES
        flat out vec3 faceNormal;
        flat out vec3 faceColor;
        flat out float faceUp;
        #else
        out vec3 fragNormal;
        out vec3 fragLocalNormal;
        #endif

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;

            // The inverse transpose, so that squashed blocks keep upright normals on their sides, up to a factor
            // that normalising takes out: the cofactors, with the determinant's sign for mirrored ones.
            mat3 m = mat3(instanceTransform);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 normal = cofactors * vertexNormal * sign(dot(m[0], cofactors[0]));

            // The maze's frame is affine, so its position and normal interpolate as the world's do.
            fragLocal = (mazeFrame * world).xyz;
        #ifdef FLAT_FACES
            faceNormal = normalize(normal);
            faceColor = litColor(faceNormal);
            faceUp = normalize(mat3(mazeFrame) * faceNormal).y;
        #else
            fragNormal = normal;
            fragLocalNormal = mat3(mazeFrame) * normal;
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = Uniforms + """
        in vec3 fragPosition;
        in vec3 fragLocal;
        #ifdef FLAT_FACES
        flat in vec3 faceNormal;
        flat in vec3 faceColor;
        flat in float faceUp;
        #else
        in vec3 fragNormal;
        in vec3 fragLocalNormal;
        #endif

        uniform vec3 viewPosition;

        // How much of the floor's pattern and the walls' dark feet to show: 0 where no maze is built. The maze's
        // frame (floor top at y = 0, cell borders on whole x and z) comes from the vertices.
        uniform float groundStrength;

        // The floor's baked light (see MazeLighting): its corner and 1 / size in the maze's frame, and its scale.
        uniform sampler2D texture0;
        uniform vec4 lightArea;
        uniform float lightScale;

        out vec4 finalColor;

        void main()
        {
        #ifdef FLAT_FACES
            vec3 n = faceNormal;
            vec3 color = faceColor;
            float localUp = faceUp;
        #else
            vec3 n = normalize(fragNormal);
            vec3 color = litColor(n);
            float localUp = fragLocalNormal.y * inversesqrt(dot(fragLocalNormal, fragLocalNormal));
        #endif

            // The 48th power by squaring: a software renderer's pow is an exp2 and a log2 per pixel.
            vec3 toEye = normalize(viewPosition - fragPosition);
            float h = max(dot(n, normalize(toLight + toEye)), 0.0);
            float h2 = h * h;
            float h4 = h2 * h2;
            float h16 = h4 * h4;
            h16 *= h16;
            float specular = h16 * h16 * h16 * 0.22 * step(0.0, dot(n, toLight));
        #ifndef FLAT_FACES
            // Curved things (the coins, the character) are glossy: a broader sheen under the sharp highlight and a
            // light rim where they turn away from the eye.
            specular += h16 * 0.18 * step(0.0, dot(n, toLight));
            float facing = 1.0 - max(dot(n, toEye), 0.0);
            color += color * (facing * facing * facing * 0.35);
        #endif

            // Floor tops: a faint groove along every cell border and alternate cells a shade apart, so that the
            // floor reads as tiles and its tilt shows in the lines' perspective.
            vec3 local = fragLocal;
            float floorTop = step(0.9, localUp) * (1.0 - smoothstep(0.02, 0.06, abs(local.y)));
            vec2 cell = local.xz;
            vec2 toBorder = abs(cell - floor(cell + 0.5));
            float groove = 1.0 - smoothstep(0.015, 0.045, min(toBorder.x, toBorder.y));
            float checker = mod(floor(cell.x) + floor(cell.y), 2.0);
            float bevel = 1.0 - smoothstep(0.045, 0.1, min(toBorder.x, toBorder.y));
            float tile = 1.0 - groundStrength * floorTop * (0.22 * groove + 0.05 * checker - 0.07 * (bevel - groove));

            // The walls' feet and shadows, baked once a level.
            vec4 baked = texture(texture0, (local.xz - lightArea.xy) * lightArea.zw);
            tile *= mix(1.0, baked.r * lightScale, groundStrength * floorTop);

            // Sides of walls and posts darken toward the floor, as where light cannot reach under them.
            float side = 1.0 - abs(localUp);
            float foot = 1.0 - groundStrength * side * 0.45 * (1.0 - smoothstep(0.0, 0.35, local.y)) * step(-0.05, local.y);

        #ifdef FLAT_FACES
            // The walls' tops catch the light along their outline, as a bevel would.
            float wallTop = step(0.9, localUp) * step(0.05, local.y);
            color *= 1.0 + 0.28 * groundStrength * wallTop * baked.a;
        #endif
            finalColor = vec4((color + lightColor * specular) * tile * foot, 1.0);
        }
        """;

    private readonly int _mainColor;
    private readonly int _emissionColor;
    private readonly int _toLight;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _mazeFrame;
    private readonly int _groundStrength;
    private readonly int _lightArea;
    private readonly int _lightScale;

    /// <param name="flatFaces">For meshes whose every face is flat: the normal's part worked out per vertex.</param>
    public LitShader(bool flatFaces)
    {
        string header = flatFaces ? "#version 330\n#define FLAT_FACES\n" : "#version 330\n";
        Shader = Raylib.LoadShaderFromMemory(header + VertexSource, header + FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new ShaderException("the lit shader");
        }

        unsafe
        {
            // raylib 5.5 feeds the per-instance matrix to the attribute at the model-matrix slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        _mainColor = Raylib.GetShaderLocation(Shader, "mainColor");
        _emissionColor = Raylib.GetShaderLocation(Shader, "emissionColor");
        _toLight = Raylib.GetShaderLocation(Shader, "toLight");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _mazeFrame = Raylib.GetShaderLocation(Shader, "mazeFrame");
        _groundStrength = Raylib.GetShaderLocation(Shader, "groundStrength");
        _lightArea = Raylib.GetShaderLocation(Shader, "lightArea");
        _lightScale = Raylib.GetShaderLocation(Shader, "lightScale");
    }

    public Shader Shader { get; }

    /// <summary>Per frame: the light and the eye, all in the engine's world frame.</summary>
    public void SetLighting(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition)
    {
        // Normalised here once rather than in every pixel.
        Raylib.SetShaderValue(Shader, _toLight, -Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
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

    /// <summary>
    /// Per frame: where the floor's baked light lies in the maze's frame (the picture itself is the material's
    /// texture); without one the floor takes the plain white texture at full light.
    /// </summary>
    public void SetBakedLight(Vector4 area, bool baked)
    {
        Raylib.SetShaderValue(Shader, _lightArea, area, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _lightScale, baked ? MazeLighting.Brightest : 1f, ShaderUniformDataType.Float);
    }

    /// <summary>Per batch: the material's values.</summary>
    public void SetMaterial(ColorF color, ColorF emission)
    {
        Raylib.SetShaderValue(Shader, _mainColor, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _emissionColor, new Vector3(emission.R, emission.G, emission.B), ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
