{
  "name": "Terrain/KdLayer",
  "queue": 1991,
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
      "name": "LayerMask0",
      "type": "vector",
      "value": [
        1,
        0,
        0,
        0
      ]
    },
    {
      "name": "LayerMask1",
      "type": "vector",
      "value": [
        0,
        0,
        0,
        0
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
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 3) in vec4 colour;\nlayout(location = 4) in vec4 uv0;\nlayout(location = 5) in vec4 uv1;\nlayout(location = 6) in vec4 uv2;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nuniform vec4 _MainTex_ST;\nuniform vec4 LayerMask0;\nuniform vec4 LayerMask1;\nout vec2 uv;\nout vec4 tint;\nout float weight;\nvoid main()\n{\n    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(position, 1.0));\n    uv = uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;\n    tint = colour;\n    // Layers 0-3 in channel 1, 4-7 in channel 2; the one-hot masks pick this material's layer.\n    weight = dot(uv1, LayerMask0) + dot(uv2, LayerMask1);\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nin vec4 tint;\nin float weight;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nuniform vec4 _AllianceColor;\nout vec4 result;\nvoid main()\n{\n    vec4 base = texture(_MainTex, uv) * _Color;\n    float inside = clamp(tint.r * 5.0, 0.0, 1.0) * _AllianceColor.a;\n    result = vec4(mix(base.rgb, _AllianceColor.rgb, inside * 0.5), clamp(weight, 0.0, 1.0) * base.a);\n}\n",
      "srcBlend": "SrcAlpha",
      "dstBlend": "OneMinusSrcAlpha",
      "srcBlendProperty": "_SrcBlend",
      "dstBlendProperty": "_DstBlend",
      "zWrite": true,
      "zTest": "LessEqual",
      "cull": "Off"
    }
  ]
}
