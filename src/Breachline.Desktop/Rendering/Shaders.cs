namespace Breachline.Desktop.Rendering;

/// <summary>Our GLSL 330 programs, kept as strings so the executable needs no shader files beside it.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform mat4 lightVP2;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadowPos;
        out vec4 fragShadowPos2;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragShadowPos = lightVP * world;
            fragShadowPos2 = lightVP2 * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sun with soft shadow lookups, a sky/ground ambient, up to 8 point lights, a sun highlight, emission and fog.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragShadowPos;
        in vec4 fragShadowPos2;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 emission;
        uniform float specular;
        uniform float fill;
        uniform int unlit;
        uniform vec2 texScale;
        uniform float alphaCut;
        uniform int pointCount;
        uniform vec4 pointPos[8];
        uniform vec3 pointColor[8];
        uniform sampler2D shadowMap;
        uniform int shadowOn;
        uniform float shadowTexel;
        uniform sampler2D shadowMap2;
        uniform int shadowOn2;
        uniform float shadowTexel2;
        out vec4 finalColor;

        const int bayer[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);

        // The static map: nine taps for a soft edge.
        float shadowAt(vec3 n)
        {
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0030 * (1.0 - dot(n, sunDir)), 0.0007);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            return lit / 9.0;
        }

        // The moving casters' map: four taps, only inside its box.
        float dynamicShadowAt(vec3 n)
        {
            vec3 p = fragShadowPos2.xyz / fragShadowPos2.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0035 * (1.0 - dot(n, sunDir)), 0.0008);
            float lit = 0.0;
            for (int x = 0; x <= 1; x++)
                for (int y = 0; y <= 1; y++)
                {
                    float d = texture(shadowMap2, p.xy + (vec2(x, y) - 0.5) * shadowTexel2).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            return lit / 4.0;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
            if (alphaCut > 0.0)
            {
                // Seen from afar a cut-out's texels average into thin alpha: there the cut becomes a fine screen
                // dither of that alpha, so a wire fence fades to a haze rather than vanishing; up close it stays crisp.
                vec2 px = fragTexCoord * texScale * vec2(textureSize(texture0, 0));
                float lod = log2(max(max(length(dFdx(px)), length(dFdy(px))), 1e-4));
                ivec2 d = ivec2(mod(gl_FragCoord.xy, 4.0));
                float dither = (float(bayer[d.y * 4 + d.x]) + 0.5) / 16.0;
                if (base.a < mix(alphaCut, dither, clamp(lod - 1.5, 0.0, 1.0))) discard;
                base.a = 1.0;
            }
            else if (base.a < 0.02) discard;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 col;
            if (unlit == 1)
            {
                col = base.rgb + emission;
            }
            else
            {
                float ndl = max(dot(n, sunDir), 0.0);
                float sh = (shadowOn == 1 && ndl > 0.0) ? shadowAt(n) : 1.0;
                if (shadowOn2 == 1 && ndl > 0.0 && sh > 0.0) sh = min(sh, dynamicShadowAt(n));
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * (1.0 + fill) + sunColor * ndl * sh;
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i].xyz - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                }
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(sunDir + v);
                float highlight = ndl > 0.0 ? pow(max(dot(n, h), 0.0), 48.0) * specular * sh : 0.0;
                col = base.rgb * light + sunColor * highlight + emission;
            }
            float dist = length(viewPos - fragPosition);
            float f = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * exp(-fogParams.z * dist);
            finalColor = vec4(mix(fogColor, col, f), base.a);
        }
        """;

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

    // Netting and wire mesh: the shadow has the texture's holes.
    public const string CutoutDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string CutoutDepthFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texScale;
        uniform float alphaCut;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord * texScale).a < alphaCut) discard;
            finalColor = vec4(1.0);
        }
        """;

    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sky's quad comes in clip space and lands on the far plane, so the depth test keeps it behind everything drawn.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    // The sky: a gradient from the horizon up and down, with a sun disc and its glow.
    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 lens;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * uv.x * lens.x + camUp * uv.y * lens.y);
            float t = dir.y;
            vec3 col = t > 0.0 ? mix(skyHorizon, skyTop, pow(t, 0.55)) : mix(skyHorizon, skyBottom, pow(-t, 0.35));
            float s = max(dot(dir, sunDir), 0.0);
            col += sunColor * (pow(s, 1200.0) * 3.0 + pow(s, 40.0) * 0.25 + pow(s, 6.0) * 0.08);
            finalColor = vec4(col, 1.0);
        }
        """;

    // Copies the scene picture to the window, smoothing jagged edges where it is asked to (a light FXAA).
    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform int fxaa;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            if (fxaa == 0) { finalColor = vec4(m, 1.0); return; }
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lNW = luma(nw), lNE = luma(ne), lSW = luma(sw), lSE = luma(se), lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
