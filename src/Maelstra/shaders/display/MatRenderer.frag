#version 330

// Maelstra/MatRenderer: the display plane. Each point takes the dye density under it and shows the
// theme colour for that density.
// The desktop renderer colours the CPU device's dye by the same rule per cell (DyeColourMap): a change
// here belongs there too.

in vec2 fragTexCoord;
in vec4 fragColor;

// "_Particles": one density per dye cell, cell (x, y) in texel (x, y) of a texture exactly "_Size"
// cells large; row 0 is the bottom of the plane. Its bilinear filter does the cell lookup: a point at
// uv falls at cell coordinate uv * _Size - 0.5 and gets the blend of the four cell centres around it,
// clamped at the border. One filtered fetch is by far the cheapest way to that on a software rasteriser.
uniform sampler2D texture0;
// "_ColourRamp": 256 x 1 colours, entry i holding the theme at i / 255.
uniform sampler2D _ColourRamp;

out vec4 finalColor;

// How quickly density climbs the ramp. The curve 1 - exp(-k d) is linear for thin dye, so faint wisps
// stay visible, and saturates softly, so a thick splat glows at the ramp's end instead of clipping.
const float kDensityGain = 1.6;

void main()
{
    float density = max(texture(texture0, fragTexCoord).r, 0.0);
    float t = 1.0 - exp(-kDensityGain * density);
    // Texel centres only: t = 0 lands on entry 0 and t = 1 on entry 255, with the ramp's own bilinear
    // filter blending neighbouring entries in between.
    vec3 colour = texture(_ColourRamp, vec2((0.5 + t * 255.0) / 256.0, 0.5)).rgb;
    // The wallpaper is opaque: the ramp's alpha has nothing to blend with.
    finalColor = vec4(colour, 1.0);
}
