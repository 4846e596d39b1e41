#version 330
// The sun's depth only: no lighting, no colour target.
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}
