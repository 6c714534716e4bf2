#version 330
// mode: 0 lit, 1 unlit, 2 shadow (fades out in the fog), 3 picture (unlit, clear pixels cut out).
// The light comes from the vertex program (white unless lit). Only pictures sample a texture
// (TEXTURED is defined for them): a fetch per pixel is dear on a software rasteriser.
in vec3 fragToEye;
in vec3 fragLight;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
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
    // The eye's offset is linear across a face, so the fog's distance is exact at every pixel.
    float fog = smoothstep(fogRange.x, fogRange.y, length(fragToEye));
    float alpha = base.a;
    if (mode == 2) alpha *= 1.0 - fog;
    finalColor = vec4(mix(base.rgb * fragLight, fogColor, fog), alpha);
}
