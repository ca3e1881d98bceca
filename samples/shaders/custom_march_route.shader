{
  "name": "Custom/MarchRoute",
  "queue": 3050,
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
      "name": "_XFactor",
      "type": "float",
      "value": 1
    },
    {
      "name": "_Speed",
      "type": "float",
      "value": -8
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
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 3) in vec4 colour;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nuniform vec4 _Time;\nuniform float _XFactor;\nuniform float _Speed;\nout float along;\nout float across;\nout vec4 tint;\nvoid main()\n{\n    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(position, 1.0));\n    // Dashes along the line, moving with the march: the drawer sets the speed (negative runs forward).\n    along = uv0.x * max(_XFactor, 0.001) + _Time.y * _Speed * 0.25;\n    across = uv0.y;\n    tint = colour;\n}\n",
      "fragment": "#version 330\nin float along;\nin float across;\nin vec4 tint;\nuniform vec4 _Color;\nout vec4 result;\nvoid main()\n{\n    float dash = fract(along);\n    float edge = 1.0 - smoothstep(0.35, 0.5, abs(across - 0.5));\n    float a = (dash < 0.6 ? 1.0 : 0.35) * edge;\n    result = vec4(tint.rgb * _Color.rgb, tint.a * _Color.a * a);\n}\n",
      "srcBlend": "SrcAlpha",
      "dstBlend": "OneMinusSrcAlpha",
      "zWrite": false,
      "cull": "Off"
    }
  ]
}
