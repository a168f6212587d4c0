/*
 * Supplies GLSL source as string constants for a vertex stage and a fragment stage, along with a
 * light limit for the C# side. The stages belong in one program: the vertex stage hands over world
 * position, texture coordinate, vertex colour and world normal, and the fragment stage receives
 * them under the same names and types, so a rename has to be made in both. The fragment stage
 * forms a base colour, lights it only when unlit is 0, then adds emission and mixes in fog last.
 * Nothing is compiled here, so a GLSL mistake shows only once the driver compiles the text at run
 * time.
 */
namespace Dyvo.Platform.Raylib;

/// <summary>
/// The scene shader (GLSL 330): Blinn-Phong lighting from up to <see cref="MaxLights"/> directional, point and
/// spot lights over an ambient term (the backend hands each draw the lights that reach it), a rim light, wheel
/// blur, emission, exposure and exponential-squared fog. One program serves lit, unlit and transparent
/// materials; uniforms pick the variant per draw. Vertex colours, alpha included, tint everything.
/// </summary>
internal static class RaylibShaders
{
    /// <summary>
    /// The fragment shader sizes its light arrays with its own literal, MAX_LIGHTS 20, which does
    /// not follow this constant. A change to the quality setting or to the 4 therefore needs the
    /// matching change in the GLSL text.
    /// </summary>
    public const int MaxLights = Rendering.QualitySettings.MaxLightsPerObject + 4;

    /// <summary>
    /// Raylib looks up the attribute names and mvp, matModel and matNormal by these default names
    /// when it loads a shader, so renaming one breaks its automatic binding. The position is
    /// transformed with w = 1 so that it moves with the object; the normal uses w = 0, which leaves
    /// translation out.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light arrays run in parallel, and only the first lightCount entries are read. lightDir
    /// points away from the light and is not normalised here, so it must have length 1; a spot
    /// needs its outer cosine below its inner one, since smoothstep is undefined otherwise. Falloff
    /// reaches 0 at lightRange: at half range x is 0.5, giving 0.75 * 0.75 / 3 = 0.1875. Exposure
    /// scales the lit sum but not the rim light, emission or unlit colours. Fog also fades
    /// emission: where fogDensity * dist is 1, about 37% of the colour remains.
    /// </summary>
    public const string Fragment = """
        #version 330
        #define MAX_LIGHTS 20
        #define LIGHT_SPOT 0
        #define LIGHT_DIRECTIONAL 1
        #define LIGHT_POINT 2
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform int unlit;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform float lightCosOuter[MAX_LIGHTS];
        uniform float lightCosInner[MAX_LIGHTS];
        uniform vec4 rimColor;
        uniform float metallic;
        uniform float smoothness;
        uniform float clearcoat;
        uniform float blur;
        uniform float exposure;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            if (blur > 0.0)
            {
                // A spinning wheel smears its texture round: eight taps on a ring widening with the blur.
                float r = blur * 0.06;
                for (int k = 0; k < 8; k++)
                {
                    float a = float(k) * 0.7853982;
                    tex += texture(texture0, fragTexCoord + r * vec2(cos(a), sin(a)));
                }
                tex /= 9.0;
            }
            vec4 base = tex * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 diffuse = ambient;
                vec3 specular = vec3(0.0);
                vec3 coat = vec3(0.0);
                // Smoothness 0.5 is the plain highlight (exponent 48, strength 0.25); each 0.1 halves or
                // doubles the exponent. Metal tints its highlight with its colour; lacquer adds a sharp white one.
                float shininess = 48.0 * exp2((smoothness - 0.5) * 10.0);
                float strength = 0.25 * (0.5 + smoothness);
                vec3 tint = mix(vec3(1.0), base.rgb, metallic);
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    vec3 l;
                    float att = 1.0;
                    if (lightType[i] == LIGHT_DIRECTIONAL)
                    {
                        l = -lightDir[i];
                    }
                    else
                    {
                        vec3 d = lightPos[i] - fragPosition;
                        float dist = length(d);
                        l = d / max(dist, 1e-4);
                        float x = clamp(dist / max(lightRange[i], 1e-4), 0.0, 1.0);
                        att = (1.0 - x * x);
                        att = att * att / (1.0 + 8.0 * x * x);
                        if (lightType[i] == LIGHT_SPOT)
                            att *= smoothstep(lightCosOuter[i], lightCosInner[i], dot(-l, lightDir[i]));
                    }
                    float ndl = max(dot(n, l), 0.0);
                    diffuse += lightColor[i] * ndl * att;
                    if (ndl > 0.0)
                    {
                        vec3 h = normalize(l + v);
                        float ndh = max(dot(n, h), 0.0);
                        specular += lightColor[i] * tint * pow(ndh, shininess) * strength * att;
                        coat += lightColor[i] * pow(ndh, 512.0) * 0.6 * att;
                    }
                }
                float facing = 1.0 - max(dot(n, v), 0.0);
                color = (base.rgb * diffuse * (1.0 - 0.6 * metallic) + (specular + coat * clearcoat) * (1.0 - blur)) * exposure
                        + rimColor.rgb * rimColor.a * facing * facing * facing;
            }
            color += emission;
            if (fogOn == 1)
            {
                float dist = length(viewPos - fragPosition);
                float f = exp(-pow(fogDensity * dist, 2.0));
                color = mix(fogColor, color, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
