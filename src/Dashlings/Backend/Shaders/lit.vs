#version 330
// The sun, the sky and ground light and the camera's fill are worked out here, once a vertex: on a
// flat face they are the same at every pixel, and across the soft shapes' small faces the change
// is too slow to show. A software rasteriser then pays per pixel only for the fog.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform float capsuleStretch;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 fillColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPos;
uniform int mode;
out vec3 fragToEye;
out vec3 fragLight;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    // Capsules: each half moves out along its side of y; zero for every other mesh.
    vec3 p = vertexPosition;
    p.y += sign(p.y) * capsuleStretch;
    vec3 toEye = viewPos - vec3(matModel * vec4(p, 1.0));
    fragToEye = toEye;
    fragLight = vec3(1.0);
    if (mode == 0)
    {
        vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        // Seen from behind (open or double-sided surfaces): light the side that faces the eye.
        if (dot(n, toEye) < 0.0) n = -n;
        float wrapped = clamp((dot(n, lightDir) + 0.4) / 1.4, 0.0, 1.0);
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        // The fill comes from the eye: what faces the camera is never left in the sun's shade.
        float facing = max(dot(n, normalize(toEye)), 0.0);
        fragLight = ambient + lightColor * wrapped + fillColor * facing;
    }
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(p, 1.0);
}
