{
  "name": "Mobile/Diffuse",
  "queue": 2000,
  "properties": [
    {
      "name": "_MainTex",
      "type": "texture",
      "default": "white"
    },
    {
      "name": "_Color",
      "type": "color",
      "value": [
        1,
        1,
        1,
        1
      ]
    },
    {
      "name": "_LightDirection",
      "type": "vector",
      "value": [
        -0.4,
        -0.8,
        0.4,
        0
      ]
    },
    {
      "name": "_LightColor",
      "type": "color",
      "value": [
        0.75,
        0.72,
        0.68,
        1
      ]
    },
    {
      "name": "_AmbientColor",
      "type": "color",
      "value": [
        0.4,
        0.42,
        0.48,
        1
      ]
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 1) in vec3 normal;\nlayout(location = 3) in vec4 colour;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nuniform vec4 _MainTex_ST;\nout vec2 uv;\nout vec4 tint;\nout vec3 n;\nvoid main()\n{\n    vec4 p = _ObjectToWorld * vec4(position, 1.0);\n    gl_Position = _MatrixVP * p;\n    uv = uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;\n    tint = colour;\n    n = mat3(_ObjectToWorld) * normal;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nin vec4 tint;\nin vec3 n;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nuniform vec4 _LightDirection;\nuniform vec4 _LightColor;\nuniform vec4 _AmbientColor;\nout vec4 result;\nvoid main()\n{\n    vec4 base = texture(_MainTex, uv) * _Color;\n    float lit = max(dot(normalize(n), normalize(-_LightDirection.xyz)), 0.0);\n    result = vec4(base.rgb * (_AmbientColor.rgb + _LightColor.rgb * lit), base.a);\n}\n"
    }
  ]
}
