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
    float dist = length(toPixel);
    float d = dist * fogScale;
    float fog = 1.0 - exp2(-d * d);
    finalColor = vec4(mix(lit, skyColour(toPixel / max(dist, 1e-4)), fog), fragColor.a);
}
