{
  "name": "Custom/PathLine",
  "queue": 3000,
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
      "name": "_SrcBlend",
      "type": "float",
      "value": 5
    },
    {
      "name": "_DstBlend",
      "type": "float",
      "value": 10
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
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 3) in vec4 colour;\nlayout(location = 4) in vec4 uv0;\nlayout(location = 5) in vec4 uv1;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nuniform vec4 _MainTex_ST;\nuniform vec4 _Time;\nout vec2 uv;\nout vec4 tint;\nvoid main()\n{\n    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(position, 1.0));\n    // The second channel's x is the line's scroll speed in texture widths per second.\n    vec2 scrolled = vec2(uv0.x - _Time.y * uv1.x, uv0.y);\n    uv = scrolled * _MainTex_ST.xy + _MainTex_ST.zw;\n    tint = colour;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nin vec4 tint;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nout vec4 result;\nvoid main()\n{\n    result = texture(_MainTex, uv) * _Color * tint;\n}\n",
      "srcBlend": "SrcAlpha",
      "dstBlend": "OneMinusSrcAlpha",
      "srcBlendProperty": "_SrcBlend",
      "dstBlendProperty": "_DstBlend",
      "zWrite": false,
      "cull": "Off"
    }
  ]
}
