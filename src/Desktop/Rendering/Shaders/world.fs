#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec3 eyePosition;
uniform vec3 sunColour;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
// 1 / the distance at which fog hides half of what lies behind it; 0 for no fog
uniform float fogScale;

out vec4 finalColor;

#include "sky.glsl"

// the sun's shadow map (high quality): 0 switches it off
uniform float shadowOn;
uniform mat4 shadowMatrix;
uniform sampler2D shadowMap;
uniform float shadowTexel;

// 1 in sunlight, 0 in the sun's shadow; a few taps soften the edge, and it fades out at the edge of the map
float sunShadow(vec3 p, vec3 n)
{
    if (shadowOn < 0.5) return 1.0;
    // pushed out along the normal, so a face does not shadow itself
    vec4 c = shadowMatrix * vec4(p + n * 0.12, 1.0);
    vec2 edge = abs(c.xy * 2.0 - 1.0);
    float outside = max(edge.x, edge.y);
    if (outside >= 1.0 || c.z >= 1.0) return 1.0;
    float d = c.z - 0.0003;
    float lit = step(d, texture(shadowMap, c.xy + vec2(-0.75, -0.25) * shadowTexel).r)
              + step(d, texture(shadowMap, c.xy + vec2(0.25, -0.75) * shadowTexel).r)
              + step(d, texture(shadowMap, c.xy + vec2(0.75, 0.25) * shadowTexel).r)
              + step(d, texture(shadowMap, c.xy + vec2(-0.25, 0.75) * shadowTexel).r);
    return mix(lit * 0.25, 1.0, smoothstep(0.85, 1.0, outside));
}

void main()
{
    vec3 albedo = fragColor.rgb;
    vec3 lit = albedo;
    float nn = dot(fragNormal, fragNormal);
    // emissive shapes (lamps, indicators) carry no normal and glow at their own colour
    if (nn > 0.25)
    {
        vec3 n = fragNormal * inversesqrt(nn);
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        lit = albedo * (ambient + sunColour * max(dot(n, sunDirection), 0.0) * sunShadow(fragPosition, n));
    }
    vec3 toPixel = fragPosition - eyePosition;
    float dist2 = dot(toPixel, toPixel);
    float fog = 1.0 - exp2(-dist2 * fogScale * fogScale);
    // the sky's colour only where the haze shows (most of a near view has none)
    if (fog > 0.004) lit = mix(lit, skyColour(toPixel * inversesqrt(max(dist2, 1e-8))), fog);
    finalColor = vec4(lit, fragColor.a);
}
