#version 330
// World shapes arrive already in world space (merged meshes, drawn with an identity model matrix).
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
// metres along the vertex's face: across it and up it (along x and z on a face that looks up)
in vec2 vertexTexCoord;
// the face's width and height in metres, the shape's material and a seed of its own
in vec4 vertexTangent;

uniform mat4 mvp;

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragFace;
flat out vec4 fragSurface;

void main()
{
    fragPosition = vertexPosition;
    fragNormal = vertexNormal;
    fragColor = vertexColor;
    fragFace = vertexTexCoord;
    fragSurface = vertexTangent;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
