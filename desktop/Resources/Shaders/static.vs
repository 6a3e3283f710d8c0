#version 330
// Draws meshes whose vertices are already placed: props on mount points, and characters skinned
// on the CPU.

layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 5) in vec4 iWorld0;
layout(location = 6) in vec4 iWorld1;
layout(location = 7) in vec4 iWorld2;
layout(location = 8) in vec4 iWorld3;
layout(location = 11) in vec4 iExtra;   // unused, tint

uniform mat4 uView;
uniform mat4 uProjection;

out vec3 vNormal;
out vec3 vColor;

void main()
{
    mat4 world = mat4(iWorld0, iWorld1, iWorld2, iWorld3);
    vNormal = mat3(world) * aNormal;
    vColor = aColor.rgb * mix(iExtra.yzw, vec3(1.0), aColor.a);
    gl_Position = uProjection * uView * world * vec4(aPosition, 1.0);
}
