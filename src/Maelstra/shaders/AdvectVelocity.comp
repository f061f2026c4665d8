// "AdvectVelocity": each face component is carried back along the velocity interpolated at that face,
// by velocity x "_Speed" x "_ElapsedTime" cells, and scaled by "_Dissipation"; closed faces get 0.
// Sample (i, j) of u sits at (i + 1, j + 0.5) and of v at (i + 0.5, j + 1), so backtracing a component
// from its own sample lands on sample coordinates (i, j) - d.
vec2 Vel(int x, int y) { return imageLoad(_VelocityIn, ivec2(x, y)).xy; }

float SampleVelocity(int component, float gx, float gy)
{
    int x0, x1, y0, y1;
    float fx, fy;
    Taps(gx, _Size.x, x0, x1, fx);
    Taps(gy, _Size.y, y0, y1, fy);
    float top = Lerp(Vel(x0, y0)[component], Vel(x1, y0)[component], fx);
    float bottom = Lerp(Vel(x0, y1)[component], Vel(x1, y1)[component], fx);
    return Lerp(top, bottom, fy);
}

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    int w = _Size.x;
    int h = _Size.y;
    precise float step = _Speed * _ElapsedTime;
    int r = p.x + 1 < w ? p.x + 1 : w - 1;
    int l = p.x > 0 ? p.x - 1 : 0;
    int down = p.y > 0 ? p.y - 1 : 0;
    int up = p.y + 1 < h ? p.y + 1 : h - 1;
    vec2 here = Vel(p.x, p.y);

    float u = 0.0;
    if (FaceEast(p) != 0.0)
    {
        // v at the east face: the four v samples around it.
        precise float vAtU = 0.25 * ((here.y + Vel(r, p.y).y) + (Vel(p.x, down).y + Vel(r, down).y));
        precise float gx = float(p.x) - here.x * step;
        precise float gy = float(p.y) - vAtU * step;
        precise float s = SampleVelocity(0, gx, gy) * _Dissipation;
        u = Bound(s);
    }

    float v = 0.0;
    if (FaceNorth(p) != 0.0)
    {
        // u at the north face: the four u samples around it.
        precise float uAtV = 0.25 * ((here.x + Vel(l, p.y).x) + (Vel(p.x, up).x + Vel(l, up).x));
        precise float gx = float(p.x) - uAtV * step;
        precise float gy = float(p.y) - here.y * step;
        precise float s = SampleVelocity(1, gx, gy) * _Dissipation;
        v = Bound(s);
    }
    imageStore(_VelocityOut, p, vec4(u, v, 0.0, 0.0));
}
