// "CalcVorticity": curl dv/dx - du/dy at each cell centre, by central differences (clamped at the edges)
// of the cell-centred velocity, which averages the two faces of each cell (wall faces count 0).
vec2 Vel(int x, int y) { return imageLoad(_VelocityIn, ivec2(x, y)).xy; }

float CentreU(int x, int y)
{
    precise float c = 0.5 * (Vel(x, y).x + (x > 0 ? Vel(x - 1, y).x : 0.0));
    return c;
}

// The wall below row 0 has no velocity.
float CentreV(int x, int y)
{
    precise float c = 0.5 * (Vel(x, y).y + (y > 0 ? Vel(x, y - 1).y : 0.0));
    return c;
}

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    int w = _Size.x;
    int h = _Size.y;
    int xl = p.x > 0 ? p.x - 1 : 0;
    int xr = p.x + 1 < w ? p.x + 1 : w - 1;
    int up = p.y + 1 < h ? p.y + 1 : h - 1;
    int down = p.y > 0 ? p.y - 1 : 0;
    precise float dvdx = 0.5 * (CentreV(xr, p.y) - CentreV(xl, p.y));
    precise float dudy = 0.5 * (CentreU(p.x, up) - CentreU(p.x, down));
    precise float curl = dvdx - dudy;
    imageStore(_Vorticity, p, vec4(curl, 0.0, 0.0, 0.0));
}
