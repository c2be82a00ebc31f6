/*
 * Supplies GLSL source text for the renderer's programs and keeps no state; compiling the text and
 * setting the uniforms is left to the caller. The lit program and the moving parts' depth vertex
 * stage are assembled on request, from a #version line, a run of #define lines and a body shared
 * by all variants; the other stages are constants or, for the blit, one body with an optional
 * define. Stages are joined by the names of their in and out variables, so a vertex stage must be
 * paired with a fragment stage whose inputs it writes. Shadows tie the passes together: the depth
 * stages must place a vertex just as the lit stage does, or a shadow drifts from its caster.
 */
namespace Breachline.Desktop.Rendering;

/// <summary>Our GLSL 330 programs, kept as strings so the executable needs no shader files beside it.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit program's vertex stage for a set of <see cref="LitFeatures"/>. The rasteriser runs every branch of a
    /// program for every pixel, so what a draw does not use (a texture, either shadow map, the lamps) is left out of
    /// its program rather than switched off by a uniform.
    /// </summary>
    public static string LitVertex(LitFeatures f) => Header(f) + LitVertexBody;

    /// <summary>The lit program's fragment stage for a set of <see cref="LitFeatures"/>.</summary>
    public static string LitFragment(LitFeatures f) => Header(f) + LitFragmentBody;

    /// <summary>
    /// Both stages of one lit program must be built from the same flags: with SHADOW, for instance,
    /// the fragment stage reads fragShadowPos, which the vertex stage writes only under that
    /// define, so a mismatch breaks the link. Each bit is tested by itself, so flags combine
    /// freely: Textured with Shadow gives the version line, then TEXTURED, then SHADOW.
    /// </summary>
    private static string Header(LitFeatures f)
    {
        // GLSL wants #version ahead of everything but comments and blank space, so it starts here
        // and the lit bodies carry none. Each piece ends in a newline because a directive runs to
        // the end of its line; without it the body's first declaration would be swallowed.
        var h = "#version 330\n";
        // Changes the fragment stage only. With alphaCut above 0 a pixel is either dropped or
        // written with alpha 1; at 0 the texture's alpha is kept for blending and only pixels
        // under 0.02 are dropped. The cut turns to dither between lod 1.5 and 2.5: where a pixel
        // spans 4 texels, log2 gives 2 and the threshold lies halfway between alphaCut and the
        // dither value. Without this define alpha is colDiffuse's alone, and alphaCut isn't
        // declared.
        if ((f & LitFeatures.Textured) != 0) h += "#define TEXTURED\n";
        // Colour becomes base plus emission, with no sun, ambient, shadow, lamp or highlight, so
        // combining this with the shadow or lamp flags adds cost or declarations but doesn't alter
        // the picture. Fog still applies: with fogParams of 10, 50 and 0, a point 30 away is half
        // fog.
        if ((f & LitFeatures.Unlit) != 0) h += "#define UNLIT\n";
        // The shadow map must have depth comparison switched on, since a sampler2DShadow lookup
        // returns the result of a compare, not a depth. The bias grows as the surface turns from
        // the sun, to keep it from shadowing itself: 0.0007 facing it, 0.0015 where the dot
        // product is 0.5, and 0.0030 edge on.
        if ((f & LitFeatures.Shadow) != 0) h += "#define SHADOW\n";
        // Works with or without SHADOW, because sh starts at 1.0. The two results are joined by
        // min rather than multiplied, so a spot covered by both a static and a moving caster is no
        // darker than under one.
        if ((f & LitFeatures.MovingShadow) != 0) h += "#define SHADOW2\n";
        // pointCount must stay within 0 to 8, the size of both arrays, as the loop has no check of
        // its own. The w of pointPos is the lamp's reach and must be above zero: at half that
        // distance att is 0.5 and, squared, leaves a quarter of the light; from the full distance
        // on there is none.
        if ((f & LitFeatures.Lamps) != 0) h += "#define LAMPS\n";
        // Only the vertex stage uses these. Taking the size from MovingBatches.MaxParts keeps the
        // shader's array in step with the C# constant; each part takes three vec4 uniforms, so
        // raising it uses up the driver's uniform limit three times as fast.
        if ((f & LitFeatures.Parts) != 0) h += "#define PARTS\n#define MAX_PARTS " + MovingBatches.MaxParts + "\n";
        return h;
    }

    /// <summary>
    /// Attribute and uniform names such as vertexPosition, mvp and matModel are those raylib looks
    /// up by default, so renaming one cuts its link. With PARTS the part number arrives as a float,
    /// and adding 0.5 before truncating rounds it: 1.9999 still gives part 2, rows 6 to 8. It must
    /// be below MAX_PARTS. Cofactors keep normals upright under uneven scale: stretching x by 2
    /// turns (1,1,0) into (1,2,0) before normalizing. The determinant's sign keeps a mirrored
    /// part's normals from flipping inward.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef SHADOW
        uniform mat4 lightVP;
        out vec3 fragShadowPos;
        #endif
        #ifdef SHADOW2
        uniform mat4 lightVP2;
        out vec3 fragShadowPos2;
        #endif
        #ifdef PARTS
        // A moving group's vertex carries its part's number; the part's matrix is three rows here, set per draw.
        in vec2 vertexTexCoord2;
        uniform vec4 parts[MAX_PARTS * 3];
        #endif
        void main()
        {
        #ifdef PARTS
            int i = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 r0 = parts[i];
            vec4 r1 = parts[i + 1];
            vec4 r2 = parts[i + 2];
            vec4 local = vec4(vertexPosition, 1.0);
            vec4 world = vec4(dot(r0, local), dot(r1, local), dot(r2, local), 1.0);
            // Normals go through the inverse transpose: the matrix's cofactors, turned by its determinant's sign.
            vec3 c0 = vec3(r0.x, r1.x, r2.x);
            vec3 c1 = vec3(r0.y, r1.y, r2.y);
            vec3 c2 = vec3(r0.z, r1.z, r2.z);
            vec3 x12 = cross(c1, c2);
            vec3 nrm = x12 * vertexNormal.x + cross(c2, c0) * vertexNormal.y + cross(c0, c1) * vertexNormal.z;
            fragNormal = normalize(nrm * sign(dot(c0, x12)));
            // The draw's own model matrix is the identity: mvp is the view and projection.
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // The light's projection is orthographic: no divide, and the map's 0..1 range straight away.
            #ifdef SHADOW
            fragShadowPos = (lightVP * world).xyz * 0.5 + 0.5;
            #endif
            #ifdef SHADOW2
            fragShadowPos2 = (lightVP2 * world).xyz * 0.5 + 0.5;
            #endif
        }
        """;

    // Sun with soft shadow lookups, a sky/ground ambient, up to 8 point lights, a sun highlight, emission and fog.
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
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
        uniform vec2 texScale;
        out vec4 finalColor;

        #ifdef TEXTURED
        uniform float alphaCut;
        const int bayer[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
        #endif

        #ifdef SHADOW
        in vec3 fragShadowPos;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        // The static map: four filtered lookups (each compares and blends 2x2 texels) for a soft edge 3 texels wide.
        float shadowAt(vec3 n)
        {
            vec3 p = fragShadowPos;
            float bias = max(0.0030 * (1.0 - dot(n, sunDir)), 0.0007);
            float z = p.z - bias;
            float h = 0.5 * shadowTexel;
            float lit = texture(shadowMap, vec3(p.x - h, p.y - h, z)) + texture(shadowMap, vec3(p.x + h, p.y - h, z))
                + texture(shadowMap, vec3(p.x - h, p.y + h, z)) + texture(shadowMap, vec3(p.x + h, p.y + h, z));
            // Outside the map (or beyond its depth) is lit.
            float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0) * step(p.z, 1.0);
            return mix(1.0, lit * 0.25, inside);
        }
        #endif

        #ifdef SHADOW2
        in vec3 fragShadowPos2;
        uniform sampler2DShadow shadowMap2;
        // The moving casters' map: one filtered lookup, only inside its box.
        float dynamicShadowAt(vec3 n)
        {
            vec3 p = fragShadowPos2;
            float bias = max(0.0035 * (1.0 - dot(n, sunDir)), 0.0008);
            float lit = texture(shadowMap2, vec3(p.xy, p.z - bias));
            float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0) * step(p.z, 1.0);
            return mix(1.0, lit, inside);
        }
        #endif

        #ifdef LAMPS
        uniform int pointCount;
        uniform vec4 pointPos[8];
        uniform vec3 pointColor[8];
        #endif

        void main()
        {
            // A merged mesh's vertex alpha is its parts' highlight (see StaticBatches.SpecularScale); elsewhere it is 1.
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * vec4(fragColor.rgb, 1.0);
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
        #else
            vec4 base = colDiffuse * vec4(fragColor.rgb, 1.0);
        #endif
        #ifdef UNLIT
            vec3 col = base.rgb + emission;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, sunDir), 0.0);
            float sh = 1.0;
        #ifdef SHADOW
            sh = shadowAt(n);
        #endif
        #ifdef SHADOW2
            sh = min(sh, dynamicShadowAt(n));
        #endif
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * (1.0 + fill) + sunColor * ndl * sh;
        #ifdef LAMPS
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
            }
        #endif
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(sunDir + v);
            float highlight = pow(max(dot(n, h), 0.0), 48.0) * specular * fragColor.a * sh * step(0.0001, ndl);
            vec3 col = base.rgb * light + sunColor * highlight + emission;
        #endif
            float dist = length(viewPos - fragPosition);
            float f = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * exp(-fogParams.z * dist);
            finalColor = vec4(mix(fogColor, col, f), base.a);
        }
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

    /// <summary>
    /// Pairs with CutoutDepthVertex or with PartsDepthVertex(true), which both write fragTexCoord.
    /// A discarded pixel writes no depth, and that is what opens the hole in the shadow. texScale
    /// has to match the lit draw's or the shadow's holes won't line up with the visible ones. Alpha
    /// equal to alphaCut still casts.
    /// </summary>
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

    /// <summary>
    /// For solid casters, so position is the only attribute read. The lit stage looks the map up at
    /// lightVP times the world position, so when drawing the map mvp must equal that same lightVP
    /// times the model matrix.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // A moving group's shadow: its vertices placed by their parts' matrices, as in the lit program.
    public static string PartsDepthVertex(bool cutout) => "#version 330\n#define MAX_PARTS " + MovingBatches.MaxParts + "\n"
        + (cutout ? "#define CUTOUT\n" : "") + PartsDepthBody;

    /// <summary>
    /// The row lookup and rounding repeat those in LitVertexBody and must change together with
    /// them; the draw also needs the same parts values, or the shadow leaves its group. Part 4, for
    /// example, reads rows 12 to 14. With CUTOUT it goes with CutoutDepthFragment, otherwise with
    /// DepthFragment.
    /// </summary>
    private const string PartsDepthBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 parts[MAX_PARTS * 3];
        #ifdef CUTOUT
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        void main()
        {
            int i = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 local = vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(dot(parts[i], local), dot(parts[i + 1], local), dot(parts[i + 2], local), 1.0);
        #ifdef CUTOUT
            fragTexCoord = vertexTexCoord;
        #endif
        }
        """;

    /// <summary>
    /// Depth comes from gl_Position without any code here, so the colour is just a constant. It
    /// takes no inputs, which lets it follow DepthVertex or PartsDepthVertex(false).
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Writes the inputs that CopyFragment and BlitBody declare; an output the next stage doesn't
    /// read, such as fragColor with CopyFragment, is allowed. Unlike the sky's quad, this one goes
    /// through mvp, so its corners are in whatever units that matrix expects.
    /// </summary>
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
    // The view direction at each corner; across the quad it varies linearly, so the corners' interpolation is exact.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 lens;
        out vec3 skyDir;
        void main()
        {
            skyDir = camForward + camRight * vertexPosition.x * lens.x + camUp * vertexPosition.y * lens.y;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    // The sky: a gradient from the horizon up and down, with a sun disc and its glow.
    public const string SkyFragment = """
        #version 330
        in vec3 skyDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(skyDir);
            float t = dir.y;
            float up = step(0.0, t);
            float g = exp2(log2(max(abs(t), 1e-6)) * mix(0.35, 0.55, up));
            vec3 col = mix(skyHorizon, mix(skyBottom, skyTop, up), g);
            // The sun's disc and glows, x^1200, x^40 and x^6, by squaring: a multiply costs far less than a power here.
            float x = max(dot(dir, sunDir), 0.0);
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8, x32 = x16 * x16;
            float x128 = x32 * x32; x128 *= x128;
            float x1024 = x128 * x128; x1024 *= x1024; x1024 *= x1024;
            col += sunColor * (x1024 * x128 * x32 * x16 * 3.0 + x32 * x8 * 0.25 + x4 * x2 * 0.08);
            finalColor = vec4(col, 1.0);
        }
        """;

    // Scales the scene picture up to the window with one filtered read. Raylib's own program multiplies by two
    // colours as well, and the copy's pixels are the window's: every instruction there costs more than in the world.
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    // Copies the scene picture to the window, smoothing jagged edges (a light FXAA). The four corner texels are read
    // unfiltered: the edge test needs only them, and an unfiltered read costs a quarter of a filtered one here.
    public static string BlitFragment(bool sameSize) => (sameSize ? "#version 330\n#define SAME_SIZE\n" : "#version 330\n") + BlitBody;

    /// <summary>
    /// Clamping c to 1..size-2 keeps the corner fetches inside the picture, as texelFetch outside
    /// it is undefined; the picture must be at least 3 texels each way. With SAME_SIZE the centre
    /// is read before that clamp, so border pixels keep their own colour. Bright above dark (1 and
    /// 0) gives dir (-2, 0), reduce 0.0625, then -32 clamped to -8 texels: a blur along the edge.
    /// Four taps make b; if its brightness leaves the local range, the outer taps hit something
    /// else and the inner pair, a, is used. The 1/128 floor prevents division by zero on flat
    /// black.
    /// </summary>
    private const string BlitBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 size = textureSize(texture0, 0);
        #ifdef SAME_SIZE
            // The picture is the window's size: each pixel's own texel needs no filtering.
            ivec2 c = clamp(ivec2(uv * vec2(size)), ivec2(0), size - 1);
            vec3 m = texelFetch(texture0, c, 0).rgb;
            c = clamp(c, ivec2(1), size - 2);
        #else
            vec3 m = texture(texture0, uv).rgb;
            ivec2 c = clamp(ivec2(uv * vec2(size)), ivec2(1), size - 2);
        #endif
            float lNW = luma(texelFetch(texture0, c + ivec2(-1, -1), 0).rgb);
            float lNE = luma(texelFetch(texture0, c + ivec2(1, -1), 0).rgb);
            float lSW = luma(texelFetch(texture0, c + ivec2(-1, 1), 0).rgb);
            float lSE = luma(texelFetch(texture0, c + ivec2(1, 1), 0).rgb);
            float lM = luma(m);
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
