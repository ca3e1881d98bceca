{
  "name": "Custom/FogOfWar",
  "queue": 3100,
  "properties": [
    {
      "name": "_MainTex",
      "type": "texture",
      "default": "black"
    },
    {
      "name": "_BlendFactor",
      "type": "float",
      "value": 1
    },
    {
      "name": "_Unexplored",
      "type": "color",
      "value": [
        0,
        0,
        0,
        0.98
      ]
    },
    {
      "name": "_Explored",
      "type": "color",
      "value": [
        0,
        0,
        0,
        0.2
      ]
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec2 uv;\nvoid main()\n{\n    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(position, 1.0));\n    uv = uv0.xy;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nuniform sampler2D _MainTex;\nuniform float _BlendFactor;\nuniform vec4 _Unexplored;\nuniform vec4 _Explored;\nout vec4 result;\nvoid main()\n{\n    // Red/green: visible and explored of the previous state; blue/alpha: of the newest.\n    vec4 t = texture(_MainTex, uv);\n    float visible = mix(t.r, t.b, _BlendFactor);\n    float explored = mix(t.g, t.a, _BlendFactor);\n    vec4 fog = mix(_Unexplored, _Explored, explored);\n    result = vec4(fog.rgb, fog.a * (1.0 - visible));\n}\n",
      "srcBlend": "SrcAlpha",
      "dstBlend": "OneMinusSrcAlpha",
      "zWrite": false,
      "zTest": "Always",
      "cull": "Off"
    }
  ]
}
