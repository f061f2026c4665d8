// "Viscosity": one Jacobi step of implicit diffusion, out = (sum of the four neighbours + "_Alpha" x
// centre) x "_rBeta" per component. A neighbour across a wall is the wall's own face, which carries no
// velocity (the west wall of u, the south wall of v); along a wall the neighbour row or column is
// repeated. The stored wall faces are not diffused. Evaluated as rBeta x sum + (Alpha x rBeta) x centre
// so that a huge Alpha cannot overflow; an infinite or NaN product falls back to the unchanged field.
vec2 Vel(int x, int y) { return imageLoad(_VelocityIn, ivec2(x, y)).xy; }

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    int w = _Size.x;
    int h = _Size.y;
    double rBeta = double(_rBeta);
    precise double product = double(_Alpha) * rBeta;
    float centre = 1.0;
    float neighbours = 0.0;
    if (Finite(product) && Finite(rBeta))
    {
        centre = float(product);
        neighbours = float(rBeta);
    }
    int up = p.y + 1 < h ? p.y + 1 : h - 1;
    vec2 v = Vel(p.x, p.y);
    vec2 o = v;
    if (p.x + 1 < w)
    {
        float west = p.x > 0 ? Vel(p.x - 1, p.y).x : 0.0;
        // u repeats the bottom row below it.
        float down = Vel(p.x, p.y > 0 ? p.y - 1 : p.y).x;
        precise float sum = ((west + Vel(p.x + 1, p.y).x) + Vel(p.x, up).x) + down;
        precise float r = neighbours * sum + centre * v.x;
        o.x = Bound(r);
    }
    if (p.y + 1 < h)
    {
        int l = p.x > 0 ? p.x - 1 : 0;
        int rr = p.x + 1 < w ? p.x + 1 : w - 1;
        // v meets the wall below row 0, whose face has no velocity.
        float down = p.y > 0 ? Vel(p.x, p.y - 1).y : 0.0;
        precise float sum = ((Vel(l, p.y).y + Vel(rr, p.y).y) + Vel(p.x, up).y) + down;
        precise float r = neighbours * sum + centre * v.y;
        o.y = Bound(r);
    }
    imageStore(_VelocityOut, p, vec4(o, 0.0, 0.0));
}
