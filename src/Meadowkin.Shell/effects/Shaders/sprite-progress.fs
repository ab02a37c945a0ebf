#version 330

// A sprite that fills up from its bottom edge. Below the fill line the sprite is drawn as it is; above it,
// as a faint grey ghost. Heights are fractions of the sprite from its bottom edge:
//   line(x) = mix(_StartPointY, _Max, _Progress) + (x - 0.5) * tan(_StartPointYAngle)
//           + max(_AngleStartPointL - x, 0) * tan(_AngleL) + max(x - _AngleStartPointR, 0) * tan(_AngleR)
// With _HaveEdgeEffect above 0.5 a pulsing bright band runs just under the line while it is inside the sprite.
// fragTexCoord is taken to span the sprite, so progress sprites use a texture of their own.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Progress;
uniform float _AngleStartPointL;
uniform float _AngleL;
uniform float _AngleStartPointR;
uniform float _AngleR;
uniform float _StartPointY;
uniform float _StartPointYAngle;
uniform float _Max;
uniform float _HaveEdgeEffect;
uniform float _Time;
out vec4 finalColor;

const float EdgeWidth = 0.04;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float x = fragTexCoord.x;
    float height = 1.0 - fragTexCoord.y;
    float line = mix(_StartPointY, _Max, clamp(_Progress, 0.0, 1.0))
        + (x - 0.5) * tan(_StartPointYAngle)
        + max(_AngleStartPointL - x, 0.0) * tan(_AngleL)
        + max(x - _AngleStartPointR, 0.0) * tan(_AngleR);
    if (height > line)
    {
        float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114)) * 0.8;
        finalColor = vec4(vec3(grey), c.a * 0.35);
        return;
    }
    if (_HaveEdgeEffect > 0.5 && line < 1.0 && height > line - EdgeWidth)
    {
        float pulse = 0.75 + 0.25 * sin(_Time * 4.0);
        c.rgb = mix(c.rgb, vec3(1.0, 0.95, 0.7), 0.7 * pulse);
    }
    finalColor = c;
}
