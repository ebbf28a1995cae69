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
        lit = albedo * (ambient + sunColour * max(dot(n, sunDirection), 0.0));
    }
    vec3 toPixel = fragPosition - eyePosition;
    float dist2 = dot(toPixel, toPixel);
    float fog = 1.0 - exp2(-dist2 * fogScale * fogScale);
    // the sky's colour only where the haze shows (most of a near view has none)
    if (fog > 0.004) lit = mix(lit, skyColour(toPixel * inversesqrt(max(dist2, 1e-8))), fog);
    finalColor = vec4(lit, fragColor.a);
}
