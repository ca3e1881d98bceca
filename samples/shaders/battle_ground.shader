{
  "name": "Battle/Ground",
  "queue": 2000,
  "properties": [
    {
      "name": "_MainTex",
      "type": "texture",
      "default": "white"
    },
    {
      "name": "_GrassTex",
      "type": "texture",
      "default": "white"
    },
    {
      "name": "_DetailTex",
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
      "value": 0.25
    }
  ],
  "passes": [
    {
      "name": "main",
      "cull": "Back",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec2 world;\nvoid main()\n{\n    vec4 p = _ObjectToWorld * vec4(position, 1.0);\n    gl_Position = _MatrixVP * p;\n    // The battle ground has no texture coordinates: they come from the world position.\n    world = p.xz;\n}\n",
      "fragment": "#version 330\nin vec2 world;\nuniform sampler2D _MainTex;\nuniform sampler2D _GrassTex;\nuniform sampler2D _DetailTex;\nuniform vec4 _Color;\nuniform float _UvScale;\nout vec4 result;\nvoid main()\n{\n    // Grass over the whole ground, broken up by a large-scale rough layer and a fine detail.\n    vec3 grass = texture(_GrassTex, world * _UvScale).rgb;\n    vec3 rough = texture(_MainTex, world * _UvScale * 0.25).rgb;\n    float detail = texture(_DetailTex, world * _UvScale * 2.0).r;\n    vec3 c = mix(grass, rough, 0.25) * (0.85 + 0.3 * detail);\n    result = vec4(c * _Color.rgb, 1.0);\n}\n"
    }
  ]
}
