{
  "name": "Custom/Transition",
  "queue": 4000,
  "properties": [
    {
      "name": "_MainTex",
      "type": "texture",
      "default": "white"
    },
    {
      "name": "_Amount",
      "type": "float",
      "value": 0
    },
    {
      "name": "_Color",
      "type": "color",
      "value": [
        0,
        0,
        0,
        1
      ]
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec2 uv;\nvoid main()\n{\n    gl_Position = _MatrixVP * _ObjectToWorld * vec4(position, 1.0);\n    uv = uv0.xy;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nuniform sampler2D _MainTex;\nuniform float _Amount;\nuniform vec4 _Color;\nout vec4 result;\n// A wipe from the left: the frozen picture gives way to the colour as the amount goes from 0 to 1.\nvoid main()\n{\n    vec4 c = texture(_MainTex, uv);\n    float covered = uv.x < _Amount ? 1.0 : 0.0;\n    result = vec4(mix(c.rgb, _Color.rgb, covered), 1.0);\n}\n",
      "zWrite": false,
      "zTest": "Always",
      "cull": "Off"
    }
  ]
}
