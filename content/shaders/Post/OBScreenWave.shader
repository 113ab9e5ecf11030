@shader OB/PostProcess/ScreenWaterWave
@property _MainTex texture white
@property _distanceFactor float 60
@property _timeFactor float -20
@property _totalFactor float 1
@property _waveWidth float 0.4
@property _curWaveDis float 0
@property _waterWaveRang float 0.1
@property _centerPosX float 0.5
@property _centerPosY float 0.5
@pass
@cull off
@zwrite off
@ztest always
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// A ring-shaped ripple: pixels within _waveWidth of the front (at _curWaveDis from the centre, in screen heights)
// are displaced along the radius by a wave in distance and time.
uniform sampler2D _MainTex;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform float _waterWaveRang;
uniform float _centerPosX;
uniform float _centerPosY;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    float aspect = ve_ScreenParams.x / ve_ScreenParams.y;
    vec2 fromCentre = (v_uv - vec2(_centerPosX, _centerPosY)) * vec2(aspect, 1.0);
    float dis = length(fromCentre);
    float wave = sin(dis * _distanceFactor + ve_Time.y * _timeFactor) * _totalFactor * _waterWaveRang * 0.1;
    float front = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 1e-4);
    vec2 direction = dis > 0.0 ? fromCentre / dis : vec2(0.0);
    vec2 offset = direction * wave * front / vec2(aspect, 1.0);
    fragColor = texture(_MainTex, v_uv + offset);
}
