#version 330
// The sun's depth only: no lighting, no colour target.
in vec3 vertexPosition;
uniform mat4 viewProj;
uniform mat4 matModel;
void main()
{
    gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
}
