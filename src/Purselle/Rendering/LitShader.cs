using Raylib_cs;

namespace Purselle.Rendering;

/// <summary>
/// The shader every mesh is drawn with: a soft (wrapped) key light, an ambient term and a gentle rim, so
/// the three visible faces of a cube always read as three shades. Instances carry matrix and colour.
/// </summary>
internal sealed class LitShader
{
    // Lighting is worked out per vertex: cube faces are flat, so a directional key light gives the same
    // result as per pixel, and software rasterisers (Mesa's llvmpipe under Xvfb) shade far fewer points.
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec4 baseColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform int unlit;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec4 albedo = baseColor * instanceColor * vertexColor;
            if (unlit != 0)
            {
                fragColor = albedo;
            }
            else
            {
                vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
                float wrapped = clamp((dot(n, -lightDirection) + 0.35) / 1.35, 0.0, 1.0);
                vec3 toEye = normalize(cameraPosition - world.xyz);
                float edge = 1.0 - clamp(dot(n, toEye), 0.0, 1.0);
                float rim = edge * edge * edge * 0.12;
                fragColor = vec4(albedo.rgb * (ambientColor + lightColor * wrapped) + vec3(rim), albedo.a);
            }
            fragUv = vertexTexCoord;
            gl_Position = viewProjection * world;
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform int useTexture;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = useTexture != 0 ? fragColor * texture(texture0, fragUv) : fragColor;
        }
        """;

    public Shader Shader;
    public uint Program => Shader.Id;
    public int LocPosition, LocNormal, LocTexCoord, LocColor, LocInstanceTransform, LocInstanceColor;
    public int LocViewProjection, LocBaseColor, LocLightDirection, LocLightColor, LocAmbient, LocCameraPosition, LocUseTexture, LocTexture0, LocUnlit;

    public static LitShader Load()
    {
        var s = new LitShader { Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource) };
        if (s.Shader.Id == 0 || s.Shader.Id == Rlgl.GetShaderIdDefault())
            throw new System.InvalidOperationException("the lit shader did not compile (OpenGL 3.3 with GLSL 330 is required)");
        uint p = s.Program;
        s.LocPosition = Gl.Attrib(p, "vertexPosition");
        s.LocNormal = Gl.Attrib(p, "vertexNormal");
        s.LocTexCoord = Gl.Attrib(p, "vertexTexCoord");
        s.LocColor = Gl.Attrib(p, "vertexColor");
        s.LocInstanceTransform = Gl.Attrib(p, "instanceTransform");
        s.LocInstanceColor = Gl.Attrib(p, "instanceColor");
        s.LocViewProjection = Gl.Uniform(p, "viewProjection");
        s.LocBaseColor = Gl.Uniform(p, "baseColor");
        s.LocLightDirection = Gl.Uniform(p, "lightDirection");
        s.LocLightColor = Gl.Uniform(p, "lightColor");
        s.LocAmbient = Gl.Uniform(p, "ambientColor");
        s.LocCameraPosition = Gl.Uniform(p, "cameraPosition");
        s.LocUseTexture = Gl.Uniform(p, "useTexture");
        s.LocTexture0 = Gl.Uniform(p, "texture0");
        s.LocUnlit = Gl.Uniform(p, "unlit");
        return s;
    }
}
