{
  "name": "Custom/DepthFog",
  "queue": 4000,
  "properties": [
    {
      "name": "_MainTex",
      "type": "texture",
      "default": "white"
    },
    {
      "name": "_CameraDepthTexture",
      "type": "texture",
      "default": "white"
    },
    {
      "name": "_ProjectionParams",
      "type": "vector",
      "value": [
        1,
        0.3,
        1000,
        0.001
      ]
    },
    {
      "name": "_WorldSpaceCameraPos",
      "type": "vector",
      "value": [
        0,
        0,
        0,
        1
      ]
    },
    {
      "name": "_FogRange",
      "type": "float",
      "value": 50
    },
    {
      "name": "_FogDensity",
      "type": "float",
      "value": 1
    },
    {
      "name": "_FogColor",
      "type": "color",
      "value": [
        0.05,
        0.05,
        0.08,
        1
      ]
    }
  ],
  "passes": [
    {
      "name": "main",
      "vertex": "#version 330\nlayout(location = 0) in vec3 position;\nlayout(location = 4) in vec4 uv0;\nlayout(location = 5) in vec4 uv1;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nout vec2 uv;\nout vec3 ray;\nvoid main()\n{\n    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(position, 1.0));\n    uv = uv0.xy;\n    ray = uv1.xyz;\n}\n",
      "fragment": "#version 330\nin vec2 uv;\nin vec3 ray;\nuniform sampler2D _MainTex;\nuniform sampler2D _CameraDepthTexture;\nuniform vec4 _ProjectionParams;\nuniform vec4 _WorldSpaceCameraPos;\nout vec4 result;\n// Distance along the camera's forward axis of the surface seen at this pixel.\nfloat linearDepth(vec2 at)\n{\n    float d = texture(_CameraDepthTexture, at).r * 2.0 - 1.0;\n    float n = _ProjectionParams.y;\n    float f = _ProjectionParams.z;\n    return 2.0 * n * f / (f + n - d * (f - n));\n}\nvec3 worldPosition(vec2 at)\n{\n    return _WorldSpaceCameraPos.xyz + ray * linearDepth(at);\n}\nuniform float _FogRange;\nuniform float _FogDensity;\nuniform vec4 _FogColor;\nvoid main()\n{\n    vec4 colour = texture(_MainTex, uv);\n    float distance = length(worldPosition(uv) - _WorldSpaceCameraPos.xyz);\n    float amount = clamp(distance / _FogRange * _FogDensity, 0.0, 1.0);\n    result = vec4(mix(colour.rgb, _FogColor.rgb, amount), colour.a);\n}\n",
      "zWrite": false,
      "zTest": "Always",
      "cull": "Off"
    }
  ]
}
