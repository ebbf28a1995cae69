#version 330
in vec3 fragPosition;
in float fragShade;

uniform vec3 eyePosition;
uniform float fogScale;
// 0: leave the light that remains (1 - shade) in the alpha channel, the darkest wins; 1: resolve it onto the colour
uniform float resolve;

out vec4 finalColor;

void main()
{
    if (resolve > 0.5) { finalColor = vec4(1.0); return; }
    vec3 d = fragPosition - eyePosition;
    // the world shader's fog: far shadows melt into the haze with the ground under them
    float fog = 1.0 - exp2(-dot(d, d) * fogScale * fogScale);
    finalColor = vec4(0.0, 0.0, 0.0, 1.0 - fragShade * (1.0 - fog));
}
