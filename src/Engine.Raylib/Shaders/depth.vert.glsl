#version 330
// The sun's depth only: no lighting, no colour target. A merge draws with models[0] (the identity: its corners
// are in world space), shapes of one mesh drawn together each with their own of up to INSTANCES models.
in vec3 vertexPosition;
uniform mat4 viewProj;
uniform mat4 models[INSTANCES];
void main()
{
    gl_Position = viewProj * (models[gl_InstanceID] * vec4(vertexPosition, 1.0));
}
