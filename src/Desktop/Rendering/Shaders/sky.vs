#version 330
// A screen-filling quad at the far plane: drawn after the opaque world, it fills only the pixels nothing covered.
in vec3 vertexPosition;

out vec2 screen;

void main()
{
    screen = vertexPosition.xy;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
