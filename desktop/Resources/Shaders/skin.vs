#version 330
// Skins a baked character. Bone matrices come from the bone texture: one texel row per baked
// frame, three texels per bone holding the first three rows of its skinning matrix. The clip to
// play arrives per instance: the player's material values of that character.

layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 3) in vec4 aBoneIds;
layout(location = 4) in vec4 aWeights;
layout(location = 5) in vec4 iWorld0;
layout(location = 6) in vec4 iWorld1;
layout(location = 7) in vec4 iWorld2;
layout(location = 8) in vec4 iWorld3;
layout(location = 9) in vec4 iAnim;    // _AnimStart, _AnimEnd, _AnimOff, _Speed
layout(location = 10) in vec4 iOldAnim; // _OldAnimStart, _OldAnimEnd, _OldAnimOff, _Blend
layout(location = 11) in vec4 iExtra;   // _Pause, tint

uniform mat4 uView;
uniform mat4 uProjection;
uniform sampler2D uBones;
uniform float uTime;   // seconds since the scene was loaded
uniform float uFps;    // baked frames per second

out vec3 vNormal;
out vec3 vColor;

// Seconds into a clip: (clock + offset) x speed, wrapped into the clip; its end while paused.
float clipLocal(float start, float end, float off, float speed, float pause)
{
    float len = end - start;
    if (!(len > 0.0)) return 0.0;
    if (pause > 0.5) return len;
    float t = (uTime + off) * speed;
    return t - len * floor(t / len);
}

// The place on the baked timeline, in frames, of a time into a clip, kept inside the clip. A
// stretch of no length is one held point of the timeline (a pose held while it blends out).
float clipPlace(float start, float end, float local)
{
    if (!(end - start > 0.0))
    {
        float held = start * uFps;
        float nearest = floor(held + 0.5);
        return abs(held - nearest) < 1e-3 ? nearest : held;
    }
    float first = floor(start * uFps + 0.5);
    float last = floor(end * uFps + 0.5);
    return clamp(first + local * uFps, first, last);
}

// One row of a bone's matrix between the two baked frames around a place on the timeline. The
// second frame never leaves the clip: a place inside it ends at its last frame at the latest.
vec4 boneRow(float place, int bone, int row, int rows)
{
    float whole = floor(place);
    int a = clamp(int(whole), 0, rows - 1);
    vec4 first = texelFetch(uBones, ivec2(bone * 3 + row, a), 0);
    float f = place - whole;
    if (f <= 0.0) return first;
    int b = min(a + 1, rows - 1);
    return mix(first, texelFetch(uBones, ivec2(bone * 3 + row, b), 0), f);
}

void main()
{
    int rows = textureSize(uBones, 0).y;
    float speed = iAnim.w;
    float newPlace = clipPlace(iAnim.x, iAnim.y, clipLocal(iAnim.x, iAnim.y, iAnim.z, speed, iExtra.x));
    float blend = clamp(iOldAnim.w, 0.0, 1.0);
    // The clip blended out has no pause of its own: it keeps its clock, or its stretch is one held point.
    float oldPlace = blend < 1.0 ? clipPlace(iOldAnim.x, iOldAnim.y, clipLocal(iOldAnim.x, iOldAnim.y, iOldAnim.z, speed, 0.0)) : newPlace;

    // GLSL 3.30 on Mesa has no mix() for matrices: weigh the rows by hand.
    vec4 r0 = vec4(0.0);
    vec4 r1 = vec4(0.0);
    vec4 r2 = vec4(0.0);
    for (int i = 0; i < 4; i++)
    {
        float w = aWeights[i];
        if (w <= 0.0) continue;
        int bone = int(aBoneIds[i] + 0.5);
        vec4 b0 = boneRow(newPlace, bone, 0, rows);
        vec4 b1 = boneRow(newPlace, bone, 1, rows);
        vec4 b2 = boneRow(newPlace, bone, 2, rows);
        // Most characters blend nothing: their old rows are not fetched.
        if (blend < 1.0)
        {
            b0 = mix(boneRow(oldPlace, bone, 0, rows), b0, blend);
            b1 = mix(boneRow(oldPlace, bone, 1, rows), b1, blend);
            b2 = mix(boneRow(oldPlace, bone, 2, rows), b2, blend);
        }
        r0 += w * b0;
        r1 += w * b1;
        r2 += w * b2;
    }
    vec4 p = vec4(aPosition, 1.0);
    vec3 skinned = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
    vec3 normal = vec3(dot(r0.xyz, aNormal), dot(r1.xyz, aNormal), dot(r2.xyz, aNormal));

    mat4 world = mat4(iWorld0, iWorld1, iWorld2, iWorld3);
    vNormal = mat3(world) * normal;
    vColor = aColor.rgb * mix(iExtra.yzw, vec3(1.0), aColor.a);
    gl_Position = uProjection * uView * world * vec4(skinned, 1.0);
}
