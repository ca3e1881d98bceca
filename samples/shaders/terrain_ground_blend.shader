{
  "name": "Terrain/GroundBlend",
  "queue": 2001,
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
      "name": "_UvScale",
      "type": "float",
      "value": 0.2
    },
    {
      "name": "terrainUVOffset",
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
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 3) in vec4 colour;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nuniform vec4 _MainTex_ST;\nuniform vec4 terrainUVOffset;\nuniform float _UvScale;\nout vec2 uv;\nout float blend;\nvoid main()\n{\n    vec4 p = _ObjectToWorld * vec4(position, 1.0);\n    gl_Position = _MatrixVP * p;\n    // The ground has no texture coordinates: they come from the world position, kept small by the\n    // whole-repeat offset of the window.\n    uv = (p.xz * _UvScale + terrainUVOffset.xy) * _MainTex_ST.xy + _MainTex_ST.zw;\n    blend = colour.a;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nin float blend;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nout vec4 result;\nvoid main()\n{\n    // Vertex alpha carries the noise blend of the second layer over the first.\n    result = vec4(texture(_MainTex, uv).rgb * _Color.rgb, blend * _Color.a);\n}\n",
      "srcBlend": "SrcAlpha",
      "dstBlend": "OneMinusSrcAlpha",
      "zWrite": false,
      "zTest": "LessEqual",
      "cull": "Back"
    }
  ]
}
