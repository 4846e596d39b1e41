#version 330
// The lit pass: one shape alone (mvp) or a merge of still shapes, each projected by its own matrix (mvps).
// MERGED_SHAPES, the most shapes in one merge, is defined by the loader from the merging code's own limit.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
// merged shapes only, under raylib's names so that they get its fixed slots: the corner in its shape's
// own space, and which shape of the merge it belongs to
in vec3 vertexTangent;
in float vertexTexCoord;
uniform mat4 mvp;
uniform mat4 mvps[MERGED_SHAPES];
uniform int merged;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragNormal;
out vec3 fragPosition;
flat out vec4 fragColor;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    // each shape projected by its own matrix, merged or not, so that touching faces keep their order
    gl_Position = merged != 0 ? mvps[int(vertexTexCoord + 0.5)] * vec4(vertexTangent, 1.0) : mvp * vec4(vertexPosition, 1.0);
}
