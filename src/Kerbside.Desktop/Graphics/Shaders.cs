namespace Kerbside.Desktop.Graphics;

/// <summary>The game's own shaders (GLSL 3.30).</summary>
public static class Shaders
{
    /// <summary>
    /// Lit: the faces are flat, so the light is worked out per vertex (sun, sky/ground ambient, fog) and the
    /// fragment stage only mixes it, plus the shadow map lookup in the shadowed variant. Software GL pays for
    /// every instruction per pixel, so this keeps the per-pixel work small.
    /// </summary>
    public static string LitVertex(bool shadows) => (shadows ? "#version 330\n#define SHADOWS 1\n" : "#version 330\n") + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform int unlit;
        // Distance along the view direction: exact when interpolated over a flat triangle, unlike the
        // distance to the eye, so fog is right on large ground pieces too.
        out float viewDepth;
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec4 ambientPart;
        out vec3 sunPart;
        out vec4 fragLight;
        out float sunFacing;
        #else
        out vec4 litColor;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 base = vertexColor * colDiffuse;
            float d = max(dot(n, sunDir), 0.0);
            vec3 amb = base.rgb;
            vec3 sun = vec3(0.0);
            if (unlit == 0)
            {
                amb = base.rgb * mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                sun = base.rgb * sunColor * d;
            }
            viewDepth = dot(world.xyz - viewPos, viewDir);
            #ifdef SHADOWS
            ambientPart = vec4(amb, base.a);
            sunPart = sun;
            fragLight = lightVP * world;
            sunFacing = unlit == 0 ? d : 0.0;
            #else
            litColor = vec4(amb + sun, base.a);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string LitFragment(bool shadows) => (shadows ? "#version 330\n#define SHADOWS 1\n" : "#version 330\n") + """
        in float viewDepth;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #ifdef SHADOWS
        in vec4 ambientPart;
        in vec3 sunPart;
        in vec4 fragLight;
        in float sunFacing;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform int useShadows;
        #else
        in vec4 litColor;
        #endif
        out vec4 finalColor;
        void main()
        {
            #ifdef SHADOWS
            float light = 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (useShadows == 1 && sunFacing > 0.0 && p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
            {
                float bias = max(0.003 * (1.0 - sunFacing), 0.0008);
                float z = p.z - bias;
                float o = shadowTexel * 0.75;
                float shade = step(texture(shadowMap, p.xy + vec2(-o, -o)).r, z)
                            + step(texture(shadowMap, p.xy + vec2(o, -o)).r, z)
                            + step(texture(shadowMap, p.xy + vec2(-o, o)).r, z)
                            + step(texture(shadowMap, p.xy + vec2(o, o)).r, z);
                light = 1.0 - 0.2 * shade;
            }
            vec4 c = vec4(ambientPart.rgb + sunPart * light, ambientPart.a);
            #else
            vec4 c = litColor;
            #endif
            float f = clamp((viewDepth - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(c.rgb, fogColor, f * f * (3.0 - 2.0 * f)), c.a);
        }
        """;

    /// <summary>
    /// Baked: the static tiles' light is in their vertex colours already (worked out once when they are uploaded),
    /// so a vertex is only placed and given its fog depth. Used with the unshadowed fragment stage.
    /// </summary>
    public const string BakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        out float viewDepth;
        out vec4 litColor;
        void main()
        {
            litColor = vertexColor * colDiffuse;
            viewDepth = dot(vertexPosition - viewPos, viewDir);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>UI: a texture cut to a circle (the round minimap).</summary>
    public const string CircleMaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 maskRect;
        uniform vec4 under;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = (fragTexCoord - maskRect.xy) / maskRect.zw;
            float r = length(uv - vec2(0.5));
            float edge = fwidth(r);
            float a = 1.0 - smoothstep(0.5 - edge, 0.5, r);
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            // Over a disc drawn as a rim only: what the disc would have shown through the picture, opaque.
            vec3 rgb = mix(c.rgb, mix(under.rgb, c.rgb, c.a), under.a);
            finalColor = vec4(rgb, mix(c.a, 1.0, under.a) * a);
        }
        """;

    /// <summary>
    /// A piece of the map seen from above laid into a picture: its colour, and its depth turned into the
    /// picture's (<c>depthFit</c>: offset and scale); where the piece shows nothing, or what it shows lies beyond
    /// the picture's near or far plane, nothing is drawn.
    /// </summary>
    public const string MapPieceFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D pieceDepth;
        uniform vec2 depthFit;
        out vec4 finalColor;
        void main()
        {
            float d = texture(pieceDepth, fragTexCoord).r;
            if (d >= 1.0) discard;
            float z = depthFit.x + depthFit.y * d;
            if (z < 0.0 || z > 1.0) discard;
            finalColor = texture(texture0, fragTexCoord);
            gl_FragDepth = z;
        }
        """;
}
