@shader Map/WorldWater
@queue 1990
// The water plane in its vertex colour.
@pass
@fragment
#version 330
in vec4 color;
out vec4 finalColor;
void main() { finalColor = vec4(color.rgb, 1.0); }
