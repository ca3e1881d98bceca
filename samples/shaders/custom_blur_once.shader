{
  "name": "Custom/BlurOnce",
  "queue": 4000,
  "properties": [
    {
      "name": "_MainTex",
      "type": "texture",
      "default": "white"
    },
    {
      "name": "_Light",
      "type": "float",
      "value": 0.6
    },
    {
      "name": "_Parameter",
      "type": "float",
      "value": 1
    }
  ],
  "passes": [
    {
      "name": "show",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec2 uv;\nvoid main()\n{\n    gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);\n    uv = uv0.xy;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nuniform sampler2D _MainTex;\nuniform float _Light;\nout vec4 result;\nvoid main()\n{\n    vec4 c = texture(_MainTex, uv);\n    result = vec4(c.rgb * _Light, 1.0);\n}\n",
      "zWrite": false,
      "zTest": "Always",
      "cull": "Off"
    },
    {
      "name": "blur across",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec2 uv;\nvoid main()\n{\n    gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);\n    uv = uv0.xy;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nuniform sampler2D _MainTex;\nuniform float _Parameter;\nout vec4 result;\n// Seven taps along one axis, spaced by _Parameter texels.\nvoid main()\n{\n    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));\n    vec2 step = vec2(1.0, 0.0) * texel * _Parameter;\n    float w[4] = float[](0.2, 0.16, 0.12, 0.12);\n    vec4 sum = texture(_MainTex, uv) * w[0];\n    for (int i = 1; i < 4; i++)\n    {\n        sum += texture(_MainTex, uv + step * float(i)) * w[i];\n        sum += texture(_MainTex, uv - step * float(i)) * w[i];\n    }\n    result = sum / (w[0] + 2.0 * (w[1] + w[2] + w[3]));\n}\n",
      "zWrite": false,
      "zTest": "Always",
      "cull": "Off"
    },
    {
      "name": "blur down",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec2 uv;\nvoid main()\n{\n    gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);\n    uv = uv0.xy;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nuniform sampler2D _MainTex;\nuniform float _Parameter;\nout vec4 result;\n// Seven taps along one axis, spaced by _Parameter texels.\nvoid main()\n{\n    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));\n    vec2 step = vec2(0.0, 1.0) * texel * _Parameter;\n    float w[4] = float[](0.2, 0.16, 0.12, 0.12);\n    vec4 sum = texture(_MainTex, uv) * w[0];\n    for (int i = 1; i < 4; i++)\n    {\n        sum += texture(_MainTex, uv + step * float(i)) * w[i];\n        sum += texture(_MainTex, uv - step * float(i)) * w[i];\n    }\n    result = sum / (w[0] + 2.0 * (w[1] + w[2] + w[3]));\n}\n",
      "zWrite": false,
      "zTest": "Always",
      "cull": "Off"
    }
  ]
}
