{
  "name": "Terrain/GridOverlay",
  "queue": 3000,
  "properties": [
    {
      "name": "_Color",
      "type": "color",
      "value": [
        1,
        1,
        1,
        0.6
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
      "name": "_Lift",
      "type": "float",
      "value": 0.03
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 3) in vec4 colour;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nuniform float _Lift;\nout vec2 uv;\nout vec4 tint;\nvoid main()\n{\n    vec4 p = _ObjectToWorld * vec4(position, 1.0);\n    p.y += _Lift;\n    gl_Position = _MatrixVP * p;\n    uv = uv0.xy;\n    tint = colour;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nin vec4 tint;\nuniform vec4 _Color;\nout vec4 result;\nvoid main()\n{\n    // One cell per texture unit: bright borders over a faint fill.\n    vec2 f = fract(uv);\n    float edge = min(min(f.x, 1.0 - f.x), min(f.y, 1.0 - f.y));\n    float line = 1.0 - smoothstep(0.03, 0.08, edge);\n    result = vec4(_Color.rgb, _Color.a * mix(0.25, 1.0, line));\n}\n",
      "cull": "Off",
      "zWrite": false,
      "zTest": "LessEqual",
      "srcBlend": "SrcAlpha",
      "dstBlend": "OneMinusSrcAlpha",
      "srcBlendProperty": "_SrcBlend",
      "dstBlendProperty": "_DstBlend"
    }
  ]
}
