using Raylib_cs;

namespace Purselle.Rendering;

/// <summary>
/// The shader every mesh is drawn with: a soft (wrapped) key light, an ambient term and a gentle rim, so
/// the three visible faces of a cube always read as three shades. Instances carry matrix and colour.
/// </summary>
internal sealed class LitShader
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        uniform mat4 viewProjection;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec2 fragUv;
        out vec4 fragTint;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragUv = vertexTexCoord;
            fragTint = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec4 fragTint;
        uniform vec4 baseColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform int useTexture;
        uniform int unlit;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDirection);
            float wrapped = clamp((dot(n, toLight) + 0.35) / 1.35, 0.0, 1.0);
            vec3 toEye = normalize(cameraPosition - fragWorld);
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0) * 0.12;
            vec4 albedo = baseColor * fragTint;
            if (useTexture != 0) albedo *= texture(texture0, fragUv);
            if (unlit != 0) { finalColor = albedo; return; }
            vec3 lit = albedo.rgb * (ambientColor + lightColor * wrapped) + vec3(rim);
            finalColor = vec4(lit, albedo.a);
        }
        """;

    public Shader Shader;
    public uint Program => Shader.Id;
    public int LocPosition, LocNormal, LocTexCoord, LocInstanceTransform, LocInstanceColor;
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
