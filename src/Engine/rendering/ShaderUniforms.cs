namespace Engine;

/// <summary>
/// The names of what the engine gives every shader pass, and the shared GLSL pieces. Per draw: "u_mvp", "u_model",
/// "u_normalMatrix" and "u_cameraPos"; "_Time" (t / 20, t, 2t, 3t in scaled seconds); "_MainTex" with "_MainTex_ST";
/// for the lit shader the lightmap ("u_lightmap", "u_lightmapST", "u_lightmapOn"), the ambient light and the fog.
/// A material's own properties are set under their names; a texture named N also sets "N_ST".
/// </summary>
public static class ShaderUniforms
{
    public const string Mvp = "u_mvp";
    public const string Model = "u_model";
    public const string NormalMatrix = "u_normalMatrix";
    public const string CameraPosition = "u_cameraPos";
    public const string Time = "_Time";
    public const string MainTex = "_MainTex";
    public const string Lightmap = "u_lightmap";
    public const string LightmapScaleOffset = "u_lightmapST";
    public const string LightmapOn = "u_lightmapOn";
    public const string AmbientMode = "u_ambientMode";
    public const string AmbientSky = "u_ambientSky";
    public const string AmbientEquator = "u_ambientEquator";
    public const string AmbientGround = "u_ambientGround";
    public const string AmbientIntensity = "u_ambientIntensity";
    public const string FogMode = "u_fogMode";
    public const string FogColor = "u_fogColor";

    /// <summary>(density, start, end, 0).</summary>
    public const string FogParams = "u_fogParams";

    /// <summary>The suffix of a texture's scale (x, y) and offset (z, w).</summary>
    public const string ScaleOffsetSuffix = "_ST";

    /// <summary>The vertex stage of full-screen passes: positions are already in clip space.</summary>
    public const string FullscreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>The start of a mesh pass's fragment stage: the inputs from <see cref="MeshVertex"/> and "finalColor".</summary>
    public const string MeshFragmentHeader = """
        #version 330
        in vec2 uv;
        in vec2 uv2;
        in vec3 worldPos;
        in vec3 worldNormal;
        out vec4 finalColor;

        """;

    /// <summary>The vertex stage of mesh passes: world position, normal and both coordinate sets.</summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord2;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        out vec2 uv2;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            uv2 = vertexTexCoord2;
            worldPos = (u_model * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize((u_normalMatrix * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = u_mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
