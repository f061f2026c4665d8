// "ApplyVorticity": vorticity confinement. At each cell centre N = grad|w| / (|grad|w|| + eps) and
// force = N x w = (N.y w, -N.x w); each face gets the mean of the forces of the two cells it separates,
// out = in + "_ElapsedTime" x "_VorticityScale" x that mean. Wall faces are left as they are.
float W(int x, int y) { return imageLoad(_Vorticity, ivec2(x, y)).x; }

vec2 Force(int x, int y)
{
    int w = _Size.x;
    int h = _Size.y;
    int xl = x > 0 ? x - 1 : 0;
    int xr = x + 1 < w ? x + 1 : w - 1;
    int up = y + 1 < h ? y + 1 : h - 1;
    int down = y > 0 ? y - 1 : 0;
    precise float gx = 0.5 * (abs(W(xr, y)) - abs(W(xl, y)));
    precise float gy = 0.5 * (abs(W(x, up)) - abs(W(x, down)));
    precise float len = sqrt(gx * gx + gy * gy) + ConfinementEpsilon;
    float omega = W(x, y);
    precise float fx = gy / len * omega;
    precise float fy = -gx / len * omega;
    return vec2(fx, fy);
}

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    precise float strength = _ElapsedTime * _VorticityScale;
    vec2 v = imageLoad(_VelocityIn, p).xy;
    vec2 o = v;
    vec2 here = Force(p.x, p.y);
    if (p.x + 1 < _Size.x)
    {
        precise float push = strength * (0.5 * (here.x + Force(p.x + 1, p.y).x));
        precise float sum = v.x + NotNaN(push);
        o.x = Bound(sum);
    }
    // The north faces of the top row are the wall.
    if (p.y + 1 < _Size.y)
    {
        precise float push = strength * (0.5 * (here.y + Force(p.x, p.y + 1).y));
        precise float sum = v.y + NotNaN(push);
        o.y = Bound(sum);
    }
    imageStore(_VelocityOut, p, vec4(o, 0.0, 0.0));
}
