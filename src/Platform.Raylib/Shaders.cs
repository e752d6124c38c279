namespace LastBase.Platform.Raylib;

/// <summary>GLSL sources of the backend (OpenGL 3.3 core, as raylib's desktop build uses).</summary>
static class Shaders
{
    /// <summary>The light of the surface worked out per vertex from the world-space normal (the model matrix is this
    /// world's own, left-handed; only the view matrix maps it onto OpenGL's camera): the models are flat-faced, so
    /// the picture is the same as per pixel while the software renderer shades each vertex once instead of every
    /// pixel it covers.</summary>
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
        out vec3 fragLight;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragLight = vec3(1.0);
            if (lit == 1)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float direct = max(dot(n, -lightDir), 0.0);
                float sky = 0.75 + 0.25 * n.y;
                fragLight = ambient * sky + lightColor * direct;
            }
            // Scale and offset in this world's texture space (v up); the uploaded v runs down.
            vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>One directional light plus a sky/ground ambient (from the vertex stage), emission added on top; the
    /// emission also goes to a second output for the glow. Built in variants (<see cref="SurfaceFragment"/>), not
    /// switched by uniforms: the software renderer runs every side of a branch for every pixel, so a texture read
    /// behind a uniform test was paid by untextured surfaces too.</summary>
    const string SurfaceFragmentBody = """
        in vec3 fragLight;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 tint;
        uniform vec3 emission;
        layout(location = 0) out vec4 finalColor;
        // Read only when the target has a second colour attachment: the surface's own light, black for plain
        // surfaces, so they hide glows behind them.
        layout(location = 1) out vec4 glowColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor * tint;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
        #ifdef GLOW_PASS
            finalColor = vec4(emission * base.a, 1.0);
        #else
            glowColor = vec4(emission, base.a);
            finalColor = vec4(base.rgb * fragLight + emission, base.a);
        #endif
        }
        """;

    /// <summary>The surface's fragment stage: with its texture read or without (where the surface has none), or for
    /// the separate glow pass, in which the surface writes only its emission (its texture's alpha counted).</summary>
    public static string SurfaceFragment(bool textured, bool glowPass) =>
        "#version 330\n" + (textured || glowPass ? "#define TEXTURED\n" : "") + (glowPass ? "#define GLOW_PASS\n" : "") + SurfaceFragmentBody;

    /// <summary>The batched quads (shadows, sprites, lines, particles) in a camera's own target: the picture as
    /// raylib's own shader draws it, and nothing added to the emission (an alpha of 0 keeps what is there under
    /// both the alpha and the additive blend).</summary>
    public const string QuadFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        layout(location = 0) out vec4 finalColor;
        layout(location = 1) out vec4 glowColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            glowColor = vec4(0.0);
        }
        """;

    /// <summary>Nine taps of a Gaussian along one direction (in texels).</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 sum = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                sum += texture(texture0, fragTexCoord + direction * float(i)).rgb * w[i];
                sum += texture(texture0, fragTexCoord - direction * float(i)).rgb * w[i];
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
}
