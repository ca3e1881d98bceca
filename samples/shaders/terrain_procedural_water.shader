{
  "name": "Terrain/ProceduralWater",
  "queue": 1990,
  "properties": [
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
      "name": "_Lift",
      "type": "float",
      "value": 0
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 3) in vec4 colour;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nuniform vec4 _MainTex_ST;\nuniform float _Lift;\nout vec2 uv;\nout vec4 tint;\nvoid main()\n{\n    vec4 p = _ObjectToWorld * vec4(position, 1.0);\n    p.y += _Lift;\n    gl_Position = _MatrixVP * p;\n    uv = uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;\n    tint = colour;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nin vec4 tint;\nuniform vec4 _Color;\nout vec4 result;\nvoid main()\n{\n    result = tint * _Color;\n}\n",
      "cull": "Off",
      "zWrite": true,
      "zTest": "LessEqual"
    }
  ]
}
