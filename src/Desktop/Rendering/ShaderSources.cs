/*
 * Holds the vertex and fragment texts that ShaderLibrary.Compile links in pairs, so each name a
 * vertex stage passes on must reappear with the same type in its fragment stage. Compile also
 * finds uniforms and samplers by the exact names written here; a renamed light uniform gets
 * location -1 and SetVector3 then skips it without an error. The faceted and plain colour pairs
 * stand in for the lit and unlit ones on untextured materials, so a change to the lighting or
 * colour formula has to be made in both for the pictures to stay alike.
 */
namespace Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the engine's shaders. Raylib binds the vertex inputs vertexPosition, vertexTexCoord and
/// vertexNormal, the matrices mvp, matModel and matNormal, the material colour colDiffuse and the material maps
/// texture0..texture2. Written to the strict 330 core profile: Mesa forgives older names that other drivers refuse.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The normal is given w = 0 so that a translation in the matrix cannot shift it. Its length is
    /// left alone because interpolation changes it anyway; the fragment stage normalizes it. With a
    /// uvTransform of (2, 2, 0.5, 0), the corner (1, 1) samples at (2.5, 2).
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform; // xy: main texture scale, zw: offset
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction is negated to point back at the light: light travelling (0, -1, 0) on a
    /// normal of (0, 1, 0) gives diffuse 1. Faces turned away are clamped to 0 and keep only the
    /// ambient part. lightDirection is not normalized here, so it must arrive with unit length or
    /// the brightness scales with it.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection; // the way the light travels, world space
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            finalColor = vec4(albedo.rgb * (ambientColor + lightColor * diffuse), albedo.a);
        }
        """;

    /// <summary>
    /// Lit per corner for faceted, untextured meshes: the light is worked out once for each vertex and the face is
    /// filled with the colour of its last corner (flat), which is every corner's colour when the face has one normal.
    /// No texture, no normal per pixel: the pixels cost only their depth test and one write.
    /// </summary>
    public const string FacetedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        flat out vec4 faceColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDirection), 0.0);
            faceColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * diffuse), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The flat qualifier has to match the vertex stage; the light is already in the colour.
    /// </summary>
    public const string FacetedFragment = """
        #version 330
        flat in vec4 faceColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = faceColor;
        }
        """;

    /// <summary>Unlit and untextured (the props' soft shadows): the material's colour, nothing sampled.</summary>
    public const string PlainColorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Equals the unlit result for a white texel, since 1 * colDiffuse is colDiffuse. With no
    /// sampler declared, Compile leaves SamplesTextures false.
    /// </summary>
    public const string PlainColorFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    /// <summary>
    /// Computes the position exactly as the plain colour program does, so either one covers the
    /// same pixels.
    /// </summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Alpha is multiplied too: a texel alpha of 0.5 with a colour alpha of 0.5 gives 0.25.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
        }
        """;

    /// <summary>
    /// Two coordinates are passed on so that tiling the surface cannot move the paint: with a v
    /// scale of 20 and no offset, v = 0.5 reads coverage at 0.5 but the surface at 10.
    /// </summary>
    public const string RoadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 coverageTexCoord;
        out vec2 surfaceTexCoord;
        out vec3 fragNormal;
        void main()
        {
            // The coverage rows follow the raw (u, v): v is the share of the track's length at this vertex.
            coverageTexCoord = vertexTexCoord;
            surfaceTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The main texture sits in slot 2 here, not slot 0 as in the lit shader. For painted = 1 and
    /// age = 0.25, glow is 0.75: the surface moves 0.45 of the way to white, and 0.3 of the
    /// highlight colour is added after lighting, so that part shows even in the dark. Unpainted
    /// road has glow 0 whatever its age.
    /// </summary>
    public const string RoadFragment = """
        #version 330
        in vec2 coverageTexCoord;
        in vec2 surfaceTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0; // _TrackTex: white where the slice is painted
        uniform sampler2D texture1; // _TrackTimeTex: grey level rising from a small value as the paint ages
        uniform sampler2D texture2; // main texture, tiled along the road
        uniform vec4 colDiffuse;
        uniform vec4 baseColor;      // Color_1
        uniform vec4 highlightColor; // Color_2
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            float painted = clamp(texture(texture0, coverageTexCoord).r, 0.0, 1.0);
            float age = clamp(texture(texture1, coverageTexCoord).r, 0.0, 1.0);
            vec4 surface = mix(baseColor, highlightColor, painted);
            // Fresh paint glows: a slice just painted has a low grey level, which rises to 1 as it ages.
            float glow = painted * (1.0 - age);
            surface.rgb = mix(surface.rgb, vec3(1.0), glow * 0.6);
            vec4 albedo = surface * texture(texture2, surfaceTexCoord) * colDiffuse;
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 lit = albedo.rgb * (ambientColor + lightColor * diffuse);
            finalColor = vec4(lit + highlightColor.rgb * glow * 0.4, albedo.a);
        }
        """;
}
