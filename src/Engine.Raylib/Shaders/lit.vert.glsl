#version 330
// The lit pass, in three builds: MERGED 1 for a merge of still shapes, whose corners are already in world space and
// are each projected by their own shape's matrix (mvps), INSTANCED 1 for up to INSTANCES shapes of one mesh drawn
// together, each with its own matrices and colour, and neither for one shape alone (mvp, with its model and
// normal matrices). MERGED_SHAPES and INSTANCES are defined by the loader from the drawing code's own limits.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
#if MERGED
// under raylib's names so that they get its fixed slots: the corner in its shape's own space, and which shape
// of the merge it belongs to
in vec3 vertexTangent;
in float vertexTexCoord;
uniform mat4 mvps[MERGED_SHAPES];
#elif INSTANCED
uniform mat4 mvps[INSTANCES];
uniform mat4 models[INSTANCES];
uniform vec4 colors[INSTANCES];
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
#if MERGED
    fragColor = vertexColor;
    fragPosition = vertexPosition;
    fragNormal = vertexNormal;
    // each shape projected by its own matrix, as it would be drawn alone, so that touching faces keep their order
    gl_Position = mvps[int(vertexTexCoord + 0.5)] * vec4(vertexTangent, 1.0);
#elif INSTANCED
    mat4 model = models[gl_InstanceID];
    fragColor = colors[gl_InstanceID] * vertexColor;
    fragPosition = vec3(model * vec4(vertexPosition, 1.0));
    // the cofactors of the model's turn and scale are its inverse transpose times its determinant: the normal's
    // matrix up to a length the normalising takes away, and a sign put back
    mat3 m = mat3(model);
    mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    fragNormal = normalize(cofactors * vertexNormal) * sign(dot(m[0], cofactors[0]));
    gl_Position = mvps[gl_InstanceID] * vec4(vertexPosition, 1.0);
#else
    fragColor = vertexColor;
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
