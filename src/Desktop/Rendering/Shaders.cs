/*
 * Holds the GLSL text of four shader pairs as constants: lit surfaces, sky, the sun's depth pass
 * and hole openings. Nothing is compiled here; a vertex and a fragment source fit together only
 * through matching in and out names, so renaming one side breaks the link. The lit pair goes
 * through LitVariant before compiling, with the same flags for both stages. The lit, depth and
 * hole vertex shaders share one instance layout, a transform whose bottom row is free for a
 * colour, and rebuild a clean matrix from it. The depth pass must run before the lit pass that
 * samples its result as shadowMap.
 */
namespace WaypointRush.Desktop.Rendering;

/// <summary>GLSL sources of the renderer (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    /// <summary>
    /// Defined in front of the lit shader's sources to pick a variant: <c>TEXTURED</c> samples the surface's texture
    /// (an untextured surface would only read a white texel), <c>PIXEL_FOG</c> measures the fog's distance per pixel,
    /// which large surfaces (the ground) need: across a small one the distance varies almost linearly and is
    /// interpolated from the corners.
    /// </summary>
    public static string LitVariant(string source, bool textured, bool pixelFog)
    {
        // The match includes the line break. Raw string literals take their line breaks from the
        // source file, so the constants below begin with this exact text only while the file is
        // saved with LF endings.
        const string Version = "#version 330\n";
        // GLSL lets nothing but comments and white space precede the version line, so the defines
        // cannot simply be put in front of the source. The check also guarantees that the slice
        // below cuts off exactly the version line and no shader code.
        if (!source.StartsWith(Version, StringComparison.Ordinal)) throw new ArgumentException("The lit shader must begin with its version line.", nameof(source));
        // For example, textured without pixelFog gives the version line, "#define TEXTURED", then
        // the source from character 13 on. The flags change the varyings, so both stages need the
        // same pair: a vertex stage that writes fogDistance does not link with a fragment stage
        // that reads fragPosition. Each define also moves the line numbers in the compile log down
        // by one.
        return Version + (textured ? "#define TEXTURED\n" : "") + (pixelFog ? "#define PIXEL_FOG\n" : "") + source[Version.Length..];
    }

    /// <summary>
    /// mvp is applied to a point already in world space, so it must not contain the instance's
    /// transform. Normal example: with scale (2, 1, 1), the normal (1, 1, 0) becomes (0.25, 1, 0)
    /// after the division and (0.5, 1, 0) after the matrix, as the inverse transpose gives; the
    /// 1e-12 floor avoids dividing by zero on a flattened axis. shade.y is 1 for a face turned up,
    /// 0.5 for a wall and 0 for one turned down. Without TEXTURED, uvWorld and uvScroll are unused
    /// and may be optimised out, in which case ShaderProgram.Uniform throws for them.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform; // one place in every shader: the meshes' vertex arrays keep it
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform float uvWorld;       // repeats per world unit; 0 keeps the mesh's own coordinates
        uniform vec2 uvScroll;       // world units the pattern has drifted (water)
        uniform mat4 lightVP;        // world to the sun's shadow map, depth 0..1 after the shift below
        uniform float shadowOffset;  // world units a point is pushed along its normal before the look-up
        uniform vec3 lightDir;       // the way the light travels
        uniform vec3 viewPos;
        out vec3 shadowCoord;
        flat out vec4 tint;          // linear colour (squared), alpha as is; one per instance, so not interpolated
        out vec2 shade;              // how square the face meets the sun, the sky's share of the ambient
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef PIXEL_FOG
        out vec3 fragPosition;
        #else
        out float fogDistance;
        #endif
        void main()
        {
            // The instance colour rides in the bottom row, which an affine transform never uses.
            vec4 colour = vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, instanceTransform[3].w) * colDiffuse;
            // Colours are authored for display; light them in linear space (gamma 2, cheap on software GL).
            tint = vec4(colour.rgb * colour.rgb, colour.a);
            mat4 model = mat4(
                vec4(instanceTransform[0].xyz, 0.0),
                vec4(instanceTransform[1].xyz, 0.0),
                vec4(instanceTransform[2].xyz, 0.0),
                vec4(instanceTransform[3].xyz, 1.0));
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Scale-then-rotate matrices carry normals as M·(n / s²), s the scale along each axis:
            // the inverse transpose without a per-vertex inverse.
            mat3 m3 = mat3(model);
            vec3 scale2 = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
            vec3 n = normalize(m3 * (vertexNormal / max(scale2, vec3(1e-12))));
            // Lit per corner: the faces are flat and the round parts finely cut, and every term moved out of the
            // pixel loop is paid a few thousand times a frame instead of two million.
            shade = vec2(max(dot(n, -lightDir), 0.0), n.y * 0.5 + 0.5);
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
            if (uvWorld > 0.0)
            {
                // Project along the face's main axis, so a stretched box keeps the pattern at its true size.
                vec3 an = abs(n);
                vec2 p = an.y >= an.x && an.y >= an.z ? world.xz : (an.x >= an.z ? world.zy : world.xy);
                fragTexCoord = (p + uvScroll) * uvWorld;
            }
        #endif
        #ifdef PIXEL_FOG
            fragPosition = world.xyz;
        #else
            fogDistance = length(viewPos - world.xyz);
        #endif
            // The sun's projection is orthographic, so the shadow map position interpolates exactly per vertex.
            vec4 ls = lightVP * vec4(world.xyz + n * shadowOffset, 1.0);
            shadowCoord = ls.xyz * 0.5 + 0.5;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Points outside the shadow map keep full sun, and between 0.8 and 1 of its half width shadows
    /// fade out: at 0.9 a shadowed point gets half the sun, so no hard border shows. The 0.002 bias
    /// keeps a surface from shadowing itself through depth rounding. Fog is squared: with a range
    /// of 50 to 150, distance 100 mixes in 0.25 of fogColor. It applies after unlit, so unlit
    /// surfaces fade too. The final square root undoes the squaring of the input colours, which is
    /// why the light and fog colours must arrive linear.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 shadowCoord;
        flat in vec4 tint;
        in vec2 shade;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef PIXEL_FOG
        in vec3 fragPosition;
        uniform vec3 viewPos;
        #else
        in float fogDistance;
        #endif
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        uniform vec3 lightColor;     // linear
        uniform vec3 ambientSky;     // linear, for faces turned up
        uniform vec3 ambientGround;  // linear, for faces turned down
        uniform vec3 fogColor;       // linear
        uniform vec2 fogRange;       // start, end; end <= start means no fog
        uniform float unlit;
        out vec4 finalColor;

        void main()
        {
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 albedo = texel.rgb * texel.rgb * tint.rgb;
            float alpha = texel.a * tint.a;
        #else
            vec3 albedo = tint.rgb;
            float alpha = tint.a;
        #endif
            float diffuse = shade.x;
            if (shadowOn > 0.5 && diffuse > 0.0)
            {
                vec2 edge = abs(shadowCoord.xy - 0.5) * 2.0;
                float e = max(edge.x, edge.y);
                if (e < 1.0 && shadowCoord.z < 1.0)
                {
                    // One look-up: hard-edged shadows suit the blocky style and cost a software rasteriser least.
                    float lit = shadowCoord.z - 0.002 > texture(shadowMap, shadowCoord.xy).r ? 0.0 : 1.0;
                    diffuse *= mix(lit, 1.0, smoothstep(0.8, 1.0, e));
                }
            }
            vec3 ambient = mix(ambientGround, ambientSky, shade.y);
            // No specular highlight: on a software rasteriser its per-pixel cost paid for the sun's shadows.
            vec3 lit = albedo * (ambient + lightColor * diffuse);
            vec3 colour = mix(lit, albedo, unlit);
            if (fogRange.y > fogRange.x)
            {
        #ifdef PIXEL_FOG
                float distance = length(viewPos - fragPosition);
        #else
                float distance = fogDistance;
        #endif
                float fog = clamp((distance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                colour = mix(colour, fogColor, fog * fog);
            }
            finalColor = vec4(sqrt(max(colour, vec3(0.0))), alpha);
        }
        """;

    // The sky is a screen rectangle pushed to the far plane and drawn after the opaque scene, so the depth
    // test skips every pixel already covered.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec2 screenSize;     // size of the rectangle's coordinate space
        out vec2 ndc;
        void main()
        {
            ndc = vec2(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0);
            gl_Position = vec4(ndc, 0.99999, 1.0);
        }
        """;

    /// <summary>
    /// Colours are written without a square root, so unlike the lit shader's they are given in
    /// display space. sunDir must be a unit vector, as s is compared with fixed cosines: the glow
    /// starts at 0.8 and the disc lies within about 2.3 degrees. The glow rises with the fourth
    /// power: s = 0.9 adds about 0.016 of the sun colour, s = 1 adds 1.45 with the disc. With
    /// clouds at 0.5, pattern values below 0.5 stay clear and those above 0.72 reach full cover.
    /// Clouds are mixed in last, so they veil the sun.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camForward;     // unit forward
        uniform vec3 camRight;       // right, scaled to the screen's half width at distance 1
        uniform vec3 camUp;          // up, scaled to the screen's half height at distance 1
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform vec3 sunDir;         // toward the sun
        uniform vec3 sunColor;
        uniform float sunAmount;
        uniform sampler2D cloudMap;  // the cloud pattern, tiling
        uniform float clouds;        // cover, 0 clear to 1 overcast
        uniform vec3 cloudColor;
        uniform vec2 cloudDrift;     // how far the clouds have moved
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float h = dir.y;
            vec3 c = h >= 0.0
                ? mix(horizonColor, topColor, sqrt(h))
                : mix(horizonColor, bottomColor, sqrt(sqrt(-h)));
            float s = dot(dir, sunDir);
            if (s > 0.8)
            {
                float glow = (s - 0.8) * 5.0;
                glow *= glow;
                c += sunColor * sunAmount * (glow * glow * 0.25 + (s > 0.9992 ? 1.2 : 0.0));
            }
            if (clouds > 0.0 && h > 0.02)
            {
                // A cloud layer far overhead: the pattern projected on a plane, thinning toward the horizon.
                vec2 uv = dir.xz / (h + 0.08) * 0.07 + cloudDrift;
                float d = texture(cloudMap, uv).r;
                float cover = smoothstep(1.0 - clouds, 1.0 - clouds + 0.22, d) * smoothstep(0.02, 0.12, h);
                vec3 lit = cloudColor * (0.82 + 0.18 * d) + sunColor * 0.08;
                c = mix(c, lit, cover * 0.92);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    // The sun's view for the shadow map: depth only.
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform; // one place in every shader: the meshes' vertex arrays keep it
        uniform mat4 mvp;
        void main()
        {
            mat4 model = mat4(
                vec4(instanceTransform[0].xyz, 0.0),
                vec4(instanceTransform[1].xyz, 0.0),
                vec4(instanceTransform[2].xyz, 0.0),
                vec4(instanceTransform[3].xyz, 1.0));
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The colour is a placeholder; the rasteriser writes the depth by itself. Alpha is never
    /// looked at, so a translucent instance drawn in this pass casts a full shadow.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // A hole's opening: blended away to nothing, it writes only its depth, so the road and the ground drawn after it
    // stay out of the opening while the hole's inside, drawn before it, shows through (and the ground around hides it).
    public const string HoleFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor.rgb, 0.0); }
        """;

    /// <summary>
    /// Hands the instance colour to HoleFragment, which sets alpha to 0; the opening therefore
    /// vanishes only with source-alpha blending on, and holds back later draws only with depth
    /// writes on. The bottom row must be reset to 0, 0, 0, 1 once the colour is read: with white
    /// left in it, the point (1, 0, 0) would get w = 2 and land in the wrong place.
    /// </summary>
    public const string HoleVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform; // one place in every shader: the meshes' vertex arrays keep it
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, instanceTransform[3].w);
            mat4 model = mat4(
                vec4(instanceTransform[0].xyz, 0.0),
                vec4(instanceTransform[1].xyz, 0.0),
                vec4(instanceTransform[2].xyz, 0.0),
                vec4(instanceTransform[3].xyz, 1.0));
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;
}
