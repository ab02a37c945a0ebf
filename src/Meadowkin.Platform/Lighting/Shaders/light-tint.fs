#version 330

// The scene's light as a layer that multiplies the camera's image: the tint, plus each point light fading
// from its colour at its centre to nothing at its radius, at most white. Light positions are screen pixels
// from the bottom-left, as gl_FragCoord counts them.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _Tint;
uniform float _LightCount;
uniform vec4 _LightPosition[16]; // x, y, radius
uniform vec4 _LightColor[16];    // colour times intensity
out vec4 finalColor;

void main()
{
    vec3 light = _Tint.rgb;
    int count = int(_LightCount);
    for (int i = 0; i < 16; i++)
    {
        if (i >= count) break;
        vec4 p = _LightPosition[i];
        float x = length(gl_FragCoord.xy - p.xy) / p.z;
        float f = clamp(1.0 - x * x, 0.0, 1.0);
        light += _LightColor[i].rgb * (f * f);
    }
    finalColor = vec4(min(light, vec3(1.0)), 1.0);
}
