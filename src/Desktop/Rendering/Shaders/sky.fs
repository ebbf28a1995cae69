#version 330
in vec2 screen;

// the camera's axes in world space, right and up scaled to the edges of the view
uniform vec3 viewForward;
uniform vec3 viewRight;
uniform vec3 viewUp;

out vec4 finalColor;

#include "sky.glsl"

void main()
{
    vec3 dir = normalize(viewForward + screen.x * viewRight + screen.y * viewUp);
    finalColor = vec4(skyColour(dir), 1.0);
}
