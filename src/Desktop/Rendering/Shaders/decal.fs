#version 330
in vec3 fragPosition;
in float fragShade;

uniform vec3 eyePosition;
uniform float fogScale;
// 0: leave the light that remains (1 - shade) in the alpha channel, the darkest wins; 1: resolve it onto the
// colour; 2: the light that remains as the colour, to multiply the ground by
uniform float mode;
// the sun's shadow map, when drawn (1), takes over the shadows inside the square it covers
uniform float shadowOn;
uniform mat4 shadowMatrix;

out vec4 finalColor;

void main()
{
    if (mode > 0.5 && mode < 1.5) { finalColor = vec4(1.0); return; }
    vec3 d = fragPosition - eyePosition;
    // the world shader's fog: far shadows melt into the haze with the ground under them
    float fog = 1.0 - exp2(-dot(d, d) * fogScale * fogScale);
    float shade = fragShade * (1.0 - fog);
    if (shadowOn > 0.5)
    {
        vec2 edge = abs((shadowMatrix * vec4(fragPosition, 1.0)).xy * 2.0 - 1.0);
        shade *= smoothstep(0.85, 1.0, max(edge.x, edge.y));
    }
    finalColor = mode > 1.5 ? vec4(vec3(1.0 - shade), 1.0) : vec4(0.0, 0.0, 0.0, 1.0 - shade);
}
