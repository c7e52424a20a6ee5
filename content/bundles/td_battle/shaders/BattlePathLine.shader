@shader Battle/PathLine
@queue 3010
// The monsters' path: a flat colour whose alpha the path line sets ("_Color"), above the roads.
@pass
@blend Alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition + vec3(0.0, 0.06, 0.0), 1.0); }
@fragment
#version 330
out vec4 finalColor;
uniform vec4 _Color;
void main() { finalColor = _Color; }
