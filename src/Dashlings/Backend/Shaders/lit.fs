#version 330
// mode: 0 lit, 1 unlit, 2 shadow (fades out in the fog), 3 picture (unlit, clear pixels cut out).
// Only pictures sample a texture (TEXTURED is defined for them): a fetch per pixel is dear on a
// software rasteriser.
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 fillColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform int mode;
out vec4 finalColor;
void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (base.a < 0.02) discard;
#else
    vec4 base = colDiffuse * fragColor;
#endif
    vec3 toEye = viewPos - fragPosition;
    vec3 rgb = base.rgb;
    if (mode == 0)
    {
        vec3 n = normalize(fragNormal);
        // Seen from behind (open or double-sided surfaces): light the side that faces the eye.
        if (dot(n, toEye) < 0.0) n = -n;
        float wrapped = clamp((dot(n, lightDir) + 0.4) / 1.4, 0.0, 1.0);
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        // The fill comes from the eye: what faces the camera is never left in the sun's shade.
        float facing = max(dot(n, normalize(toEye)), 0.0);
        rgb = base.rgb * (ambient + lightColor * wrapped + fillColor * facing);
    }
    float fog = smoothstep(fogRange.x, fogRange.y, length(toEye));
    float alpha = base.a;
    if (mode == 2) alpha *= 1.0 - fog;
    finalColor = vec4(mix(rgb, fogColor, fog), alpha);
}
