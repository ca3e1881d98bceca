{
  "name": "Terrain/BuildGrid",
  "queue": 3000,
  "properties": [
    {
      "name": "_Color",
      "type": "color",
      "value": [
        0.388,
        0.925,
        0.176,
        0.6
      ]
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 4) in vec4 uv0;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec2 cell;\nvoid main()\n{\n    vec4 p = _ObjectToWorld * vec4(position, 1.0);\n    // A little above the surface it marks, so it never fights the ground for depth.\n    p.y += 0.02;\n    gl_Position = _MatrixVP * p;\n    cell = uv0.xy;\n}\n",
      "fragment": "#version 330\nin vec2 cell;\nuniform vec4 _Color;\nout vec4 result;\nvoid main()\n{\n    // Bright cell borders over a faint fill.\n    vec2 f = fract(cell);\n    float edge = min(min(f.x, 1.0 - f.x), min(f.y, 1.0 - f.y));\n    float line = 1.0 - smoothstep(0.03, 0.07, edge);\n    result = vec4(_Color.rgb, _Color.a * mix(0.45, 1.0, line));\n}\n",
      "srcBlend": "SrcAlpha",
      "dstBlend": "OneMinusSrcAlpha",
      "zWrite": false,
      "zTest": "LessEqual",
      "cull": "Off"
    }
  ]
}
