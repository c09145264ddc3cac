namespace Busline.Desktop;

/// <summary>How a vertex stage places its mesh: by the object's matrices, already in world space (static batches), or from a per-instance matrix.</summary>
internal enum VertexMode { PerObject, WorldSpace, Instanced }

/// <summary>GLSL 330 sources of the 3D view. Attribute names are raylib's, so its default locations apply.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit surface's vertex stage. Normals and colours are per face, so they travel flat (no
    /// interpolation), and so does the part of the lighting that only depends on the face: the
    /// hemisphere ambient and the sun's angle. Static batches are already in world space.
    /// </summary>
    public static string LitVertex(VertexMode mode) => Header(mode) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMat;
        #if INSTANCED
        uniform mat4 uVp;
        uniform vec4 uInst[MAX_INSTANCES * 4];
        #endif
        uniform vec3 uSunDir;
        uniform vec3 uAmbSky;
        uniform vec3 uAmbGround;
        out vec3 vWorld;
        out vec2 vUv;
        flat out vec3 vNormal;
        flat out vec4 vColor;
        flat out vec3 vAmbient;
        flat out float vSunNdl;
        void main()
        {
        #if WORLD_SPACE
            vWorld = vertexPosition;
            vec3 n = vertexNormal;
        #elif INSTANCED
            int b = gl_InstanceID * 4;
            mat4 model = mat4(uInst[b], uInst[b + 1], uInst[b + 2], uInst[b + 3]);
            vec4 w = model * vec4(vertexPosition, 1.0);
            vWorld = w.xyz;
            vec3 n = normalize(mat3(model) * vertexNormal);
        #else
            vWorld = (uModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize(mat3(uNormalMat) * vertexNormal);
        #endif
            vNormal = n;
            vAmbient = mix(uAmbGround, uAmbSky, n.y * 0.5 + 0.5);
            vSunNdl = max(dot(n, uSunDir), 0.0);
            vUv = vertexTexCoord;
            vColor = vertexColor;
        #if INSTANCED
            gl_Position = uVp * w;
        #else
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>The lit surface: face lighting from the vertex stage, filtered sun shadow, up to 8 local lights, specular and reflection for shiny materials, emission, fog.</summary>
    public static string LitFragment(bool hardwareShadow) => "#version 330\n#define HW_SHADOW " + (hardwareShadow ? "1" : "0") + "\n" + """
        in vec3 vWorld;
        in vec2 vUv;
        flat in vec3 vNormal;
        flat in vec4 vColor;
        flat in vec3 vAmbient;
        flat in float vSunNdl;

        uniform vec4 uColor;
        uniform sampler2D uMainTex;
        uniform vec4 uMainST;
        uniform float uShininess;
        uniform vec3 uSpecularColor;
        uniform float uSpecularOn;
        uniform samplerCube uCube;
        uniform float uReflect;
        uniform vec3 uEmission;
        uniform float uUnlit;
        uniform float uReceive;

        uniform vec3 uEye;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbSky;
        uniform vec3 uFogColor;
        uniform vec3 uFog;          // start, end, on
        uniform float uFlash;

        uniform int uLightCount;
        uniform vec4 uLightPos[8];   // xyz position, w range
        uniform vec4 uLightColor[8]; // rgb colour x intensity, w cos of the inner cone
        uniform vec4 uLightDir[8];   // xyz direction, w cos of the outer cone (-2 for point lights)

        uniform float uShadowOn;
        uniform mat4 uLightVP;
        uniform vec4 uShadowParams;  // world texel, uv texel, taps, depth bias
        #if HW_SHADOW
        uniform sampler2DShadow uShadowMap;
        #else
        uniform sampler2D uShadowMap;
        #endif

        out vec4 finalColor;

        float tap(vec3 p)
        {
        #if HW_SHADOW
            return texture(uShadowMap, p);
        #else
            return p.z <= texture(uShadowMap, p.xy).r ? 1.0 : 0.0;
        #endif
        }

        float sunShadow(vec3 n, float ndl)
        {
            // Push the lookup off the surface along its normal: no acne, little peter-panning.
            vec4 lp = uLightVP * vec4(vWorld + n * uShadowParams.x * (1.2 + 1.5 * (1.0 - ndl)), 1.0);
            vec3 p = lp.xyz * 0.5 + 0.5;
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float outside = max(edge.x, edge.y);
            if (outside >= 1.0 || p.z >= 1.0) return 1.0;
            p.z -= uShadowParams.w;
            float t = uShadowParams.y;
            float s;
            if (uShadowParams.z < 1.5) s = tap(p);
            else if (uShadowParams.z < 2.5)
            {
                s = 0.25 * (tap(p + vec3(-0.5, -0.5, 0) * t) + tap(p + vec3(0.5, -0.5, 0) * t)
                          + tap(p + vec3(-0.5, 0.5, 0) * t) + tap(p + vec3(0.5, 0.5, 0) * t));
            }
            else
            {
                s = 0.0;
                for (int y = -1; y <= 1; y++)
                    for (int x = -1; x <= 1; x++)
                        s += tap(p + vec3(float(x), float(y), 0.0) * t);
                s /= 9.0;
            }
            // Fade out towards the edge of the shadowed area instead of a hard border.
            return mix(s, 1.0, smoothstep(0.8, 1.0, outside));
        }

        vec3 shoulder(vec3 c)
        {
            // Linear up to 0.8, then a soft roll-off towards 1: bright sunlit faces keep their colour.
            vec3 over = max(c - 0.8, 0.0);
            return min(c, 0.8) + 0.2 * (1.0 - exp(-over * 5.0));
        }

        void main()
        {
            vec4 base = uColor * vColor * texture(uMainTex, vUv * uMainST.xy + uMainST.zw);
            vec3 toEye = uEye - vWorld;
            float dist = length(toEye);
            float fog = uFog.z * smoothstep(uFog.x, uFog.y, dist);
            if (uUnlit > 0.5)
            {
                finalColor = vec4(mix(base.rgb + uEmission, uFogColor, fog), base.a);
                return;
            }
            vec3 n = gl_FrontFacing ? vNormal : -vNormal;
            float ndl = gl_FrontFacing ? vSunNdl : max(dot(n, uSunDir), 0.0);
            float sh = (ndl > 0.0 && uShadowOn > 0.5 && uReceive > 0.5) ? sunShadow(n, ndl) : 1.0;
            vec3 diffuse = vAmbient + uSunColor * (ndl * sh);
            vec3 specular = vec3(0.0);
            vec3 v = toEye / max(dist, 1e-4);
            float power = exp2(2.0 + uShininess * 8.0);
            if (uSpecularOn > 0.5) specular = uSunColor * (pow(max(dot(n, normalize(uSunDir + v)), 0.0), power) * ndl * sh);

            for (int i = 0; i < 8; i++)
            {
                if (i >= uLightCount) break;
                vec3 l = uLightPos[i].xyz - vWorld;
                float d2 = dot(l, l);
                float r = uLightPos[i].w;
                float q = d2 / (r * r);
                if (q >= 1.0) continue;
                l *= inversesqrt(max(d2, 1e-8));
                float att = (1.0 - q) * (1.0 - q) / (1.0 + 8.0 * q);
                att *= smoothstep(uLightDir[i].w, uLightColor[i].w, dot(-l, uLightDir[i].xyz));
                float nl = max(dot(n, l), 0.0);
                diffuse += uLightColor[i].rgb * (nl * att);
                if (uSpecularOn > 0.5) specular += uLightColor[i].rgb * (pow(max(dot(n, normalize(l + v)), 0.0), power) * nl * att);
            }

            vec3 color = base.rgb * diffuse + uSpecularColor * specular * (0.25 + uShininess);
            if (uReflect > 0.0)
            {
                vec3 env = texture(uCube, reflect(-v, n)).rgb;
                float light = clamp(dot(uAmbSky, vec3(0.4)) + dot(uSunColor, vec3(0.25)) * (0.4 + 0.6 * sh), 0.06, 1.1);
                float fresnel = pow(1.0 - max(dot(n, v), 0.0), 4.0);
                float k = uReflect * (0.35 + 0.65 * fresnel);
                color = mix(color, env * light * (0.6 + 0.4 * base.rgb), k);
            }
            color += base.rgb * uFlash * 0.7;
            color = shoulder(color) + uEmission;
            finalColor = vec4(mix(color, uFogColor, fog), base.a);
        }
        """;

    public static string DepthVertex(VertexMode mode) => Header(mode) + """
        in vec3 vertexPosition;
        uniform mat4 uMvp;
        #if INSTANCED
        uniform mat4 uVp;
        uniform vec4 uInst[MAX_INSTANCES * 4];
        #endif
        void main()
        {
        #if INSTANCED
            int b = gl_InstanceID * 4;
            gl_Position = uVp * (mat4(uInst[b], uInst[b + 1], uInst[b + 2], uInst[b + 3]) * vec4(vertexPosition, 1.0));
        #else
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>Instances per instanced draw; their matrices travel as a uniform array (4 vectors each).</summary>
    public const int MaxInstances = 48;

    private static string Header(VertexMode mode) =>
        "#version 330\n#define WORLD_SPACE " + (mode == VertexMode.WorldSpace ? "1" : "0") +
        "\n#define INSTANCED " + (mode == VertexMode.Instanced ? "1" : "0") +
        "\n#define MAX_INSTANCES " + MaxInstances + "\n";

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        // At the far plane: drawn after the surfaces, it shades only the pixels they left.
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    /// <summary>The sky per pixel: gradient, horizon haze matched to fog, sun, clouds from a noise texture, stars and moon.</summary>
    public const string SkyFragment = """
        #version 330
        uniform mat4 uInvViewProj;
        uniform vec3 uEye;
        uniform vec4 uViewport;     // x, y, width, height in pixels
        uniform vec3 uTop;
        uniform vec3 uHorizon;
        uniform vec3 uGround;
        uniform vec3 uFogColor;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform float uSunSize;
        uniform vec3 uCloudColor;
        uniform float uCloudCover;
        uniform float uStars;
        uniform float uMoon;
        uniform float uTime;
        uniform float uFlash;
        uniform sampler2D uNoise;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - uViewport.xy) / uViewport.zw * 2.0 - 1.0;
            vec4 far = uInvViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - uEye);
            float h = dir.y;

            vec3 col = h >= 0.0 ? mix(uHorizon, uTop, pow(h, 0.55)) : mix(uHorizon, uGround, smoothstep(0.0, 0.2, -h));
            // Haze: the last few degrees above the horizon melt into the fog colour.
            col = mix(col, uFogColor, exp(-max(h, 0.0) * 9.0) * 0.8);

            float sd = dot(dir, uSunDir);
            if (uSunSize > 0.0)
            {
                float disc = smoothstep(cos(0.0125 * uSunSize), cos(0.0095 * uSunSize), sd);
                float glow = pow(max(sd, 0.0), 10.0) * 0.28 + pow(max(sd, 0.0), 120.0) * 0.45;
                col += uSunColor * (glow + disc * 1.6);
            }

            // The moon stands opposite the sun, low enough to be seen.
            vec2 away = normalize(-uSunDir.xz + vec2(1e-4));
            vec3 moonDir = normalize(vec3(away.x, 0.33, away.y));
            float clouds = 0.0;
            if (h > 0.0)
            {
                vec2 uv = dir.xz / (h + 0.15) * 0.22;
                vec2 wind = vec2(uTime * 0.004, uTime * 0.0015);
                float n = texture(uNoise, uv + wind).r * 0.65 + texture(uNoise, uv * 2.7 - wind * 1.7).r * 0.35;
                float cover = clamp(uCloudCover, 0.0, 1.0);
                clouds = smoothstep(1.0 - cover, 1.0 - cover + 0.3, n) * smoothstep(0.0, 0.18, h);
                float lit = 0.82 + 0.3 * max(sd, 0.0) + 0.12 * n;
                col = mix(col, uCloudColor * lit, clouds * 0.92);
            }
            if (uStars > 0.0 && h > 0.0)
            {
                vec3 cell = floor(dir * 220.0);
                float s = hash(cell);
                float star = step(0.9965, s) * (0.5 + 0.5 * fract(s * 91.7));
                star *= 0.75 + 0.25 * sin(uTime * (2.0 + 6.0 * fract(s * 13.1)) + s * 40.0);
                col += vec3(0.85, 0.9, 1.0) * star * uStars * (1.0 - clouds) * smoothstep(0.0, 0.25, h);
            }
            if (uMoon > 0.0)
            {
                float md = dot(dir, moonDir);
                float disc = smoothstep(cos(0.03 * uMoon), cos(0.026 * uMoon), md);
                col += vec3(0.9, 0.92, 0.85) * disc * (1.0 - clouds * 0.8) + vec3(0.25, 0.3, 0.45) * pow(max(md, 0.0), 60.0) * 0.5;
            }
            col += vec3(0.55, 0.6, 0.75) * uFlash;
            finalColor = vec4(col, 1.0);
        }
        """;

    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 uViewProj;
        uniform vec3 uEye;
        out vec2 vUv;
        out vec4 vColor;
        out float vDist;
        void main()
        {
            vUv = vertexTexCoord;
            vColor = vertexColor;
            vDist = length(vertexPosition - uEye);
            gl_Position = uViewProj * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        in float vDist;
        uniform sampler2D uSprite;
        uniform vec3 uFogColor;
        uniform vec3 uFog;
        uniform float uAdditive;
        uniform vec3 uLight;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(uSprite, vUv) * vColor;
            // Smoke, dust and rain take the scene's light; glowing sprites shine on their own.
            if (uAdditive < 0.5) c.rgb *= uLight;
            // Sprites right at the lens fade instead of filling the screen.
            c.a *= smoothstep(0.35, 2.5, vDist);
            float fog = uFog.z * smoothstep(uFog.x, uFog.y, vDist);
            if (uAdditive > 0.5) c.rgb *= 1.0 - fog; // the blend multiplies by alpha
            else c.rgb = mix(c.rgb, uFogColor, fog);
            finalColor = c;
        }
        """;

    /// <summary>Edge smoothing over the finished 3D view (fast approximate anti-aliasing), run with raylib's default vertex shader.</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uInvRes;
        out vec4 finalColor;
        const vec3 lumaW = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * uInvRes).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * uInvRes).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * uInvRes).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * uInvRes).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = dot(nw, lumaW), lne = dot(ne, lumaW), lsw = dot(sw, lumaW), lse = dot(se, lumaW), lm = dot(m, lumaW);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.0312, lmax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 * 0.125), 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * uInvRes;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv + dir * -0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, lumaW);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;
}
