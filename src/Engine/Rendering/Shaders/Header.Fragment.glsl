layout(location = 0) out vec4 o_Color;
