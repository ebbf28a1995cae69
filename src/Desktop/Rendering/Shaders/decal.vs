#version 330
// Shadow decals lying on the ground, already in world space: the shade at each corner, faded by the fog.
in vec3 vertexPosition;
in vec4 vertexColor;

uniform mat4 mvp;

out vec3 fragPosition;
out float fragShade;

void main()
{
    fragPosition = vertexPosition;
    fragShade = vertexColor.a;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
