#version 330

// Heat shimmer over the camera's image: every pixel is read from a place moved by a scrolling noise texture.
// The noise's red and green, from 0 to 1, move it left/right and down/up by up to _UVScale * 5 % of the image;
// the noise scrolls upwards at _NoiseTimeScale * 0.1 of its tile per second.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _NoiseTex;
uniform float _UVScale;
uniform float _NoiseTimeScale;
uniform float _Time;
out vec4 finalColor;

void main()
{
    vec2 scroll = vec2(0.0, _Time * _NoiseTimeScale * 0.1);
    vec2 n = texture(_NoiseTex, fragTexCoord * 2.0 - scroll).rg * 2.0 - 1.0;
    vec2 uv = clamp(fragTexCoord + n * (_UVScale * 0.05), vec2(0.0), vec2(1.0));
    finalColor = vec4(texture(texture0, uv).rgb, 1.0);
}
