{
  "name": "Terrain/ProceduralGround",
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
      "name": "_AllianceColor",
      "type": "color",
      "value": [
        0.2,
        0.6,
        1,
        1
      ]
    },
    {
      "name": "_LayerAlpha",
      "type": "float",
      "value": 0
    },
    {
      "name": "_Lift",
      "type": "float",
      "value": 0
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 3) in vec4 colour;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nuniform vec4 _MainTex_ST;\nuniform float _Lift;\nout vec2 uv;\nout vec4 tint;\nvoid main()\n{\n    vec4 p = _ObjectToWorld * vec4(position, 1.0);\n    p.y += _Lift;\n    gl_Position = _MatrixVP * p;\n    uv = uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;\n    tint = colour;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nin vec4 tint;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nuniform vec4 _AllianceColor;\nuniform float _LayerAlpha;\nout vec4 result;\nvoid main()\n{\n    vec4 base = texture(_MainTex, uv) * _Color;\n    // Red carries 0.2 x the territory coverage; alpha the strength of the layer.\n    float inside = clamp(tint.r * 5.0, 0.0, 1.0) * _AllianceColor.a;\n    vec3 rgb = mix(base.rgb, _AllianceColor.rgb, inside * 0.5);\n    float a = mix(1.0, tint.a * base.a, _LayerAlpha);\n    result = vec4(rgb, a);\n}\n",
      "cull": "Off",
      "zWrite": true,
      "zTest": "LessEqual"
    }
  ]
}
