namespace LastBase.Platform.Raylib;

/// <summary>GLSL sources of the backend (OpenGL 3.3 core, as raylib's desktop build uses).</summary>
static class Shaders
{
    /// <summary>The light of the surface worked out per vertex from the world-space normal (the model matrix is this
    /// world's own, left-handed; only the view matrix maps it onto OpenGL's camera): the models are flat-faced, so
    /// the picture is the same as per pixel while the software renderer shades each vertex once instead of every
    /// pixel it covers. The light is multiplied into the vertex colour (the surface's colour, texture and light only
    /// multiply each other), so each pixel interpolates one colour instead of a colour and a light.</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 light = vec3(1.0);
            if (lit == 1)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float direct = max(dot(n, -lightDir), 0.0);
                float sky = 0.75 + 0.25 * n.y;
                light = ambient * sky + lightColor * direct;
            }
            // Scale and offset in this world's texture space (v up); the uploaded v runs down.
            vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>One directional light plus a sky/ground ambient (in the vertex colour), emission added on top. Built
    /// in variants (<see cref="SurfaceFragment"/>), not switched by uniforms: the software renderer runs every side
    /// of a branch for every pixel, so a texture read behind a uniform test was paid by untextured surfaces too.</summary>
    const string SurfaceFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform float opaque;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * tint;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
        #ifdef GLOW_PASS
            finalColor = vec4(emission * base.a, 1.0);
        #else
            vec3 colour = base.rgb + emission;
        #ifdef GLOW_MASK
            // The share of the stored colour that is the surface's own light goes to the alpha channel: the glow is
            // the picture's colour times it, so one output carries both. See-through surfaces keep their coverage
            // there, which the blending needs.
            float own = min(max(max(emission.r, emission.g), emission.b), 1.0);
            float shown = max(min(max(max(colour.r, colour.g), colour.b), 1.0), 0.0001);
            finalColor = vec4(colour, mix(base.a, min(own / shown, 1.0), opaque));
        #else
            finalColor = vec4(colour, base.a);
        #endif
        #endif
        }
        """;

    /// <summary>The surface's fragment stage: with its texture read or without (where the surface has none); for a
    /// camera's own target, with the share of its own light in the alpha channel (<paramref name="glowMask"/>); or
    /// for the separate glow pass, in which the surface writes only its emission (its texture's alpha counted).</summary>
    public static string SurfaceFragment(bool textured, bool glowPass, bool glowMask = false) =>
        "#version 330\n" + (textured || glowPass ? "#define TEXTURED\n" : "") + (glowPass ? "#define GLOW_PASS\n" : "")
        + (glowMask ? "#define GLOW_MASK\n" : "") + SurfaceFragmentBody;

    /// <summary>Nine taps of a Gaussian along one direction (in texels) of what glows.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        // The glowing part of a texel: its colour times its alpha (the share of its own light in a camera's
        // picture; 1 in the blur targets and the glow pass).
        vec3 tap(vec2 uv)
        {
            vec4 t = texture(texture0, uv);
            return t.rgb * t.a;
        }
        void main()
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 sum = tap(fragTexCoord) * w[0];
            for (int i = 1; i < 5; i++)
            {
                sum += tap(fragTexCoord + direction * float(i)) * w[i];
                sum += tap(fragTexCoord - direction * float(i)) * w[i];
            }
            finalColor = vec4(sum, 1.0);
        }
        """;

    /// <summary>A camera's picture with its blurred glow added, written in one pass over the viewport. The glow
    /// covers the viewport, which is the lower-left part of the picture's texture.</summary>
    public const string ComposeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glowTexture;
        uniform vec2 glowScale;
        out vec4 finalColor;
        void main()
        {
            vec4 scene = texture(texture0, fragTexCoord);
            vec3 glow = texture(glowTexture, fragTexCoord * glowScale).rgb;
            finalColor = vec4(min(scene.rgb + glow, vec3(1.0)), 1.0);
        }
        """;

    /// <summary>A camera's picture without glow, written over its viewport opaque (its alpha channel holds the
    /// share of the surfaces' own light, not coverage).</summary>
    public const string PictureFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;
}
