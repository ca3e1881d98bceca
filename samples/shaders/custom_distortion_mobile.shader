{
  "name": "Custom/DistortionMobile",
  "queue": 3000,
  "properties": [
    {
      "name": "_GrabTextureMobile",
      "type": "texture",
      "default": "gray"
    },
    {
      "name": "_Strength",
      "type": "float",
      "value": 0.02
    },
    {
      "name": "_Time",
      "type": "vector",
      "value": [
        0,
        0,
        0,
        0
      ]
    },
    {
      "name": "_ScreenParams",
      "type": "vector",
      "value": [
        1,
        1,
        1,
        1
      ]
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec4 clip;\nvoid main()\n{\n    clip = _MatrixVP * (_ObjectToWorld * vec4(position, 1.0));\n    gl_Position = clip;\n}\n",
      "fragment": "#version 330\nin vec4 clip;\nuniform sampler2D _GrabTextureMobile;\nuniform float _Strength;\nuniform vec4 _Time;\nout vec4 result;\n// Samples the grabbed scene behind the surface with a moving ripple offset.\nvoid main()\n{\n    vec2 screen = clip.xy / clip.w * 0.5 + 0.5;\n    vec2 ripple = vec2(sin(screen.y * 40.0 + _Time.y * 3.0), cos(screen.x * 40.0 + _Time.y * 3.0)) * _Strength;\n    result = vec4(texture(_GrabTextureMobile, screen + ripple).rgb, 1.0);\n}\n",
      "zWrite": false,
      "cull": "Off"
    }
  ]
}
