#version 330
// The lit pass, in two builds: MERGED 1 for a merge of still shapes, whose corners are already in world space and
// are each projected by their own shape's matrix (mvps), MERGED 0 for one shape alone (mvp, with its model and
// normal matrices). MERGED_SHAPES, the most shapes in one merge, is defined by the loader from the merging code's
// own limit.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
#if MERGED
// under raylib's names so that they get its fixed slots: the corner in its shape's own space, and which shape
// of the merge it belongs to
in vec3 vertexTangent;
in float vertexTexCoord;
uniform mat4 mvps[MERGED_SHAPES];
#else
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
out vec3 fragNormal;
out vec3 fragPosition;
flat out vec4 fragColor;
void main()
{
    fragColor = vertexColor;
#if MERGED
    fragPosition = vertexPosition;
    fragNormal = vertexNormal;
    // each shape projected by its own matrix, as it would be drawn alone, so that touching faces keep their order
    gl_Position = mvps[int(vertexTexCoord + 0.5)] * vec4(vertexTangent, 1.0);
#else
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
