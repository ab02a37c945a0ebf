#version 330

// The scene's light as a layer that multiplies the camera's image: the tint, plus each point light fading
// from its colour at its centre to nothing at its radius, at most white. Light positions are screen pixels
// from the bottom-left, as gl_FragCoord counts them. The variant's keyword fixes how many light slots the
// loop visits (slots past the lights add nothing), which a software rasteriser runs far faster than a loop
// bounded by a uniform.
#if defined(POINT_LIGHTS_16)
#define SLOTS 16
#elif defined(POINT_LIGHTS_8)
#define SLOTS 8
#elif defined(POINT_LIGHTS_4)
#define SLOTS 4
#elif defined(POINT_LIGHTS_2)
#define SLOTS 2
#else
#define SLOTS 0
#endif

in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _Tint;
#if SLOTS > 0
uniform vec4 _LightPosition[SLOTS]; // x, y, radius
uniform vec4 _LightColor[SLOTS];    // colour times intensity
#endif
out vec4 finalColor;

void main()
{
    vec3 light = _Tint.rgb;
#if SLOTS > 0
    for (int i = 0; i < SLOTS; i++)
    {
        vec4 p = _LightPosition[i];
        float x = length(gl_FragCoord.xy - p.xy) / p.z;
        float f = clamp(1.0 - x * x, 0.0, 1.0);
        light += _LightColor[i].rgb * (f * f);
    }
#endif
    finalColor = vec4(min(light, vec3(1.0)), 1.0);
}
