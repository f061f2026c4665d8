// "SubstractGradient": velocity minus the pressure difference across each open face; closed faces 0.
float P(ivec2 q) { return imageLoad(_PressureIn, q).x; }

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    float pc = P(p);
    float pe = p.x + 1 < _Size.x ? P(p + ivec2(1, 0)) : 0.0;
    float pn = p.y + 1 < _Size.y ? P(p + ivec2(0, 1)) : 0.0;
    vec2 v = imageLoad(_VelocityIn, p).xy;
    precise float u = FaceEast(p) * (v.x - (pe - pc));
    precise float vv = FaceNorth(p) * (v.y - (pn - pc));
    imageStore(_VelocityOut, p, vec4(u, vv, 0.0, 0.0));
}
