#version 330
// The lit pass: the sun's diffuse light with its shadow, an ambient blended from a sky and a ground colour by
// the way a surface faces, and a faint rim.
in vec3 fragNormal;
in vec3 fragPosition;
flat in vec4 fragColor;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPos;
uniform mat4 lightVP;
uniform sampler2D shadowMap;
uniform int shadowOn;
uniform float shadowTexel;
out vec4 finalColor;

// 1 in full light, 0 in the shadow of another object; four taps soften the edge.
float sunlight(vec3 n, float facing)
{
    if (shadowOn == 0) return 1.0;
    vec4 p = lightVP * vec4(fragPosition, 1.0);
    vec3 q = p.xyz / p.w * 0.5 + 0.5;
    if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
    float bias = max(0.004 * (1.0 - facing), 0.0012);
    // four taps half a texel apart: soft enough edges at a third of the cost of a 3 × 3 kernel
    float lit = 0.0;
    for (int x = 0; x <= 1; x++)
        for (int y = 0; y <= 1; y++)
            lit += q.z - bias > texture(shadowMap, q.xy + (vec2(x, y) - 0.5) * shadowTexel).r ? 0.0 : 1.0;
    return lit / 4.0;
}

void main()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float facing = dot(n, -lightDir);
    float diffuse = max(facing, 0.0);
    if (diffuse > 0.0) diffuse *= sunlight(n, facing);
    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    // a merged shape carries its colour in its vertices, a single one in colDiffuse
    vec4 base = colDiffuse * fragColor;
    vec3 c = base.rgb * (ambient + lightColor * diffuse);
    // A faint rim keeps the outline of a shape against one of the same colour.
    vec3 v = normalize(viewPos - fragPosition);
    // PERF: a cube by multiplication; pow() costs a logarithm and an exponential per pixel in software
    float rim = 1.0 - max(dot(n, v), 0.0);
    c += vec3(0.12) * (rim * rim * rim);
    finalColor = vec4(c, base.a);
}
