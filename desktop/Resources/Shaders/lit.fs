#version 330
in vec3 vNormal;
in vec3 vColor;

uniform vec3 uLightDir;

out vec4 finalColor;

void main()
{
    float diffuse = max(dot(normalize(vNormal), -uLightDir), 0.0);
    finalColor = vec4(vColor * (0.4 + 0.6 * diffuse), 1.0);
}
