// The sky's colour seen along a direction; fog fades the world into the same colour, so the two meet.
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
uniform vec3 sunDirection;
uniform vec3 sunGlow;

vec3 skyColour(vec3 dir)
{
    // the haze thins fast above the horizon, so even a level view sees the sky deepen
    float up = 1.0 - clamp(dir.y, 0.0, 1.0);
    vec3 c = mix(skyHorizon, skyZenith, 1.0 - up * up * up);
    float s = max(dot(dir, sunDirection), 0.0);
    float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
    c += sunGlow * (0.12 * s4 + 0.35 * s16 + 0.9 * s16 * s16 * s16 * s16);
    return c;
}
